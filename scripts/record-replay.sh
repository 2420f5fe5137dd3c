#!/usr/bin/env bash
# Records watching a replay in the window: level 1 played with real clicks to the completed
# screen, then its replay through the screen's Replay button (at ×1, then ×4, skipped to the end)
# and the return to the completed screen; then the same replay through --replay FILE. Screenshots
# (F12) on a private virtual display, and the store's rows before and after watching, which must
# agree. Usage: scripts/record-replay.sh OUT_DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: record-replay.sh OUT_DIR}")"
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
data="$(mktemp -d)"
on_exit() { rm -rf "$data"; }
mkdir -p "$out"
. "$root/scripts/lib/window-session.sh"
ws_display
ws_start_game "$data" "$out/game.log"
rows() { sqlite3 "$data/prefs.db" "SELECT key, quote(value) FROM prefs ORDER BY key"; }

sleep 6.8                            # start screen after the cover and the fade-in
click 270 725; sleep 0.8             # PLAY: in-run screen with the guide
click 270 756; sleep 0.8
click 270 756; sleep 0.8             # guide closed: waiting for the tap
click 270 600; sleep 1.0             # tap 0: the run starts
sleep 4.7; click 270 600; sleep 0.5  # tap at 5.7 s: divide
sleep 15.14; click 270 600; sleep 0.5 # tap at 21.34 s: merge
sleep 13.5; shot                     # rush, finish: the new-cars screen
click 270 750; sleep 0.4             # NEXT: the completed screen
sleep 3.4; click 457 278; sleep 0.6  # after level 1 the rate prompt comes up: closed once its close button shows
shot                                 # the completed screen
rows >"$out/store-before.txt"
click 172 725; sleep 6.0; shot       # Replay: the run again at ×1 (the player's wait for the start tap included)
click 180 810; sleep 0.4
click 180 810; sleep 1.5; shot       # ×4
click 372 810; sleep 3.0; shot       # skipped to the end
click 61 74; sleep 1.5; shot         # back on the completed screen
rows >"$out/store-after.txt"
mv "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
ws_stop_game
replay="$(ls "$data"/replays/*.json 2>/dev/null | head -1 || true)"
[ -n "$replay" ] || { echo "record-replay.sh: the run left no replay" >&2; exit 1; }
cp "$replay" "$out/level1-replay.json"

# The same replay from the command line, on a second install.
second="$data/second"
mkdir -p "$second"
ws_start_game "$second" "$out/game-second.log" --replay "$out/level1-replay.json"
sleep 9; shot                        # the replay over the start of the game
mkdir -p "$out/second"
mv "$second"/screenshots/*.png "$out/second"/ 2>/dev/null || true
if diff -q "$out/store-before.txt" "$out/store-after.txt" >/dev/null; then echo "record-replay.sh: the store is unchanged by watching"
else echo "record-replay.sh: the store changed while watching:"; diff "$out/store-before.txt" "$out/store-after.txt" || true; fi
ls "$out"/*.png "$out"/second/*.png | wc -l | xargs echo "record-replay.sh: screenshots in $out:"
