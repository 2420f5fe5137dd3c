#!/usr/bin/env bash
# Records the car collection as a player meets it: level 1 played with real clicks from a fresh
# install that has only car level 1, so the run discovers three cars (levels 2, 3 and 4); then the
# new-cars screen paged through, the completed screen, and the collection screen while the new
# cars drop onto their stands, as window screenshots (F12) on a private virtual display. A second
# start of the game from the same data folder shows the showroom rebuilt from the stored layout.
# Usage: scripts/record-collection.sh OUT_DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: record-collection.sh OUT_DIR}")"
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
data="$(mktemp -d)"
mkdir -p "$out"
# Only car level 1 merged out so far: the first stand is built with it alone.
sqlite3 "$data/prefs.db" "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
  INSERT OR REPLACE INTO prefs(key, kind, value) VALUES('MergeOutMaxCarLv', 0, 1);"
. "$root/scripts/lib/window-session.sh"
ws_display
start_game() { ws_start_game "$data" "$out/game.log"; }

start_game
sleep 6.8                            # the cover and the start screen's fade-in
click 270 725; sleep 0.8             # PLAY
click 270 756; sleep 0.8             # the guide's two pages
click 270 756; sleep 0.8
click 270 600; sleep 1.0             # tap 0: the run starts
sleep 1.55; click 270 600; sleep 0.5 # divide
sleep 2.57; click 270 600            # merge
sleep 11.5; shot                     # rush, finish: the new-cars screen with the first of three cars
click 445 442; sleep 0.8; shot       # next car
click 445 442; sleep 0.8; shot       # the third car; the next-car button is gone
click 270 750; sleep 0.4; shot       # NEXT: the completed screen
sleep 3.4; click 457 278; sleep 0.6  # after level 1 the rate prompt comes up: closed once its close button shows
click 315 725; sleep 0.05; shot      # NEXT: the collection screen, the first new car dropping
sleep 0.1; shot                      # the second
sleep 0.1; shot                      # the third
sleep 1.2; shot                      # all three standing
drag 270 450 -150; sleep 0.6; shot   # dragging upwards lowers the camera
click 270 861; sleep 1.0; shot       # CONTINUE: home with the next level
ws_stop_game
start_game
sleep 6.8
click 270 725; sleep 0.5
mv "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
echo "record-collection.sh: $(ls "$out"/*.png | wc -l) screenshots in $out; stored layout: $(sqlite3 "$data/prefs.db" "SELECT value FROM prefs WHERE key='CarStandInfoStr'")"
