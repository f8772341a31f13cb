#!/usr/bin/env bash
# Start-up to the first frame, side by side in one run: the JIT build and the NativeAOT release (played from a
# folder of its own), headless and in a window, and the floor under the window: the least program that shows a
# frame through the same window library, and through X and GLX alone. Launches take turns, N of each (default
# 5); prints every figure, the median and the best, and the load before and after.
#   bench/startup.sh [N]          under $DISPLAY, else under a virtual display of its own
# Extra builds to compare with can be named as NAME=EXECUTABLE in STARTUP_EXTRA (space-separated).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
n=${1:-5}
work=$(mktemp -d)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

dotnet build src/app -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet publish src/app -c Release -r linux-x64 -o "$work/publish" -nologo -clp:ErrorsOnly >/dev/null
mkdir -p "$work/player" && cp -r "$work/publish/." "$work/player/"
jit="$repo/src/app/bin/Release/net10.0/duneglide"
aot="$work/player/duneglide"
# The floor links the window library the release ships; its file name is the one the library asks for.
lib=$(objdump -p "$work/player/libraylib.so" | awk '/SONAME/ {print $2}')
ln -s "$work/player/libraylib.so" "$work/$lib"
clang -O2 bench/startup/window-floor.c -o "$work/floor-library" -L"$work" -l:"$lib" -Wl,-rpath,"$work"
clang -O2 -DBARE_GLX bench/startup/window-floor.c -o "$work/floor-glx" -lX11 -l:libGL.so.1

if [ -z "${DISPLAY:-}" ]; then
  # A server of its own that does not reset between clients, so no launch waits for it to come back.
  for d in $(seq 150 199); do [ -e "/tmp/.X11-unix/X$d" ] || [ -e "/tmp/.X$d-lock" ] || { display=":$d"; break; }; done
  Xvfb "$display" -screen 0 1920x1080x24 -noreset >/dev/null 2>&1 & xvfb=$!
  export DISPLAY=$display
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi

# One launch: prints the seconds from the process's start to its first frame.
game() { # exe mode
  local data; data=$(mktemp -d -p "$work")
  if [ "$2" = headless ]; then "$1" --headless --frames 2 --data-dir "$data" >/dev/null; else "$1" --frames 2 --data-dir "$data"; fi
  sed -n 's/.*First frame \(run\|shown\) \([0-9.]*\) s after.*/\2/p' "$data/duneglide.log"
}
floor() { "$1" | sed -n 's/first frame shown \([0-9.]*\) s.*/\1/p'; }

declare -A runs
cases="jit-headless aot-headless jit-window aot-window floor-library floor-glx"
for extra in ${STARTUP_EXTRA:-}; do cases="$cases ${extra%%=*}-headless ${extra%%=*}-window"; done
exe_of() { case $1 in jit) echo "$jit";; aot) echo "$aot";; *) for e in ${STARTUP_EXTRA:-}; do [ "${e%%=*}" = "$1" ] && echo "${e#*=}"; done;; esac; }
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
# A launch of each first, not counted: the system's file cache and the GL driver's shader cache are warm after it.
for c in $cases; do case $c in floor-*) floor "$work/$c" >/dev/null;; *) game "$(exe_of "${c%-*}")" "${c##*-}" >/dev/null;; esac; done
for i in $(seq "$n"); do
  for c in $cases; do
    case $c in floor-*) t=$(floor "$work/$c");; *) t=$(game "$(exe_of "${c%-*}")" "${c##*-}");; esac
    runs[$c]="${runs[$c]:-} $t"
  done
done
echo "load after:  $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-16s %8s %8s   %s\n' case median best "all (s)"
for c in $cases; do
  sorted=$(tr ' ' '\n' <<<"${runs[$c]}" | sed '/^$/d' | sort -n)
  count=$(wc -l <<<"$sorted")
  printf '%-16s %8s %8s   %s\n' "$c" "$(sed -n "$(( (count + 1) / 2 ))p" <<<"$sorted")" "$(head -1 <<<"$sorted")" "$(tr '\n' ' ' <<<"$sorted")"
done
echo "NativeAOT executable: $(stat -c %s "$aot" | awk '{printf "%.1f MB", $1 / 1e6}'), folder: $(du -sm "$work/player" | cut -f1) MB"
