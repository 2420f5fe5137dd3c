#!/usr/bin/env bash
# Records level 1 played as a player would, from the start screen to the completed screen, as a
# series of window screenshots (F12) taken on a private virtual display. Real clicks and taps go
# through the X server (xdotool). Usage: scripts/record-play.sh OUT_DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: record-play.sh OUT_DIR}")"
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
data="$(mktemp -d)"
mkdir -p "$out"
. "$root/scripts/lib/window-session.sh"
ws_display
ws_start_game "$data" "$out/game.log"

sleep 6.8; shot                      # start screen after the cover and the fade-in
click 270 725; sleep 0.8; shot       # PLAY: in-run screen with the guide's first page
click 270 756; sleep 0.8; shot       # the guide's second page
click 270 756; sleep 0.8; shot       # guide closed: waiting for the tap
click 270 600; sleep 1.0; shot       # tap 0: the run starts
sleep 4.7; click 270 600; sleep 0.5; shot    # tap at 5.7 s: divide
sleep 15.14; click 270 600; sleep 0.5; shot  # tap at 21.34 s: merge
sleep 4.0; shot                      # the last coin bends
sleep 4.6; shot                      # the rush along the distance cubes
sleep 3.5; shot                      # finish and completed screens
sleep 2.0; shot
mv "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
ls "$out"/*.png | wc -l | xargs echo "record-play.sh: screenshots in $out:"
