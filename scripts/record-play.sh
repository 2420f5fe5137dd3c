#!/usr/bin/env bash
# Records level 1 played as a player would, from the start screen to the completed screen, as a
# series of window screenshots (F12) taken on a private virtual display. Real clicks and taps go
# through the X server (xdotool). Usage: scripts/record-play.sh OUT_DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: record-play.sh OUT_DIR}")"
command -v xdotool >/dev/null || { echo "record-play.sh needs xdotool (apt-get install xdotool)" >&2; exit 1; }
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
data="$(mktemp -d)"
mkdir -p "$out"
display=":$(( 90 + RANDOM % 9 ))"
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
sleep 1
dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" --data-dir "$data" >"$out/game.log" 2>&1 &
game=$!
cleanup() { kill "$game" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
win=""
for _ in $(seq 1 50); do
  win="$(xdotool search --name 'Twin Lanes' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break
  sleep 0.2
done
[ -n "$win" ] || { echo "record-play.sh: the game window did not appear" >&2; exit 1; }

shot() { xdotool keydown --window "$win" F12; sleep 0.08; xdotool keyup --window "$win" F12; sleep 0.2; }
# A press held for a few frames, as a finger or a mouse button is (a zero-length click can fall between two frames).
click() {
  eval "$(xdotool getwindowgeometry --shell "$win")"   # X, Y: where the window sits now
  xdotool mousemove $((X + $1)) $((Y + $2)); sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
}

sleep 6.8; shot                      # start screen after the cover and the fade-in
click 270 725; sleep 0.8; shot       # PLAY: in-run screen with the guide's first page
click 270 756; sleep 0.8; shot       # the guide's second page
click 270 756; sleep 0.8; shot       # guide closed: waiting for the tap
click 270 600; sleep 1.0; shot       # tap 0: the run starts
sleep 1.55; click 270 600; sleep 0.5; shot   # tap at 2.55 s: divide
sleep 2.57; click 270 600; sleep 0.5; shot   # tap at 5.625 s: merge
sleep 2.5; shot
sleep 2.5; shot                      # the rush along the distance cubes
sleep 3.0; shot                      # finish and completed screens
sleep 2.0; shot
mv "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
ls "$out"/*.png | wc -l | xargs echo "record-play.sh: screenshots in $out:"
