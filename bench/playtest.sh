#!/usr/bin/env bash
# The playtest table: every autoplay strategy on seeds 1, 2 and 3, 36,000 frames (ten minutes of game time)
# each, one line per strategy and seed. The JSON reports land in out/playtest/.
# Usage: bench/playtest.sh [strategy ...]   (all strategies when none is named)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/app -c Release -nologo -clp:ErrorsOnly --artifacts-path artifacts/playtest
app=artifacts/playtest/bin/Duneglide/release/duneglide.dll
mkdir -p out/playtest
strategies=("$@")
if [ ${#strategies[@]} -eq 0 ]; then
  strategies=(random idle hold-top hold-bottom tap-spam planner)
fi
printf '%-12s %4s %5s %8s %8s %8s  %-42s %s\n' strategy seed runs median p90 longest "end causes (hazard/stall/no-progress/fall)" "top piece; moved in view"
for s in "${strategies[@]}"; do
  for seed in 1 2 3; do
    data=$(mktemp -d)
    json=out/playtest/$s-$seed.json
    dotnet "$app" --headless --playtest --frames "${FRAMES:-36000}" --autoplay "$s" --seed "$seed" \
      --data-dir "$data" --playtest-json "$json" > /dev/null 2>&1
    rm -rf "$data"
    python3 - "$json" <<'PY'
import json, sys
r = json.load(open(sys.argv[1]))
c = r["end_causes"]
causes = "%.0f/%.0f/%.0f/%.0f %%" % tuple(100 * c[k] for k in ("hazard", "stall", "no-progress", "fall"))
top = r["top_pieces"][0] if r["top_pieces"] else None
top = "%s/%s %.0f %%" % (top["chunk"], top["piece"] or "-", 100 * top["share"]) if top else "-"
print("%-12s %4d %5d %7.1fs %7.1fs %7.1fs  %-42s %s; %d" % (r["strategy"], r["seed"], r["runs"], r["median_run_s"],
      r["p90_run_s"], r["longest_run_s"], causes, top, r["chunks_moved_in_view"]))
PY
  done
done
