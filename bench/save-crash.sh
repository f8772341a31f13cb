#!/usr/bin/env bash
# Kills a child process that saves the settings store at random moments, 200 times, and checks after each
# kill that the file holds the old or the new values and loads.
set -euo pipefail
cd "$(dirname "$0")/.."
DUNEGLIDE_SAVE_CRASH_ROUNDS="${1:-200}" dotnet test tests/Engine.Tests -c Release \
  --filter "FullyQualifiedName~SettingsSaveCrashTests" --logger "console;verbosity=detailed"
