#!/usr/bin/env bash
# Checks the shipped levels (the content builder's "levels --check", built in Release): each level
# built fresh and checked, two side by side, with a progress line as each finishes.
#   scripts/check-levels.sh [--only N[,M...]] [--jobs N] [--seed S]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/tools/ContentBuilder/ContentBuilder.csproj" -c Release -nologo -v quiet >/dev/null \
  || dotnet build "$root/tools/ContentBuilder/ContentBuilder.csproj" -c Release -nologo -v quiet
exec dotnet "$root/tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll" levels --check "$@"
