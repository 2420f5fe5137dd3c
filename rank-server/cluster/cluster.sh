#!/usr/bin/env bash
# A three-node MariaDB Galera cluster of the rank server on 127.0.0.1, in one folder:
#
#   cluster.sh start DIR        three nodes from nothing (node 1 bootstraps, 2 and 3 join by rsync
#                               state transfer), the schema, procedures and logins; returns when
#                               all three report "Synced". Writes DIR/cluster.env (NODE<i>_PORT,
#                               RANK_DATABASE, RANK_USER, RANK_PASSWORD, RANK_ADMIN_*, NODE<i>_SOCKET).
#   cluster.sh stop DIR         stops every node (by pid)
#   cluster.sh kill DIR N       kill -9 of node N
#   cluster.sh restart DIR N    recovers node N's position (--wsrep-recover) and starts it again, so
#                               it catches up by incremental transfer; returns when it is Synced
#   cluster.sh status DIR       each node's state
#
# Every node has its own data folder, tmpdir, socket, client port and group, IST and SST ports.
# Run as root, the servers run as the unprivileged user twinlanes-rank, which owns the node
# folders (the rsync daemon of the state transfer drops to nobody and must read them).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
database=twinlanes_rank
die() { echo "cluster: $*" >&2; exit 2; }
[ $# -ge 2 ] || die "usage: cluster.sh start|stop|kill|restart|status DIR [NODE]"
cmd=$1
dir=$(mkdir -p "$2" && cd "$2" && pwd) || die "cannot use folder $2"
node_arg=${3:-}
PATH="$PATH:/usr/sbin"

need_packages() {
  # The state-transfer scripts come with mariadb-server (not -core); install it without starting its service.
  local missing=()
  for p in mariadb-server galera-4 rsync; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return
  [ "$(id -u)" -eq 0 ] || die "missing packages: ${missing[*]} (install them as root)"
  echo "cluster: installing ${missing[*]}" >&2
  local had_policy=0
  [ -e /usr/sbin/policy-rc.d ] && had_policy=1
  if [ $had_policy -eq 0 ]; then printf '#!/bin/sh\nexit 101\n' >/usr/sbin/policy-rc.d; chmod +x /usr/sbin/policy-rc.d; fi
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || { [ $had_policy -eq 0 ] && rm -f /usr/sbin/policy-rc.d; die "apt-get install failed"; }
  [ $had_policy -eq 0 ] && rm -f /usr/sbin/policy-rc.d
  true
}

run_user() {
  if [ "$(id -u)" -ne 0 ]; then id -un; return; fi
  id twinlanes-rank >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin twinlanes-rank
  echo twinlanes-rank
}

node_dir() { echo "$dir/node$1"; }
port() { # port NODE KIND: client 0, group 1, ist 2, sst 3
  local base; base=$(cat "$dir/base_port")
  echo $(( base + ($1 - 1) * 10 + $2 ))
}
pidfile() { echo "$(node_dir "$1")/mariadbd.pid"; }
sock() { echo "$(node_dir "$1")/mariadbd.sock"; }
running() { [ -f "$(pidfile "$1")" ] && kill -0 "$(cat "$(pidfile "$1")")" 2>/dev/null; }
client() { local n=$1; shift; mariadb --no-defaults --socket="$(sock "$n")" -uroot "$@"; }
state() { client "$1" -N -B -e "SHOW STATUS LIKE 'wsrep_local_state_comment'" 2>/dev/null | awk '{print $2}'; }

free_base() {
  local b p ok
  for _ in $(seq 1 50); do
    b=$(( 20000 + (RANDOM % 3500) * 10 )); ok=1
    for p in $(seq "$b" $((b + 33))); do
      if (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then ok=0; break; fi
    done
    [ $ok -eq 1 ] && { echo "$b"; return; }
  done
  die "no free ports found"
}

options() { # options NODE: the server's command line
  local n=$1 d; d=$(node_dir "$n")
  local peers="127.0.0.1:$(port 1 1),127.0.0.1:$(port 2 1),127.0.0.1:$(port 3 1)"
  # Short group timeouts: with the defaults a killed node freezes commits on the others for about 6 s.
  local evs="evs.suspect_timeout=PT1S;evs.inactive_timeout=PT2S;evs.install_timeout=PT1.5S;evs.keepalive_period=PT0.3S;evs.inactive_check_period=PT0.3S"
  echo --no-defaults --datadir="$d/data" --tmpdir="$d/tmp" --socket="$(sock "$n")" --pid-file="$(pidfile "$n")" \
    --log-error="$d/error.log" --bind-address=127.0.0.1 --port="$(port "$n" 0)" --skip-name-resolve \
    --user="$(run_user)" --innodb-buffer-pool-size="${RANK_BUFFER_POOL:-128M}" --innodb-log-file-size=16M \
    --character-set-server=utf8mb4 --collation-server=utf8mb4_unicode_ci \
    --binlog-format=ROW --default-storage-engine=InnoDB --innodb-autoinc-lock-mode=2 --wsrep-slave-threads=4 \
    --wsrep-on=ON --wsrep-provider=/usr/lib/galera/libgalera_smm.so --wsrep-cluster-name=twinlanes_rank \
    --wsrep-cluster-address="gcomm://$peers" --wsrep-node-name="node$n" --wsrep-node-address="127.0.0.1:$(port "$n" 1)" \
    --wsrep-sst-method=rsync --wsrep-sst-receive-address="127.0.0.1:$(port "$n" 3)" \
    --wsrep-provider-options="gmcast.listen_addr=tcp://127.0.0.1:$(port "$n" 1);ist.recv_addr=127.0.0.1:$(port "$n" 2);$evs"
}

launch() { # launch NODE [extra options]
  local n=$1; shift
  rm -f "$(pidfile "$n")"
  # shellcheck disable=SC2046
  setsid mariadbd $(options "$n") "$@" </dev/null >>"$(node_dir "$n")/error.log" 2>&1 &
}

wait_synced() { # wait_synced NODE SECONDS
  local n=$1 limit=$(( $2 * 10 ))
  for _ in $(seq 1 "$limit"); do
    [ "$(state "$n")" = "Synced" ] && return 0
    # A node that aborted (a failed state transfer, a full disk) will not come back by waiting.
    [ -f "$(pidfile "$n")" ] && ! running "$n" && die "node $n stopped while starting (see $(node_dir "$n")/error.log)"
    sleep 0.1
  done
  die "node $n is not Synced after $2 s (see $(node_dir "$n")/error.log)"
}

secret() { head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 20; }

start() {
  need_packages
  for n in 1 2 3; do running "$n" && die "node $n already runs in $dir"; done
  local user; user=$(run_user)
  # The server user must reach its node folders (a folder from mktemp is the owner's only).
  [ "$(id -u)" -eq 0 ] && chmod 755 "$dir"
  free_base >"$dir/base_port"
  # The servers' user must pass through DIR (mktemp makes it 700) to reach the node folders.
  [ "$(id -u)" -eq 0 ] && chmod o+x "$dir"
  for n in 1 2 3; do
    local d; d=$(node_dir "$n")
    rm -rf "$d"; mkdir -p "$d/tmp"
  done
  # Node 1 gets a fresh system database; the joiners receive everything by state transfer.
  # shellcheck disable=SC2046
  mariadb-install-db --no-defaults --datadir="$(node_dir 1)/data" --user="$user" --auth-root-authentication-method=socket \
    --skip-test-db --innodb-log-file-size=16M >"$(node_dir 1)/install.log" 2>&1 || die "could not create node 1 (see $(node_dir 1)/install.log)"
  mkdir -p "$(node_dir 2)/data" "$(node_dir 3)/data"
  [ "$(id -u)" -eq 0 ] && chown -R "$user" "$dir/node1" "$dir/node2" "$dir/node3"
  launch 1 --wsrep-new-cluster
  wait_synced 1 60
  local gp ap; gp=$(secret); ap=$(secret)
  client 1 -e "CREATE DATABASE IF NOT EXISTS $database CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci"
  client 1 "$database" <"$root/rank-server/schema.sql"
  client 1 "$database" <"$root/rank-server/procedures.sql"
  for host in localhost 127.0.0.1; do
    client 1 "$database" -e "SET @game_user='twinlanes', @game_host='$host', @game_password='$gp'; SOURCE $root/rank-server/game-login.sql;"
    client 1 -e "CREATE USER IF NOT EXISTS 'rank_admin'@'$host' IDENTIFIED BY '$ap'; GRANT ALL ON *.* TO 'rank_admin'@'$host' WITH GRANT OPTION;"
  done
  launch 2
  launch 3
  wait_synced 2 60
  wait_synced 3 60
  (umask 077; {
    for n in 1 2 3; do echo "NODE${n}_PORT=$(port "$n" 0)"; echo "NODE${n}_SOCKET=$(sock "$n")"; done
    echo "RANK_HOST=127.0.0.1"; echo "RANK_PORT=$(port 1 0)"; echo "RANK_DATABASE=$database"; echo "RANK_USER=twinlanes"; echo "RANK_PASSWORD=$gp"
    echo "RANK_ADMIN_USER=rank_admin"; echo "RANK_ADMIN_PASSWORD=$ap"
  } >"$dir/cluster.env")
  echo "cluster: three nodes Synced on 127.0.0.1 ports $(port 1 0), $(port 2 0), $(port 3 0)" >&2
}

stop_node() {
  local n=$1
  running "$n" || return 0
  local pid; pid=$(cat "$(pidfile "$n")")
  kill "$pid" 2>/dev/null || true
  for _ in $(seq 1 300); do kill -0 "$pid" 2>/dev/null || return 0; sleep 0.05; done
  kill -9 "$pid" 2>/dev/null || true
}

restart() {
  local n=$1
  running "$n" && die "node $n is running"
  # After a kill -9 the node's position is only in InnoDB: recover it and start from there, so the
  # node asks for the missing writesets (IST) instead of a full state transfer.
  local rec="$(node_dir "$n")/recover.log"
  # shellcheck disable=SC2046
  mariadbd $(options "$n") --wsrep-recover --log-error="$rec" >/dev/null 2>&1 || true
  local pos; pos=$(grep -o 'Recovered position: [^ ]*' "$rec" | tail -1 | awk '{print $3}')
  [ -n "$pos" ] || die "node $n: no recovered position (see $rec)"
  [ "$(id -u)" -eq 0 ] && chown -R "$(run_user)" "$(node_dir "$n")"
  local before; before=$(wc -l <"$(node_dir "$n")/error.log")
  launch "$n" --wsrep-start-position="$pos"
  wait_synced "$n" 60
  local how="a full state transfer"
  tail -n +"$((before + 1))" "$(node_dir "$n")/error.log" | grep -q 'IST received' && how="incremental transfer (IST)"
  echo "cluster: node $n back at $pos, Synced by $how" >&2
}

case "$cmd" in
  start) start ;;
  stop) for n in 3 2 1; do stop_node "$n"; done ;;
  kill) [ -n "$node_arg" ] || die "kill needs a node"; running "$node_arg" && kill -9 "$(cat "$(pidfile "$node_arg")")" ;;
  restart) [ -n "$node_arg" ] || die "restart needs a node"; restart "$node_arg" ;;
  status) for n in 1 2 3; do echo "node$n $(running "$n" && state "$n" || echo down)"; done ;;
  *) die "unknown command $cmd" ;;
esac
