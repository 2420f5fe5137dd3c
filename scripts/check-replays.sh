#!/usr/bin/env bash
# Every shipped level played by its plan at a jittered frame time (0.005 to 0.05 s, one world, back
# to back), then each level's replay verified headless in a fresh process, one after another:
# prints each level's verdict and verification time, the replay size of the last level, and a summary.
#   scripts/check-replays.sh [--game DLL_OR_PROGRAM] [--levels A-B] [--keep DIR]
# The game defaults to the JIT build of the solution (dotnet build TwinLanes.sln -c Release first).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game="$root/src/Game/bin/Release/net10.0/TwinLanes.dll" range="" keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --game) [ $# -ge 2 ] || { echo "check-replays: --game needs a path" >&2; exit 2; }; game="$2"; shift ;;
    --levels) [ $# -ge 2 ] || { echo "check-replays: --levels needs A-B" >&2; exit 2; }; range="$2"; shift ;;
    --keep) [ $# -ge 2 ] || { echo "check-replays: --keep needs a folder" >&2; exit 2; }; keep="$2"; shift ;;
    *) echo "check-replays: unknown option $1 (use --game PATH, --levels A-B, --keep DIR)" >&2; exit 2 ;;
  esac
  shift
done
[ -e "$game" ] || { echo "check-replays: no game at $game (build the solution in Release first)" >&2; exit 2; }
case "$game" in *.dll) program=(dotnet "$game") ;; *) program=("$game") ;; esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
levels="$(find "$root/src/Game/Resources/Data/Levels" -name 'Lv*.json' | wc -l)"
range="${range:-1-$levels}"
work="${keep:-$(mktemp -d)}"
mkdir -p "$work"
[ -n "$keep" ] || trap 'rm -rf "$work"' EXIT

"${program[@]}" --headless --levels "$range" --taps plan --seed 11 --frame-time 0.005-0.05 \
  --data-dir "$work/played" --report "$work/played.jsonl" >/dev/null 2>&1 \
  || { echo "check-replays: playing $range failed" >&2; exit 1; }
played="$(wc -l <"$work/played.jsonl")"
alike=0 total=0 failed=()
printf 'level  exit  process_ms  simulation_ms  bytes\n'
for file in "$work"/played/replays/*.json; do
  lv="$(sed -E 's/.*-L([0-9]+)(-[0-9]+)?\.json$/\1/' <<<"$file")"
  start=$(date +%s%N)
  set +e
  "${program[@]}" --headless --replay "$file" --verify --report "$work/v-$lv.json" --data-dir "$work/verify" >"$work/v-$lv.out" 2>&1
  code=$?
  set -e
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  sim="$(sed -nE 's/.*\(([0-9]+) ms of simulation\).*/\1/p' "$work/v-$lv.out" | head -1)"
  printf '%5s  %4s  %10s  %13s  %5s\n' "$lv" "$code" "$ms" "${sim:--}" "$(stat -c %s "$file")"
  total=$((total + 1))
  if [ "$code" = 0 ]; then alike=$((alike + 1)); else failed+=("$lv: $(head -1 "$work/v-$lv.out")"); fi
done
echo "played $played levels; replays verified alike: $alike of $total"
for f in "${failed[@]}"; do echo "  differs: $f"; done
[ "$alike" = "$total" ] && [ "$total" = "$played" ]
