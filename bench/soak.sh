#!/usr/bin/env bash
# One hour of game time, headless, with the scripted player: prints the working set and the number of scene
# objects every minute of game time, then the frame figures; the JSON lands in artifacts/bench/soak.json.
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
dotnet build bench/FrameBench -c Release -nologo -clp:ErrorsOnly --artifacts-path artifacts/soak
mkdir -p artifacts/bench
dotnet artifacts/soak/bin/FrameBench/release/duneglide-bench.dll --frames 216000 --autoplay \
  --seed "${1:-11}" --data-dir "$data" --bench-json artifacts/bench/soak.json
runs=$(grep -c 'ended with score' "$data/duneglide.log" || true)
echo "soak: $runs runs ended; settings: $(tr -d ' \n' < "$data/settings.json")"
echo "soak: $(grep -c '"level_account"' "$data/analytics.jsonl") level_account events; errors in the log: $(grep -c ' ERROR ' "$data/duneglide.log" || true)"
