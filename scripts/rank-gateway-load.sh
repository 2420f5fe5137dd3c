#!/usr/bin/env bash
# Load figures of the rank gateway: a throwaway gateway with its own local MariaDB (rate limits
# lifted: every client here is one address), one week filled, then top-100 board reads through the
# gateway against the direct client on the same data, side by side. Prints a Markdown table.
#   scripts/rank-gateway-load.sh [--rows N] [--seconds S]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
dir="$(mktemp -d)"
trap '"$root/scripts/rank-gateway.sh" stop "$dir" || true; rm -rf "$dir"' EXIT
RANK_BUFFER_POOL=1G GATEWAY_Limits__PerAddressPerMinute=1000000 GATEWAY_Database__MaxPoolSize=64 \
  "$root/scripts/rank-gateway.sh" start "$dir"
dotnet run --project "$root/tools/RankGatewayLoad" -c Release -- --env "$dir/gateway.env" "$@"
