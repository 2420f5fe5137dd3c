#!/usr/bin/env bash
# Publishes the game precompiled (ReadyToRun: the game and every assembly it loads) for linux-x64
# into OUT_DIR, with the runtime options of src/Game/Game.csproj (see docs/performance.md for what
# each gained). Extra arguments go to dotnet publish (--self-contained for the release build).
#   scripts/publish.sh OUT_DIR [dotnet publish options...]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:?usage: scripts/publish.sh OUT_DIR [options]}"
shift
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
self=(--self-contained false)
for a in "$@"; do [ "$a" = "--self-contained" ] && self=(); done
dotnet publish "$root/src/Game/Game.csproj" -c Release -r linux-x64 "${self[@]}" \
  -p:PublishReadyToRun=true -o "$out" -nologo -v quiet "$@"
