#!/usr/bin/env bash
# Starts the game (set-up first). Options are passed on; see ./run.sh --help.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null || dotnet build "$root/src/Game/Game.csproj" -c Release -nologo --no-restore
game="$root/src/Game/bin/Release/net10.0/TwinLanes.dll"

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; [ "$a" = "--help" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display found; running on a virtual display (Xvfb)" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" "$@"
fi
exec dotnet "$game" "$@"
