#!/usr/bin/env bash
# Publishes the game compiled to native code ahead of time (one executable, OUT_DIR/TwinLanes, with
# the runtime inside: no JIT at start-up) for linux-x64 into OUT_DIR, with the options of
# src/Game/Game.csproj (see docs/performance.md for what each gained). Needs clang (scripts/setup.sh).
# Extra arguments go to dotnet publish.
#   scripts/publish.sh OUT_DIR [dotnet publish options...]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:?usage: scripts/publish.sh OUT_DIR [options]}"
shift
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet publish "$root/src/Game/Game.csproj" -c Release -r linux-x64 -p:PublishAot=true -o "$out" -nologo -v quiet "$@"
