#!/usr/bin/env bash
# Starts the game, built first when its sources changed. Options are the game's: ./run.sh --help.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Compiled to native code into .build/run: no JIT at start-up, the first frame comes in about half
# the time of a plain build (docs/performance.md).
out="$root/.build/run"
game="$out/TwinLanes"
stamp="$out/.built"

# Up to date when the build is newer than everything it is made from: a look at file times, where
# a publish that finds nothing to do still costs seconds.
built_from=("$root/src" "$root/Directory.Build.props" "$root/VERSION" "$root/BannedSymbols.txt" "$root/scripts/publish.sh")
up_to_date() {
  [ -x "$game" ] && [ -f "$stamp" ] \
    && [ -z "$(find "${built_from[@]}" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if ! up_to_date; then
  "$root/scripts/setup.sh"
  [ -x "$game" ] || echo "run.sh: building the game (native code: a minute or two the first time)" >&2
  mkdir -p "$out"
  started="$out/.building"
  touch "$started"
  # Quiet unless it fails; then once more with its errors shown.
  "$root/scripts/publish.sh" "$out" >/dev/null 2>&1 || "$root/scripts/publish.sh" "$out"
  mv "$started" "$stamp" # the time the build began: a source changed meanwhile makes it stale again
fi

# --help and --version answer at once; anything else is checked by the game before anything starts.
for a in "$@"; do
  case "$a" in --help | -h | --version) exec "$game" "$@" ;; esac
done
info="$("$game" --launch-info "$@")" || exit $?
state="" window=1 rank_host=0
while IFS='=' read -r key value; do
  case "$key" in
    state) state="$value" ;;
    window) window="$value" ;;
    rankHost) rank_host="$value" ;;
  esac
done <<<"$info"

# The leaderboard works out of the box: unless a setting names a rank server (the environment,
# the user's settings, --config or the shipped file), a local one runs from the state folder while
# the game runs, and stops when it exits.
if [ "$rank_host" = 0 ]; then
  rank_dir="$state/rank-server"
  if ! command -v mariadbd >/dev/null 2>&1 && [ ! -x /usr/sbin/mariadbd ]; then
    echo "run.sh: no local rank server (MariaDB is not installed; scripts/setup.sh --tests adds it): the leaderboard shows its no-network notice" >&2
  elif "$root/scripts/rank-server.sh" start "$rank_dir" >/dev/null 2>"$state/rank-server.log"; then
    trap '"$root/scripts/rank-server.sh" stop "$rank_dir" >/dev/null 2>&1' EXIT
    # shellcheck disable=SC1091
    set -a; . "$rank_dir/rank.env"; set +a
    export TWINLANES_RANK_HOST="$RANK_HOST" TWINLANES_RANK_PORT="$RANK_PORT" TWINLANES_RANK_DATABASE="$RANK_DATABASE" \
      TWINLANES_RANK_USER="$RANK_USER" TWINLANES_RANK_PASSWORD="$RANK_PASSWORD"
    unset RANK_PASSWORD RANK_ADMIN_PASSWORD
    echo "run.sh: started a local rank server for the leaderboard on $RANK_HOST:$RANK_PORT (data in $rank_dir)" >&2
  else
    echo "run.sh: the local rank server did not start ($(tail -1 "$state/rank-server.log")); the game runs without the leaderboard" >&2
  fi
fi

if [ "$window" = 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display found; running on a virtual display (Xvfb)" >&2
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$game" "$@"
  exit $?
fi
"$game" "$@"
