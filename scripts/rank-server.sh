#!/usr/bin/env bash
# A local rank server (MariaDB) in a folder of its own, for the game and the tests.
#
#   scripts/rank-server.sh start DIR    creates DIR on first use (data, schema, procedures, logins),
#                                       starts the server on 127.0.0.1 at a free port and writes
#                                       DIR/rank.env (RANK_HOST, RANK_PORT, RANK_DATABASE, RANK_USER,
#                                       RANK_PASSWORD, RANK_ADMIN_USER, RANK_ADMIN_PASSWORD, RANK_SOCKET)
#   scripts/rank-server.sh stop DIR     stops the server started in DIR (by its pid)
#   scripts/rank-server.sh status DIR   exit 0 when it runs
#
# With RANK_OWNER_PID set, the server also stops when that process is gone (a test host that was
# killed leaves no server behind).
#
# Passwords are made on first use and kept in DIR (mode 600); nothing here prints them.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
database=twinlanes_rank

die() { echo "rank-server: $*" >&2; exit 2; }
[ $# -eq 2 ] || die "usage: rank-server.sh start|stop|status DIR"
cmd=$1
dir=$(mkdir -p "$2" && cd "$2" && pwd) || die "cannot use folder $2"
pidfile="$dir/mariadbd.pid"
sock="$dir/mariadbd.sock"

running() { [ -f "$pidfile" ] && kill -0 "$(cat "$pidfile")" 2>/dev/null; }

server_options() {
  # Small and quick: a leaderboard needs little memory, and a throwaway server no binary log.
  echo --no-defaults --datadir="$dir/data" --socket="$sock" --pid-file="$pidfile" \
    --tmpdir="$dir/tmp" --log-error="$dir/error.log" --skip-name-resolve \
    --innodb-log-file-size=8M --innodb-buffer-pool-size="${RANK_BUFFER_POOL:-64M}" --skip-log-bin \
    --character-set-server=utf8mb4 --collation-server=utf8mb4_unicode_ci
}

user_option() { [ "$(id -u)" -eq 0 ] && echo --user=root || true; }

client() { mariadb --no-defaults --socket="$sock" -uroot "$@"; }

secret() { head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 20; }

free_port() {
  local p
  for _ in $(seq 1 50); do
    p=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
  die "no free port found"
}

start() {
  if running; then echo "rank-server: already running in $dir"; return; fi
  command -v mariadbd >/dev/null || PATH="$PATH:/usr/sbin"
  command -v mariadbd >/dev/null || die "mariadbd not found (scripts/setup.sh installs mariadb-server-core)"
  mkdir -p "$dir/tmp"
  local fresh=0
  if [ ! -d "$dir/data/mysql" ]; then
    fresh=1
    rm -rf "$dir/data"
    # shellcheck disable=SC2046
    mariadb-install-db $(server_options) $(user_option) --auth-root-authentication-method=socket \
      --skip-test-db --innodb-flush-log-at-trx-commit=0 --innodb-doublewrite=0 >"$dir/install.log" 2>&1 \
      || die "could not create the data folder (see $dir/install.log)"
  fi
  [ -f "$dir/game.secret" ] || (umask 077; secret >"$dir/game.secret")
  [ -f "$dir/admin.secret" ] || (umask 077; secret >"$dir/admin.secret")
  local port tries=0
  while :; do
    port=${RANK_PORT:-$(free_port)}
    rm -f "$pidfile"
    # shellcheck disable=SC2046
    setsid mariadbd $(server_options) $(user_option) --bind-address=127.0.0.1 --port="$port" \
      </dev/null >>"$dir/error.log" 2>&1 &
    local waited=0
    until client -e 'SELECT 1' >/dev/null 2>&1; do
      sleep 0.05; waited=$((waited + 1))
      if ! kill -0 $! 2>/dev/null || [ $waited -gt 400 ]; then break; fi
    done
    if client -e 'SELECT 1' >/dev/null 2>&1; then break; fi
    kill $! 2>/dev/null || true
    tries=$((tries + 1))
    [ $tries -lt 3 ] && [ -z "${RANK_PORT:-}" ] || die "the server did not start (see $dir/error.log)"
  done
  # Schema, procedures and logins are applied on every start, so an update of them reaches an
  # existing data folder too (the table is created only when missing).
  client -e "CREATE DATABASE IF NOT EXISTS $database CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci"
  client "$database" <"$root/rank-server/schema.sql"
  client "$database" <"$root/rank-server/procedures.sql"
  local gp ap
  gp=$(cat "$dir/game.secret"); ap=$(cat "$dir/admin.secret")
  for host in localhost 127.0.0.1; do
    client "$database" -e "SET @game_user='twinlanes', @game_host='$host', @game_password='$gp'; SOURCE $root/rank-server/game-login.sql;"
    client -e "CREATE USER IF NOT EXISTS 'rank_admin'@'$host' IDENTIFIED BY '$ap'; ALTER USER 'rank_admin'@'$host' IDENTIFIED BY '$ap'; GRANT ALL ON *.* TO 'rank_admin'@'$host' WITH GRANT OPTION;"
  done
  (umask 077; cat >"$dir/rank.env" <<ENV
RANK_HOST=127.0.0.1
RANK_PORT=$port
RANK_DATABASE=$database
RANK_USER=twinlanes
RANK_PASSWORD=$gp
RANK_ADMIN_USER=rank_admin
RANK_ADMIN_PASSWORD=$ap
RANK_SOCKET=$sock
ENV
  )
  if [ -n "${RANK_OWNER_PID:-}" ]; then
    local srv; srv=$(cat "$pidfile")
    setsid bash -c 'while kill -0 "$1" 2>/dev/null && kill -0 "$2" 2>/dev/null; do sleep 1; done; kill "$2" 2>/dev/null' \
      _ "$RANK_OWNER_PID" "$srv" </dev/null >/dev/null 2>&1 &
  fi
  [ $fresh -eq 1 ] && echo "rank-server: created $dir" >&2
  echo "rank-server: running on 127.0.0.1:$port (pid $(cat "$pidfile"))" >&2
}

stop() {
  running || { rm -f "$pidfile"; return 0; }
  local pid; pid=$(cat "$pidfile")
  kill "$pid"
  for _ in $(seq 1 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
  kill -0 "$pid" 2>/dev/null && kill -9 "$pid" || true
  rm -f "$pidfile" "$dir/rank.env"
}

case "$cmd" in
  start) start ;;
  stop) stop ;;
  status) running ;;
  *) die "unknown command $cmd (start, stop or status)" ;;
esac
