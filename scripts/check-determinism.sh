#!/usr/bin/env bash
# Checks that a run is a function of its inputs alone: every shipped level played by its plan gives
# the same report (stars, car levels, coins, fuel, rush distance, steps) in a fresh process, back to
# back in one world, back to back in reverse order, and back to back at other frame times.
#   scripts/check-determinism.sh [--quick] [--game DLL_OR_PROGRAM]
# --quick: fresh against back to back and one jittered frame time only (a minute, not several).
# The game defaults to the JIT build of the solution (dotnet build TwinLanes.sln -c Release first).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
quick=0 game="$root/src/Game/bin/Release/net10.0/TwinLanes.dll"
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) quick=1 ;;
    --game) [ $# -ge 2 ] || { echo "check-determinism: --game needs a path" >&2; exit 2; }; game="$2"; shift ;;
    *) echo "check-determinism: unknown option $1 (use --quick, --game PATH)" >&2; exit 2 ;;
  esac
  shift
done
[ -e "$game" ] || { echo "check-determinism: no game at $game (build the solution in Release first)" >&2; exit 2; }
case "$game" in *.dll) program=(dotnet "$game") ;; *) program=("$game") ;; esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
levels="$(find "$root/src/Game/Resources/Data/Levels" -name 'Lv*.json' | wc -l)"
seed=11

# Fresh: one process per level, as many at once as there are processors.
fresh() { # level
  local program=("$GAME")
  case "$GAME" in *.dll) program=(dotnet "$GAME") ;; esac
  "${program[@]}" --headless --level "$1" --taps plan --seed "$SEED" --data-dir "$WORK/d-fresh-$1" \
    --report "$WORK/fresh-$1.json" >/dev/null 2>&1 || echo '{"no report"}' >"$WORK/fresh-$1.json"
  rm -rf "$WORK/d-fresh-$1"
}
export -f fresh
export GAME="$game" SEED="$seed" WORK="$work"
seq 1 "$levels" | xargs -P "$(nproc)" -I{} bash -c 'fresh {}'
for lv in $(seq 1 "$levels"); do cat "$work/fresh-$lv.json"; echo; done | sed '/^$/d' >"$work/fresh.jsonl"

# Back to back: one world per variant, variants side by side.
variants=("1-$levels" "$levels-1" "1-$levels 1/30" "1-$levels 1/50" "1-$levels 1/60" "1-$levels 1/120" "1-$levels 1/144" "1-$levels 0.005-0.05")
[ $quick = 1 ] && variants=("1-$levels" "1-$levels 0.005-0.05")
i=0 pids=()
for v in "${variants[@]}"; do
  read -r range ft <<<"$v"
  args=(--headless --levels "$range" --taps plan --seed "$seed" --data-dir "$work/d-$i" --report "$work/b2b-$i.jsonl")
  if [ -n "${ft:-}" ]; then
    case "$ft" in 1/*) ft="$(awk "BEGIN{printf \"%.10f\", 1/${ft#1/}}")" ;; esac
    args+=(--frame-time "$ft")
  fi
  "${program[@]}" "${args[@]}" >"$work/b2b-$i.log" 2>&1 &
  pids+=($!)
  i=$((i + 1))
done
failed=0 i=0
for v in "${variants[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "check-determinism: the run '$v' failed:" >&2; tail -3 "$work/b2b-$i.log" >&2; failed=1
  fi
  i=$((i + 1))
done
[ $failed = 0 ] || exit 1

# Compare level by level (the reverse run's lines sorted by level).
differ=0 i=0
for v in "${variants[@]}"; do
  sort_by_level() { awk -F'"level":' '{split($2,a,","); print a[1] "\t" $0}' "$1" | sort -n | cut -f2-; }
  sort_by_level "$work/b2b-$i.jsonl" >"$work/b2b-$i.sorted"
  if ! cmp -s "$work/fresh.jsonl" "$work/b2b-$i.sorted"; then
    n="$(diff <(cat "$work/fresh.jsonl") "$work/b2b-$i.sorted" | grep -c '^<' || true)"
    echo "check-determinism: back to back '$v' differs from fresh processes on $n level(s):" >&2
    diff "$work/fresh.jsonl" "$work/b2b-$i.sorted" | head -6 >&2
    differ=1
  fi
  i=$((i + 1))
done
[ $differ = 0 ] || exit 1
if grep -q '"no report"' "$work/fresh.jsonl"; then echo "check-determinism: a fresh run wrote no report" >&2; exit 1; fi
echo "check-determinism: all $levels levels report alike fresh and back to back (${#variants[@]} variants: ${variants[*]})"
