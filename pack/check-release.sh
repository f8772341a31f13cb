#!/usr/bin/env bash
# Publishes the linux-x64 release, copies it alone into an empty folder and plays it from there: a headless
# run, --version, and a window frame saved as PNG under a virtual display. Ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
passed=0 failed=0
check() {
  local name=$1; shift
  if "$@"; then echo "release check: $name: ok"; passed=$((passed + 1)); else echo "release check: $name: FAILED"; failed=$((failed + 1)); fi
}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if ! dotnet publish src/app -c Release -r linux-x64 -o "$work/publish" -nologo -clp:ErrorsOnly; then
  echo "0 passed, 1 failed"
  exit 1
fi
mkdir -p "$work/player" "$work/data"
cp -r "$work/publish/." "$work/player/"
exe="$work/player/duneglide"
cd "$work"

version_prints() { [ "$(env -u DISPLAY "$exe" --version)" = "$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/src/app/Duneglide.csproj")" ]; }
headless_runs() { "$exe" --headless --frames 300 --seed 3 --data-dir "$work/data" | grep -q '^frames 300, engine time 5.000 s$'; }
window_draws() {
  command -v xvfb-run >/dev/null 2>&1 || { echo "release check: no xvfb-run for the window"; return 1; }
  xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --data-dir "$work/data" --frames 90 --screenshot "$work/shot.png" --screenshot-frame 90 &&
    [ "$(head -c 8 "$work/shot.png" | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] &&
    [ "$(stat -c %s "$work/shot.png")" -gt 20000 ]
}
video_made() {
  command -v xvfb-run >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || { echo "release check: no xvfb-run or ffprobe for the video"; return 1; }
  "$exe" --headless --frames 1800 --autoplay --seed 1 --data-dir "$work/video-data" >/dev/null &&
    xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --replay "$work/video-data/replays/best.dgr" --video "$work/best.mp4" --video-size 640x360 --video-fps 30 2>/dev/null &&
    [ "$(ffprobe -v error -show_entries stream=codec_type -of csv=p=0 "$work/best.mp4" | sort | tr '\n' ' ')" = "audio video " ]
}
alone() { [ -f "$work/player/content/fonts/DejaVuSans.ttf" ] && [ -f "$work/player/licenses/THIRD-PARTY-NOTICES.txt" ] && [ -f "$work/player/duneglide.desktop" ]; }

check "the folder holds content, licences and the desktop entry" alone
check "--version prints the project's version" version_prints
check "a headless run plays from the copied folder" headless_runs
check "the window draws and saves a frame" window_draws
check "the best run becomes a video with its sound" video_made
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
