# Shared by the recording scripts: the game in a real window on a private virtual display, driven
# by real clicks through the X server and photographed with the game's own F12.
#   . "$root/scripts/lib/window-session.sh"
#   ws_display [XVFB_OPTIONS...]     a virtual display of our own (Xvfb picks a free number)
#   ws_start_game DATA LOG [ARGS...] the game from its data folder (Raylib also drops its own F12
#                                    capture into the working folder), waiting for its window
#   shot [PAUSE]   click X Y   press X Y   release   drag X Y DY   (window pixels)
# Every process started here is stopped on exit, by its id.
command -v xdotool >/dev/null || { echo "$(basename "$0") needs xdotool (apt-get install xdotool)" >&2; exit 1; }

ws_xvfb=""; game=""; win=""
ws_cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null || true
  [ -n "$ws_xvfb" ] && kill "$ws_xvfb" 2>/dev/null || true
  if declare -F on_exit >/dev/null; then on_exit; fi
}
trap ws_cleanup EXIT

ws_display() {
  local fifo; fifo="$(mktemp -u)"; mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp "$@" 3>"$fifo" >/dev/null 2>&1 &
  ws_xvfb=$!
  local n; read -r n <"$fifo"; rm -f "$fifo"
  export DISPLAY=":$n"
}

ws_start_game() {
  local data=$1 log=$2; shift 2
  (cd "$data" && exec dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" --data-dir "$data" "$@") >>"$log" 2>&1 &
  game=$!
  win=""
  for _ in $(seq 1 50); do
    win="$(xdotool search --name 'Twin Lanes' 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && break
    sleep 0.2
  done
  [ -n "$win" ] || { echo "$(basename "$0"): the game window did not appear" >&2; exit 1; }
}

ws_stop_game() { [ -n "$game" ] && kill "$game" 2>/dev/null && wait "$game" 2>/dev/null || true; game=""; }

shot() { xdotool keydown --window "$win" F12; sleep 0.08; xdotool keyup --window "$win" F12; sleep "${1:-0.2}"; }

# A press held for a few frames, as a finger or a mouse button is (a zero-length click can fall between two frames).
press() { eval "$(xdotool getwindowgeometry --shell "$win")"; xdotool mousemove $((X + $1)) $((Y + $2)); sleep 0.1; xdotool mousedown 1; }
release() { sleep 0.1; xdotool mouseup 1; }
click() { press "$1" "$2"; release; }

drag() { # x y dy: a slow vertical drag
  press "$1" "$2"
  for i in $(seq 1 10); do xdotool mousemove $((X + $1)) $((Y + $2 + $3 * i / 10)); sleep 0.03; done
  release
}
