#!/usr/bin/env bash
# Checks the natively compiled game (scripts/publish.sh) against the JIT build that ./test.sh made:
# every shipped level played by its plan gives the same report on both, autoplay writes its report,
# and the end-to-end test plays a player's first minutes through the native program's window (the
# one run of that journey in ./test.sh). The native build has no reflection-based serialization and
# keeps only the framework code it uses, so a path that works on the JIT can fail there; this is
# what finds it.
#   scripts/check-native.sh [--published] [OUT_DIR]      (default .build/native-check)
# --published: OUT_DIR holds the publish already (./test.sh publishes before its tests start, so
# nothing rewrites the restore's files while they read them).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
published=0
[ "${1:-}" = --published ] && { published=1; shift; }
out="${1:-$root/.build/native-check}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
[ $published = 1 ] || "$root/scripts/publish.sh" "$out" >/dev/null || "$root/scripts/publish.sh" "$out"
native="$out/TwinLanes"
jit="$root/src/Game/bin/Release/net10.0/TwinLanes.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One level on one build: the scripted run's report line into $work/<build>-<level>.
play() { # build level
  local d program=("$native")
  d="$(mktemp -d -p "$work")"
  [ "$1" = jit ] && program=(dotnet "$jit")
  "${program[@]}" --headless --level "$2" --taps plan --seed 11 --data-dir "$d" 2>&1 | grep -o 'Scripted run: {.*}' >"$work/$1-$2" \
    || echo "no report" >"$work/$1-$2"
  rm -rf "$d"
}
export -f play
export native jit work
levels="$(find "$root/src/Game/Resources/Data/Levels" -name 'Lv*.json' | wc -l)"
# Every level on both builds, as many at once as there are processors.
for lv in $(seq 1 "$levels"); do printf '%s %s\n' native "$lv" jit "$lv"; done \
  | xargs -P "$(nproc)" -n 2 bash -c 'play "$0" "$1"'
differ=0
for lv in $(seq 1 "$levels"); do
  if ! cmp -s "$work/native-$lv" "$work/jit-$lv" || grep -q "no report" "$work/native-$lv"; then
    differ=$((differ + 1))
    echo "check-native: level $lv differs between the native and the JIT build" >&2
    echo "  native: $(cat "$work/native-$lv")" >&2
    echo "  JIT:    $(cat "$work/jit-$lv")" >&2
  fi
done
[ "$differ" -eq 0 ] || exit 1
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
echo "check-native: the native build plays all $levels levels as the JIT build does"
