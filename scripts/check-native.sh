#!/usr/bin/env bash
# Checks the natively compiled game (scripts/publish.sh) against the JIT build that ./test.sh made:
# shipped levels played by their plans give the same reports, autoplay writes its report, and the
# end-to-end test plays a player's first minutes through the native program's window. The native
# build has no reflection-based serialization and keeps only the framework code it uses, so a
# path that works on the JIT can fail there; this is what finds it.
#   scripts/check-native.sh [OUT_DIR]      (default .build/native-check)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/.build/native-check}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
"$root/scripts/publish.sh" "$out" >/dev/null || "$root/scripts/publish.sh" "$out"
native="$out/TwinLanes"
jit=(dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll")
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

report() { # program... -> the scripted run's report line
  local d
  d="$(mktemp -d -p "$work")"
  "$@" --data-dir "$d" 2>&1 | grep -o 'Scripted run: {.*}' || echo "no report from: $*"
}
for lv in 1 47 60 120 149; do
  a="$(report "$native" --headless --level "$lv" --taps plan --seed 11)"
  b="$(report "${jit[@]}" --headless --level "$lv" --taps plan --seed 11)"
  if [ "$a" != "$b" ]; then
    echo "check-native: level $lv differs between the native and the JIT build" >&2
    echo "  native: $a" >&2
    echo "  JIT:    $b" >&2
    exit 1
  fi
done
if ! "$native" --headless --autoplay --levels 1-2 --data-dir "$(mktemp -d -p "$work")" --report "$work/autoplay.jsonl" >"$work/autoplay.log" 2>&1; then
  echo "check-native: the native autoplay run failed:" >&2
  tail -5 "$work/autoplay.log" >&2
  exit 1
fi
if ! grep -q '"summary":true,"levels":2' "$work/autoplay.jsonl"; then
  echo "check-native: the native autoplay report lacks its summary line" >&2
  exit 1
fi
E2E_GAME="$native" dotnet test "$root/tests/EndToEnd.Tests/EndToEnd.Tests.csproj" -c Release --no-build --nologo -v quiet
echo "check-native: the native build plays as the JIT build does"
