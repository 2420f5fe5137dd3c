#!/usr/bin/env bash
# Two rank gateways in front of the three-node Galera cluster, under faults. Gateway A opens node 1
# first, gateway B node 2 (each with the other nodes as Database:Hosts). Two game clients, each a
# headless game world whose rank client is in gateway mode (A then B, and B then A), play installs
# one after another: register, take a nickname, read the board; meanwhile the game itself, in
# gateway mode, plays levels headless by their plans and uploads each run's replay, which the
# gateways verify with the same build (GATEWAY_GAME_BUILD). In the middle gateway A is killed
# with kill -9 (its clients move to B), then node 2 (B's database) is killed and restarted.
# Exits 0 only when afterwards all three nodes are Synced and hold the same players and rows
# (CHECKSUM TABLE agrees), every name a client reported stored is on all nodes under the player
# id it registered, every record reported stored is there with its re-simulated distance, no
# request was refused for anything but the outage (no 4xx, no answer the
# client could not use), the board showed public ids only, most installs got through and no cycle
# took longer than its limit. About a minute. ./test.sh runs it with RANK_CLUSTER_TEST=1.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
cluster="$root/rank-server/cluster/cluster.sh"
gateway="$root/scripts/rank-gateway.sh"
dir="$(mktemp -d)"
# The database servers' own user must pass through to the cluster's folder (mktemp makes it 700).
[ "$(id -u)" -eq 0 ] && chmod o+x "$dir"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  "$gateway" stop "$dir/gb" >/dev/null 2>&1 || true
  "$gateway" stop "$dir/ga" >/dev/null 2>&1 || true
  "$cluster" stop "$dir/cluster" || true
  rm -rf "$dir"
}
trap cleanup EXIT
fail() { echo "test-rank-gateway: FAILED: $*" >&2; exit 1; }
say() { echo "test-rank-gateway: $*"; }

