#!/usr/bin/env bash
# The rank server as a three-node Galera cluster under faults: two game clients upload rows through
# the game's rank client, starting at two different nodes; one node is killed with kill -9 in the
# middle and restarted, then node 1 hangs (SIGSTOP) for 4 s and goes on. Exits 0 only when
# afterwards all three nodes are Synced and hold the same rows (CHECKSUM TABLE agrees), every
# upload a client reported as stored is there, and no cycle took longer than its time limit.
# About a minute. ./test.sh runs it with RANK_CLUSTER_TEST=1.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
cluster="$root/rank-server/cluster/cluster.sh"
dir="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; "$cluster" stop "$dir" || true; rm -rf "$dir"; }
trap cleanup EXIT
fail() { echo "test-rank-cluster: FAILED: $*" >&2; exit 1; }

dotnet build "$root/tools/RankClusterClient" -c Release -nologo -v quiet >/dev/null
t0=$(date +%s.%N)
"$cluster" start "$dir"
echo "test-rank-cluster: three nodes Synced in $(echo "$(date +%s.%N) - $t0" | bc | cut -c1-5) s"
client="$root/tools/RankClusterClient/bin/Release/net10.0/RankClusterClient.dll"
count=${RANK_CLUSTER_UPLOADS:-500}
dotnet "$client" --env "$dir/cluster.env" --out "$dir/a.txt" --name a --first 1 --count "$count" & pids+=($!)
dotnet "$client" --env "$dir/cluster.env" --out "$dir/b.txt" --name b --first 2 --count "$count" & pids+=($!)
sleep 3
echo "test-rank-cluster: kill -9 of node 2 (client b's first node)"
"$cluster" kill "$dir" 2
sleep 3
"$cluster" restart "$dir" 2 2>"$dir/restart.txt"; cat "$dir/restart.txt" >&2
grep -q 'incremental transfer' "$dir/restart.txt" || fail "the restarted node took a full state transfer"
# A machine that hangs instead of dying: node 1 (client a's) stops answering for 4 s with its
# connections open. The other two keep the quorum; client a's cycles time out there and move on.
echo "test-rank-cluster: node 1 hangs for 4 s (SIGSTOP, then SIGCONT)"
hung=$(cat "$dir/node1/mariadbd.pid")
kill -STOP "$hung"; sleep 4; kill -CONT "$hung"
for _ in $(seq 1 300); do
  [ "$(mariadb --no-defaults --socket="$dir/node1/mariadbd.sock" -uroot -N -B -e "SHOW STATUS LIKE 'wsrep_local_state_comment'" 2>/dev/null | awk '{print $2}')" = Synced ] && break
  sleep 0.1
done
for p in "${pids[@]}"; do wait "$p" || fail "a client exited with an error"; done
pids=()

. "$dir/cluster.env"
q() { mariadb --no-defaults --socket="$1" -uroot -N -B twinlanes_rank -e "$2"; }
for n in 1 2 3; do
  s=$(eval echo "\$NODE${n}_SOCKET")
  [ "$(q "$s" "SHOW STATUS LIKE 'wsrep_local_state_comment'" | awk '{print $2}')" = Synced ] || fail "node $n is not Synced"
  q "$s" "SELECT player_id, max_distance FROM rank_week ORDER BY player_id" >"$dir/rows$n.txt"
  q "$s" "CHECKSUM TABLE rank_week" | awk '{print $2}' >"$dir/sum$n.txt"
done
cmp -s "$dir/rows1.txt" "$dir/rows2.txt" && cmp -s "$dir/rows1.txt" "$dir/rows3.txt" || fail "the nodes hold different rows"
cmp -s "$dir/sum1.txt" "$dir/sum2.txt" && cmp -s "$dir/sum1.txt" "$dir/sum3.txt" || fail "CHECKSUM TABLE differs between nodes"
stored=0 failed=0
for c in a b; do
  while read -r kind id dist; do
    case "$kind" in
      ok) grep -q "^$id	$dist\$" "$dir/rows1.txt" || fail "upload $id was reported stored but is not there"; stored=$((stored + 1)) ;;
      failed) failed=$((failed + 1)) ;;
      cycle_max_ms) max=$id; limit=$(echo "$dist" | awk '{print $1}')
        line=$(tail -1 "$dir/$c.txt")
        lim=$(echo "$line" | awk '{print $4}'); frame=$(echo "$line" | awk '{print $6}')
        [ "$max" -le "$lim" ] || fail "client $c: a cycle took $max ms, over its limit of $lim ms"
        echo "test-rank-cluster: client $c: longest cycle $max ms (limit $lim ms), longest frame $frame ms" ;;
    esac
  done <"$dir/$c.txt"
done
grep -h 'Connect Failed\|SQL: ' "$dir"/a.log "$dir"/b.log | sed 's/^[^ ]* //' | sort | uniq -c | sort -rn | head -5 || true
echo "test-rank-cluster: $stored uploads stored and found on all three nodes ($(wc -l <"$dir/rows1.txt") rows, checksum $(cat "$dir/sum1.txt")), $failed reported as not stored"
echo "test-rank-cluster: passed"
