#!/usr/bin/env bash
# Load figures of the rank gateway: a throwaway gateway with its own local MariaDB (rate limits
# lifted: every client here is one address), one week filled, then top-100 board reads through the
# gateway against the direct client on the same data, side by side. Prints Markdown tables.
#   scripts/rank-gateway-load.sh [--rows N] [--seconds S]
#   scripts/rank-gateway-load.sh --uploads [--build DIR] [--rows N] [--seconds S] [--upload-seconds S] [--upload-clients 1,4,8]
# With --uploads, verified record uploads follow: the game build DIR (default the native build of
# ./test.sh, .build/native-check, else the JIT build) is added to the gateway's builds folder, plays
# levels 1 to 16 by their plans headless to make one real replay per client, and each upload is
# re-simulated by it (one child process per upload), against the direct client's upsert.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
uploads=0 build="" pass=()
while [ $# -gt 0 ]; do
  case "$1" in
    --uploads) uploads=1 ;;
    --build) build=${2:?--build needs a folder}; shift ;;
    *) pass+=("$1") ;;
  esac
  shift
done
"$root/scripts/setup.sh"
dir="$(mktemp -d)"
trap '"$root/scripts/rank-gateway.sh" stop "$dir" || true; rm -rf "$dir"' EXIT
if [ $uploads -eq 1 ]; then
  if [ -z "$build" ]; then
    build="$root/.build/native-check"
    [ -x "$build/TwinLanes" ] || build="$root/src/Game/bin/Release/net10.0"
  fi
  [ -x "$build/TwinLanes" ] || { echo "rank-gateway-load: $build holds no game build (run ./test.sh or scripts/publish.sh first)" >&2; exit 2; }
  export GATEWAY_GAME_BUILD="$build" GATEWAY_Limits__PerPlayerPerMinute=1000000
  mkdir -p "$dir/replays"
  for lv in $(seq 1 16); do
    "$build/TwinLanes" --headless --level "$lv" --taps plan --seed 1 --data-dir "$dir/play-$lv" >/dev/null 2>&1
    cp "$(find "$dir/play-$lv/replays" -name '*.json' | head -n 1)" "$dir/replays/$(printf 'L%02d' "$lv").json"
  done
  pass+=(--replays "$dir/replays" --build "$build")
fi
RANK_BUFFER_POOL=1G GATEWAY_Limits__PerAddressPerMinute=1000000 GATEWAY_Limits__RegistrationsPerAddressPerMinute=1000000 \
  GATEWAY_Database__MaxPoolSize=64 "$root/scripts/rank-gateway.sh" start "$dir"
dotnet run --project "$root/tools/RankGatewayLoad" -c Release -- --env "$dir/gateway.env" "${pass[@]}"
