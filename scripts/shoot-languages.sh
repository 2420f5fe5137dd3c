#!/usr/bin/env bash
# Screenshots of the start, settings, in-run (divided cars and their tags) and completed screens in the window, one fresh
# install per language (the device language is set through TWINLANES_DEVICE_LANGUAGE), on a
# private virtual display with real clicks (xdotool). Level 1 is played by the taps of
# record-play.sh. Usage: scripts/shoot-languages.sh OUT_DIR [LANG ...] (default: en ar ja ru th)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: shoot-languages.sh OUT_DIR [LANG ...]}")"
shift
langs=("$@")
[ ${#langs[@]} -gt 0 ] || langs=(en ar ja ru th)
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
mkdir -p "$out"
. "$root/scripts/lib/window-session.sh"
ws_display -noreset

for lang in "${langs[@]}"; do
  data="$(mktemp -d)"
  TWINLANES_DEVICE_LANGUAGE="$lang" ws_start_game "$data" "$out/game-$lang.log"
  n=0
  # Arabic and Hebrew screens are mirrored: a button on the right stands on the left there.
  case "$lang" in ar*|he*|iw*) rtl=1 ;; *) rtl=0 ;; esac
  tap() { if [ "$rtl" = 1 ]; then click $((540 - $1)) "$2"; else click "$1" "$2"; fi; }
  shot() {
    sleep 0.05
    xdotool keydown --window "$win" F12; sleep 0.08; xdotool keyup --window "$win" F12; sleep 0.3
    local f; f="$(ls -t "$data"/screenshots/*.png 2>/dev/null | head -1 || true)"
    [ -n "$f" ] && mv "$f" "$out/$lang-$(printf %d $n)-$1.png"
    n=$((n + 1))
  }
  sleep 6.8; shot start                # start screen after the cover and the fade-in
  tap 478 74; sleep 0.9; shot settings     # the settings panel over the start screen
  tap 270 635; sleep 0.9; shot language    # its language button: the language panel
  tap 457 273; sleep 0.5             # close the language panel
  tap 270 725; sleep 1.6; shot guide # PLAY: the in-run screen with the guide's first page, risen into place
  tap 270 756; sleep 1.6             # the guide's second page
  tap 270 756; sleep 0.8; shot play  # guide closed: waiting for the tap
  tap 270 600; sleep 1.0             # tap 0: the run starts
  sleep 4.7; tap 270 600             # tap at 5.7 s: divide
  sleep 1.2; shot divided              # the two cars side by side, each with its tag
  sleep 14.44; tap 270 600           # tap at 21.34 s: merge
  sleep 1.5; shot run
  sleep 15.5; shot newcar              # the finish: the new car of level 1
  tap 270 747; sleep 0.42; shot completed  # its next button: the completed screen, before the rate prompt
  sleep 3.6; shot rate                 # the rate prompt that level 1 always asks, its close button shown
  tap 457 278; sleep 0.6; shot completed   # the completed screen again
  kill "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  game=""
  rm -rf "$data"
done
ls "$out"/*.png | wc -l | xargs echo "shoot-languages.sh: screenshots in $out:"
