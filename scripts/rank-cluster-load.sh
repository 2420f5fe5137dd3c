#!/usr/bin/env bash
# The rank load figures on one server and on the three-node cluster, side by side in one run: the
# same week size, the same calls, the same clients (reads and upserts go to node 1 of the cluster).
#   scripts/rank-cluster-load.sh [--rows N] [--seconds S]   (defaults 100000 rows, 3 s a phase)
#   scripts/rank-cluster-load.sh --spread [--rows N] [--seconds S]
#       the cluster's clients spread over all three nodes (client t on node t mod 3), phase by phase
#       right after the same phase on the one server, retries on the next node counted, and a
#       phase of hot rows where writes to one row meet on different nodes (tools/RankClusterLoad)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
spread=0; [ "${1:-}" = --spread ] && { spread=1; shift; }
args=("$@"); [ ${#args[@]} -eq 0 ] && args=(--rows 100000 --seconds 3)
single="$(mktemp -d)" cluster="$(mktemp -d)"
trap '"$root/scripts/rank-server.sh" stop "$single" || true; "$root/rank-server/cluster/cluster.sh" stop "$cluster" || true; rm -rf "$single" "$cluster"' EXIT
RANK_BUFFER_POOL=512M "$root/scripts/rank-server.sh" start "$single"
RANK_BUFFER_POOL=512M "$root/rank-server/cluster/cluster.sh" start "$cluster"
if [ $spread -eq 1 ]; then
  dotnet build "$root/tools/RankClusterLoad" -c Release -nologo -v quiet >/dev/null
  dotnet "$root/tools/RankClusterLoad/bin/Release/net10.0/RankClusterLoad.dll" --single "$single/rank.env" --cluster "$cluster/cluster.env" "${args[@]}"
  exit 0
fi
dotnet build "$root/tools/RankLoad" -c Release -nologo -v quiet >/dev/null
echo "## One server"; echo
dotnet "$root/tools/RankLoad/bin/Release/net10.0/RankLoad.dll" --env "$single/rank.env" "${args[@]}"
echo; echo "## Three-node Galera cluster (every call to node 1)"; echo
dotnet "$root/tools/RankLoad/bin/Release/net10.0/RankLoad.dll" --env "$cluster/cluster.env" "${args[@]}"
