#!/usr/bin/env bash
# Load figures of the rank server: a throwaway local MariaDB (its own folder, 127.0.0.1, a free
# port), one week filled with a million rows, then top-100 reads from 1 and 16 clients and upserts
# from 1, 8 and 32 clients, each phase for a fixed time. Prints a Markdown table.
#   scripts/rank-load.sh [--rows N] [--seconds S]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup.sh"
dir="$(mktemp -d)"
trap '"$root/scripts/rank-server.sh" stop "$dir" || true; rm -rf "$dir"' EXIT
RANK_BUFFER_POOL=1G "$root/scripts/rank-server.sh" start "$dir"
dotnet run --project "$root/tools/RankLoad" -c Release -- --env "$dir/rank.env" "$@"
