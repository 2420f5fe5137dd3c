#!/usr/bin/env bash
# A local rank gateway (rank-server/gateway) in a folder of its own, for the game and the tests.
#
#   scripts/rank-gateway.sh start DIR    starts the gateway on 127.0.0.1 at a free port in front of
#                                        the rank server named by RANK_ENV (a rank.env file), or of
#                                        one it starts in DIR (scripts/rank-server.sh) when none is
#                                        named; applies the migrations, makes the gateway's login and
#                                        writes DIR/gateway.env (GATEWAY_URL, RANK_ENV, GATEWAY_CONFIG) and
#                                        DIR/admin.json for scripts/rank-admin.sh
#   scripts/rank-gateway.sh stop DIR     stops the gateway (by its pid), and the rank server if it
#                                        started that one
#   scripts/rank-gateway.sh status DIR   exit 0 when the gateway runs
#
# Optional: GATEWAY_BUILDS (the folder of verifying game builds, default DIR/builds), GATEWAY_GAME_BUILD
# (a published game added to it under its fingerprint by scripts/rank-gateway-build.sh, as a link),
# GATEWAY_REMOTE_VALUES (the allowed cfg_ values, default the game's built-in ones),
# GATEWAY_TRUSTED_PROXIES (addresses whose X-Forwarded-For is believed), and any GATEWAY_* setting
# of the service itself (GATEWAY_Limits__PerAddressPerMinute=...), passed on. With RANK_OWNER_PID
# set, both stop when that process is gone.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
die() { echo "rank-gateway: $*" >&2; exit 2; }
[ $# -eq 2 ] || die "usage: rank-gateway.sh start|stop|status DIR"
cmd=$1
dir=$(mkdir -p "$2" && cd "$2" && pwd) || die "cannot use folder $2"
pidfile="$dir/gateway.pid"
dll="$root/rank-server/gateway/bin/Release/net10.0/RankGateway.dll"

running() { [ -f "$pidfile" ] && kill -0 "$(cat "$pidfile")" 2>/dev/null; }
envvalue() { sed -n "s/^$2=//p" "$1" | head -n 1; }
secret() { head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24; }

start() {
  if running; then echo "rank-gateway: already running in $dir" >&2; return; fi
  local rank_env=${RANK_ENV:-}
  if [ -z "$rank_env" ]; then
    "$root/scripts/rank-server.sh" start "$dir"
    rank_env="$dir/rank.env"
    touch "$dir/gateway.owns-rank-server"
  fi
  [ -r "$rank_env" ] || die "cannot read the rank server's $rank_env"
  local host port database admin_user admin_password
  host=$(envvalue "$rank_env" RANK_HOST); port=$(envvalue "$rank_env" RANK_PORT)
  database=$(envvalue "$rank_env" RANK_DATABASE)
  admin_user=$(envvalue "$rank_env" RANK_ADMIN_USER); admin_password=$(envvalue "$rank_env" RANK_ADMIN_PASSWORD)
  (umask 077; printf '[client]\nhost=%s\nport=%s\nuser=%s\npassword=%s\n' "$host" "$port" "$admin_user" "$admin_password" >"$dir/admin.cnf")
  "$root/scripts/rank-migrate.sh" "$dir/admin.cnf" "$database"
  [ -f "$dir/gateway.secret" ] || (umask 077; secret >"$dir/gateway.secret")
  local gp; gp=$(cat "$dir/gateway.secret")
  for h in localhost 127.0.0.1; do
    mariadb --defaults-extra-file="$dir/admin.cnf" "$database" -e \
      "SET @gateway_user='twinlanes_gateway', @gateway_host='$h', @gateway_password='$gp', @gateway_max_connections=64; SOURCE $root/rank-server/gateway-login.sql;"
  done
  if [ ! -f "$dll" ] || [ -n "$(find "$root/rank-server/gateway" -name '*.cs' -newer "$dll" -not -path '*/obj/*' -print -quit)" ]; then
    dotnet build "$root/rank-server/gateway/RankGateway.csproj" -c Release -nologo -v quiet >"$dir/build.log" 2>&1 \
      || die "the gateway did not build (see $dir/build.log)"
  fi
  local remote=${GATEWAY_REMOTE_VALUES:-$dir/remote-values.json}
  if [ -z "${GATEWAY_REMOTE_VALUES:-}" ]; then
    # The game's built-in values of the remote settings that change a run (docs/remote-values.md).
    cat >"$remote" <<JSON
{"cfg_runSpeed_mps": 20, "cfg_timePerFuel_s": 0.01, "cfg_buff_carLv": 0.05, "cfg_buff_perfect": 0.05, "cfg_buff_unbelieve": 0.15, "cfg_buff_combo": 0.02}
JSON
  fi
  local builds=${GATEWAY_BUILDS:-$dir/builds}
  mkdir -p "$builds"
  if [ -n "${GATEWAY_GAME_BUILD:-}" ]; then
    "$root/scripts/rank-gateway-build.sh" "$GATEWAY_GAME_BUILD" "$builds" >"$dir/game-build.fingerprint" || die "cannot add the game build $GATEWAY_GAME_BUILD"
  fi
  jq -n --arg url "$dir/gateway.url" --arg host "$host" --arg port "$port" --arg db "$database" \
    --arg pw "$dir/gateway.secret" --arg builds "$builds" --arg remote "$remote" --arg proxies "${GATEWAY_TRUSTED_PROXIES:-}" \
    '{Urls: "http://127.0.0.1:0", UrlFile: $url, TrustedProxies: $proxies,
      Database: {Host: $host, Port: $port, Name: $db, User: "twinlanes_gateway", PasswordFile: $pw},
      Records: {BuildsFolder: $builds, RemoteValuesFile: $remote}}' >"$dir/gateway.json"
  # The moderators' command (scripts/rank-admin.sh DIR/admin.json ...) logs in as the administrator.
  (umask 077; printf '%s\n' "$admin_password" >"$dir/admin.password")
  jq -n --arg host "$host" --arg port "$port" --arg db "$database" --arg user "$admin_user" --arg pw "$dir/admin.password" \
    '{Database: {Host: $host, Port: $port, Name: $db, User: $user, PasswordFile: $pw}}' >"$dir/admin.json"
  rm -f "$dir/gateway.url" "$dir/gateway.env"
  setsid dotnet "$dll" --config "$dir/gateway.json" </dev/null >>"$dir/gateway.log" 2>&1 &
  local pid=$!
  echo "$pid" >"$pidfile"
  for _ in $(seq 1 400); do
    [ -s "$dir/gateway.url" ] && break
    kill -0 "$pid" 2>/dev/null || die "the gateway stopped at start (see $dir/gateway.log)"
    sleep 0.05
  done
  [ -s "$dir/gateway.url" ] || { kill "$pid" 2>/dev/null || true; die "the gateway did not start (see $dir/gateway.log)"; }
  printf 'GATEWAY_URL=%s\nRANK_ENV=%s\nGATEWAY_CONFIG=%s\n' "$(cat "$dir/gateway.url")" "$rank_env" "$dir/gateway.json" >"$dir/gateway.env"
  if [ -n "${RANK_OWNER_PID:-}" ]; then
    setsid bash -c 'while kill -0 "$1" 2>/dev/null && kill -0 "$2" 2>/dev/null; do sleep 1; done; kill "$2" 2>/dev/null' \
      _ "$RANK_OWNER_PID" "$pid" </dev/null >/dev/null 2>&1 &
  fi
  echo "rank-gateway: running on $(cat "$dir/gateway.url") (pid $pid)" >&2
}

stop() {
  if running; then
    local pid; pid=$(cat "$pidfile")
    kill "$pid"
    for _ in $(seq 1 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
    kill -0 "$pid" 2>/dev/null && kill -9 "$pid" || true
  fi
  rm -f "$pidfile" "$dir/gateway.env" "$dir/gateway.url"
  if [ -f "$dir/gateway.owns-rank-server" ]; then
    "$root/scripts/rank-server.sh" stop "$dir"
    rm -f "$dir/gateway.owns-rank-server"
  fi
}

case "$cmd" in
  start) start ;;
  stop) stop ;;
  status) running ;;
  *) die "unknown command $cmd (start, stop or status)" ;;
esac