dotnet build "$root/tools/RankClusterClient" -c Release -nologo -v quiet >/dev/null
dotnet build "$root/rank-server/gateway/RankGateway.csproj" -c Release -nologo -v quiet >/dev/null
"$cluster" start "$dir/cluster"
. "$dir/cluster/cluster.env"
week=$(( 10#$(date -u +%V) ))

# Board rows of players the clients never are: their ids must not show on the board.
for i in $(seq 1 20); do
  id=$(cat /proc/sys/kernel/random/uuid)
  echo "$id" >>"$dir/hidden.txt"
  mariadb --no-defaults --socket="$NODE1_SOCKET" -uroot twinlanes_rank -e \
    "CALL InsertOrUpdateRank('$id', 'FRA', 'seed$i', $((i * 3)), $((i * 100)), $week)"
done

# Every client here is this machine: lift the per-address limits (they are not what is tested).
export GATEWAY_Limits__PerAddressPerMinute=1000000 GATEWAY_Limits__RegistrationsPerAddressPerMinute=1000000 \
  GATEWAY_Limits__PerPlayerPerMinute=1000000 GATEWAY_Database__ConnectTimeoutSeconds=1 GATEWAY_Database__CommandTimeoutSeconds=4
mkdir -p "$dir/ga" "$dir/gb"
sed "s/^RANK_PORT=.*/RANK_PORT=$NODE2_PORT/" "$dir/cluster/cluster.env" >"$dir/gb/rank.env"
game_build="$root/src/Game/bin/Release/net10.0"
export GATEWAY_GAME_BUILD="$game_build"
RANK_ENV="$dir/cluster/cluster.env" GATEWAY_Database__Hosts="127.0.0.1:$NODE2_PORT,127.0.0.1:$NODE3_PORT" \
  "$gateway" start "$dir/ga"
# One login for both instances: B must not give it another password.
cp "$dir/ga/gateway.secret" "$dir/gb/gateway.secret"
RANK_ENV="$dir/gb/rank.env" GATEWAY_Database__Hosts="127.0.0.1:$NODE3_PORT,127.0.0.1:$NODE1_PORT" \
  "$gateway" start "$dir/gb"
a_url=$(sed -n 's/^GATEWAY_URL=//p' "$dir/ga/gateway.env"); b_url=$(sed -n 's/^GATEWAY_URL=//p' "$dir/gb/gateway.env")

client="$root/tools/RankClusterClient/bin/Release/net10.0/RankClusterClient.dll"
count=${RANK_GATEWAY_INSTALLS:-400}
dotnet "$client" --gateways "$a_url,$b_url" --out "$dir/a.txt" --name a --count "$count" --week "$week" --hidden-ids "$dir/hidden.txt" & pids+=($!)
dotnet "$client" --gateways "$b_url,$a_url" --out "$dir/b.txt" --name b --count "$count" --week "$week" --hidden-ids "$dir/hidden.txt" & pids+=($!)
# The game in gateway mode: a run played and its record uploaded per process, as a player's finish does.
records() { # records NAME URLS COUNT FIRST_SEED (a run is taken once: every game plays a run of its own)
  local name=$1 urls=$2 n=$3 seed=$4 i d
  for i in $(seq 1 "$n"); do
    d="$dir/game-$name-$i"; mkdir -p "$d"
    printf '{"rank.mode": "gateway", "rank.gatewayUrls": "%s", "rank.connectTimeoutSeconds": "2"}\n' "$urls" >"$d/settings.json"
    "$game_build/TwinLanes" --headless --level $(( (i % 8) + 1 )) --taps plan --seed $((seed + i)) --data-dir "$d" >"$d/out.txt" 2>&1 || { echo "crashed $d"; continue; }
    local id stored replay
    id=$(sqlite3 "$d/prefs.db" "SELECT value FROM prefs WHERE key LIKE 'RankGatewayPlayerId_%'")
    stored=$(sqlite3 "$d/prefs.db" "SELECT value FROM prefs WHERE key = 'PlayerUpdatedRankInfo'")
    replay=$(find "$d/replays" -name '*.json' | head -n 1)
    if [ "$stored" = 1 ] && [ -n "$id" ]; then echo "record $id $(jq -r '.result.rushDistance | floor' "$replay")"; else echo "record_failed $d"; fi
    grep -h ' E Rank gateway: ' "$d"/logs/*.log | sed 's/^/refused /' || true
  done
}
records a "$a_url,$b_url" "${RANK_GATEWAY_RECORDS:-12}" 0 >"$dir/ra.txt" & pids+=($!)
records b "$b_url,$a_url" "${RANK_GATEWAY_RECORDS:-12}" 1000 >"$dir/rb.txt" & pids+=($!)
sleep 4
say "kill -9 of gateway A (client a's first)"
kill -9 "$(cat "$dir/ga/gateway.pid")"
sleep 2
say "kill -9 of node 2 (gateway B's database)"
"$cluster" kill "$dir/cluster" 2
sleep 3
for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null || fail "a client ended before the faults were over (raise RANK_GATEWAY_INSTALLS)"; done
"$cluster" restart "$dir/cluster" 2
for p in "${pids[@]}"; do wait "$p" || fail "a client exited with an error"; done
pids=()

q() { mariadb --no-defaults --socket="$1" -uroot -N -B twinlanes_rank -e "$2"; }
for n in 1 2 3; do
  s=$(eval echo "\$NODE${n}_SOCKET")
  [ "$(q "$s" "SHOW STATUS LIKE 'wsrep_local_state_comment'" | awk '{print $2}')" = Synced ] || fail "node $n is not Synced"
  q "$s" "SELECT player_id, IFNULL(nickname, 'NULL') FROM players ORDER BY player_id" >"$dir/players$n.txt"
  q "$s" "CHECKSUM TABLE players, rank_week, replays" | awk '{print $2}' >"$dir/sum$n.txt"
  q "$s" "SELECT player_id, max_distance FROM rank_week ORDER BY player_id" >"$dir/rows$n.txt"
done
cmp -s "$dir/players1.txt" "$dir/players2.txt" && cmp -s "$dir/players1.txt" "$dir/players3.txt" || fail "the nodes hold different players"
cmp -s "$dir/rows1.txt" "$dir/rows2.txt" && cmp -s "$dir/rows1.txt" "$dir/rows3.txt" || fail "the nodes hold different rank rows"
cmp -s "$dir/sum1.txt" "$dir/sum2.txt" && cmp -s "$dir/sum1.txt" "$dir/sum3.txt" || fail "CHECKSUM TABLE differs between nodes"
stored=0 failed=0 boards=0 board_failed=0 records=0 records_failed=0
for c in a b; do
  while read -r kind id rest; do
    case "$kind" in
      record) grep -q "^$id	$rest\$" "$dir/rows1.txt" || fail "game $c: the record $id $rest m was reported stored but is not there"
        records=$((records + 1)) ;;
      record_failed) records_failed=$((records_failed + 1)) ;;
      crashed) fail "game $c: the game failed in $id: $(tail -1 "$id/out.txt")" ;;
      refused) fail "game $c: refused for another reason than the outage: $id $rest" ;;
    esac
  done <"$dir/r$c.txt"
  while read -r kind id rest; do
    case "$kind" in
      ok) grep -q "^$id	$rest\$" "$dir/players1.txt" || fail "client $c: $id's name $rest was reported stored but is not there"
        stored=$((stored + 1)) ;;
      failed) failed=$((failed + 1)) ;;
      board) boards=$((boards + 1)); [ "$id" -ge 20 ] || fail "client $c: a board of $id rows (20 were there)" ;;
      board_failed) board_failed=$((board_failed + 1)) ;;
      leak) fail "client $c: the board showed the player id $id" ;;
      refused) fail "client $c: refused for another reason than the outage: $id $rest" ;;
      cycle_max_ms)
        [ "$id" -le "$(echo "$rest" | awk '{print $2}')" ] || fail "client $c: a cycle took $id ms, over its limit"
        say "client $c: longest cycle $id ms (limit $(echo "$rest" | awk '{print $2}') ms)" ;;
    esac
  done <"$dir/$c.txt"
done
grep -h 'Connect Failed' "$dir"/a.log "$dir"/b.log | sed 's/^[^ ]* //' | sort | uniq -c | sort -rn | head -5 || true
say "gateway B answered $(grep -c '"status":' "$dir/gb/gateway.log") requests, $(grep -c '"status":503' "$dir/gb/gateway.log" || true) of them 503"
say "$stored names stored and found on all three nodes, $failed installs reported as not stored; $boards boards read, $board_failed not"
say "$records verified records stored and found on all three nodes with their re-simulated distance, $records_failed reported as not stored"
[ "$records" -gt 0 ] || fail "no record was stored"
[ "$failed" -le $((count * 2 / 10)) ] || fail "more than a tenth of the installs did not get through"
[ "$boards" -gt 0 ] || fail "no board was read"
say "passed"
