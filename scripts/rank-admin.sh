#!/usr/bin/env bash
# Moderation of the leaderboard: rename, hide, show or delete a player, and the refused words.
# Every action is written to the audit log (audit_log) in the same transaction.
#
#   scripts/rank-admin.sh CONFIG [--actor NAME] COMMAND ...     (scripts/rank-admin.sh CONFIG help)
#
# CONFIG names the administrator's database login (a JSON file with a Database section; its
# password in a file of its own, mode 600). scripts/rank-gateway.sh writes one as DIR/admin.json.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
[ $# -ge 2 ] || { echo "usage: rank-admin.sh CONFIG [--actor NAME] COMMAND ... (COMMAND help lists them)" >&2; exit 2; }
config=$1; shift
dll="$root/rank-server/gateway/bin/Release/net10.0/RankGateway.dll"
[ -f "$dll" ] || dotnet build "$root/rank-server/gateway/RankGateway.csproj" -c Release -nologo -v quiet >&2
exec dotnet "$dll" admin --config "$config" "$@"
