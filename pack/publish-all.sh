#!/usr/bin/env bash
# Makes the three releases, one folder each under dist/: linux-x64, win-x64 and osx-arm64 (Duneglide.app).
set -euo pipefail
cd "$(dirname "$0")/.."
for rid in linux-x64 win-x64 osx-arm64; do
  echo "release: $rid"
  rm -rf "dist/$rid"
  dotnet publish src/app -c Release -r "$rid" -o "dist/$rid" -nologo -clp:ErrorsOnly
done
echo "release: done, in dist/"
