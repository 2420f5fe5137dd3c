#!/usr/bin/env bash
# Starts the game (set-up first). Options are passed on; see ./run.sh --help.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Compiled to native code into .build/run: no JIT at start-up, the first frame comes in about half
# the time of a plain build (docs/performance.md).
out="$root/.build/run"
"$root/scripts/publish.sh" "$out" >/dev/null || "$root/scripts/publish.sh" "$out"
game="$out/TwinLanes"

headless=0 help=0 data_dir="" config=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[$i]}" in
    --headless) headless=1 ;;
    --help | -h) headless=1 help=1 ;;
    --data-dir) data_dir="${args[$((i + 1))]:-}" ;;
    --config) config="${args[$((i + 1))]:-}" ;;
  esac
done

# The leaderboard works out of the box: unless a setting names a rank server (the environment,
# the user's settings, --config or the shipped file), a local one runs in the data folder while
# the game runs, and stops when it exits.
rank_dir=""
rank_host_set() {
  [ -n "${TWINLANES_RANK_HOST:-}" ] && return 0
  local f
  for f in "$config" "${data_dir:-${XDG_DATA_HOME:-$HOME/.local/share}/twinlanes}/settings.json" "$(dirname "$game")/settings.json"; do
    [ -n "$f" ] && [ -f "$f" ] || continue
    [ -n "$(jq -r '(.rank.host // ."rank.host" // "") | strings' "$f" 2>/dev/null)" ] && return 0
  done
  return 1
}
if [ $help -eq 0 ] && ! rank_host_set; then
  rank_dir="${data_dir:-${XDG_DATA_HOME:-$HOME/.local/share}/twinlanes}/rank-server"
  if "$root/scripts/rank-server.sh" start "$rank_dir"; then
    trap '"$root/scripts/rank-server.sh" stop "$rank_dir"' EXIT
    # shellcheck disable=SC1091
    set -a; . "$rank_dir/rank.env"; set +a
    export TWINLANES_RANK_HOST="$RANK_HOST" TWINLANES_RANK_PORT="$RANK_PORT" TWINLANES_RANK_DATABASE="$RANK_DATABASE" \
      TWINLANES_RANK_USER="$RANK_USER" TWINLANES_RANK_PASSWORD="$RANK_PASSWORD"
    unset RANK_PASSWORD RANK_ADMIN_PASSWORD
  else
    echo "run.sh: the local rank server did not start; the game runs without the leaderboard" >&2
  fi
fi

if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: no display found; running on a virtual display (Xvfb)" >&2
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$game" "$@"
  exit $?
fi
"$game" "$@"
