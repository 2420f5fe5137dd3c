#!/usr/bin/env bash
# The rank load figures on one server and on the three-node cluster, side by side in one run: the
# same week size, the same calls, the same clients (reads and upserts go to node 1 of the cluster).
#   scripts/rank-cluster-load.sh [--rows N] [--seconds S]   (defaults 100000 rows, 3 s a phase)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
args=("$@"); [ ${#args[@]} -eq 0 ] && args=(--rows 100000 --seconds 3)
single="$(mktemp -d)" cluster="$(mktemp -d)"
trap '"$root/scripts/rank-server.sh" stop "$single" || true; "$root/rank-server/cluster/cluster.sh" stop "$cluster" || true; rm -rf "$single" "$cluster"' EXIT
RANK_BUFFER_POOL=512M "$root/scripts/rank-server.sh" start "$single"
RANK_BUFFER_POOL=512M "$root/rank-server/cluster/cluster.sh" start "$cluster"
dotnet build "$root/tools/RankLoad" -c Release -nologo -v quiet >/dev/null
echo "## One server"; echo
dotnet "$root/tools/RankLoad/bin/Release/net10.0/RankLoad.dll" --env "$single/rank.env" "${args[@]}"
echo; echo "## Three-node Galera cluster (every call to node 1)"; echo
dotnet "$root/tools/RankLoad/bin/Release/net10.0/RankLoad.dll" --env "$cluster/cluster.env" "${args[@]}"
