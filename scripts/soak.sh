#!/usr/bin/env bash
# Soak and fault runs of the real program. Exits 0 only when every check holds; prints one line per
# check and a summary. Bounded in time (about five minutes on 8 cores) and in what it starts: every
# process is the game's own, on loopback, in temporary folders that are removed afterwards.
#   scripts/soak.sh [--quick]      (--quick: fewer rounds, kills and fuzzed files)
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
quick=0; [ "${1:-}" = "--quick" ] && quick=1
"$root/scripts/setup.sh" >/dev/null
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$root/src/Game/Game.csproj" -c Release -nologo -v quiet --no-restore >/dev/null || { echo "soak: build failed"; exit 1; }
game=(dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" --headless)
work="$(mktemp -d)"
cleanup() {
  [ -n "${tmpfs_dir:-}" ] && mountpoint -q "$tmpfs_dir" && umount "$tmpfs_dir"
  [ -n "${blackhole_pid:-}" ] && kill "$blackhole_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

failures=0; crashes=0
pass() { echo "PASS  $*"; }
fail() { echo "FAIL  $*"; failures=$((failures + 1)); }
# A crash: killed by a signal we did not send, an abort, or an unhandled exception.
is_crash() { local code=$1 err=$2; [ "$code" -ge 128 ] || grep -q "Unhandled exception" "$err"; }
kv() { sqlite3 "$1/prefs.db" "SELECT value FROM prefs WHERE key='$2'" 2>/dev/null; }

# ---- 1. Levels back to back: nothing grows but the pools ---------------------------------------
rounds=$([ $quick -eq 1 ] && echo 2 || echo 7)
"${game[@]}" --autoplay --levels 1-149 --rounds "$rounds" --seed 1 --report "$work/soak.jsonl" --data-dir "$work/soak" \
  >/dev/null 2>"$work/soak.err"
code=$?
if is_crash $code "$work/soak.err"; then crashes=$((crashes + 1)); fi
read -r levels won three growth objdiff < <(python3 - "$work/soak.jsonl" <<'PY'
import json, sys
rows = [json.loads(l) for l in open(sys.argv[1]) if '"summary"' not in l]
firsts = [r for r in rows if r["level"] == 1]
# Round 1 fills the pools; from round 2 on, level 1 must find the same objects and no more heap.
later = firsts[1:] or firsts
growth = later[-1]["managedBytes"] - later[0]["managedBytes"]
objdiff = max(r["objects"] for r in later) - min(r["objects"] for r in later)
print(len(rows), sum(r["result"] == "won" for r in rows), sum(r["stars"] == 3 for r in rows), growth, objdiff)
PY
)
soak_levels=$levels
if [ $code -eq 0 ] && [ "$won" = "$levels" ] && [ "$objdiff" -eq 0 ] && [ "$growth" -lt 1000000 ]; then
  pass "soak: $levels levels in one process, $won won ($three with three stars); objects after level 1 of rounds 2..$rounds differ by $objdiff, managed heap grew $growth bytes"
else
  fail "soak: exit $code, $levels levels, $won won, object spread $objdiff, heap growth $growth bytes"
fi

# ---- 2. Killed at random moments, restarted: stored progress always consistent ---------------
kills=$([ $quick -eq 1 ] && echo 6 || echo 25)
data="$work/kills"; lost=0; broken=0; showroom_off=0
prev_coin=0; prev_max=2; prev_dist=0
for i in $(seq 1 "$kills"); do
  "${game[@]}" --autoplay --levels 1-149 --data-dir "$data" >/dev/null 2>"$work/kill.err" &
  pid=$!
  sleep "$(python3 -c "import random; print(round(random.uniform(0.4, 3.5), 2))")"
  kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  [ -f "$data/prefs.db" ] || continue
  if [ "$(sqlite3 "$data/prefs.db" 'PRAGMA integrity_check' 2>&1)" != "ok" ]; then broken=$((broken + 1)); continue; fi
  coin=$(kv "$data" PlayerCoin); max=$(kv "$data" MergeOutMaxCarLv); dist=$(kv "$data" RecordDistance)
  coin=${coin:-0}; max=${max:-2}; dist=${dist:-0}   # unset: the stored defaults (the first two cars)
  # Coins, the highest car level and the distance record only ever grow.
  if [ "$coin" -lt "$prev_coin" ] || [ "$max" -lt "$prev_max" ] || python3 -c "import sys; sys.exit(0 if float('$dist') < float('$prev_dist') else 1)"; then
    lost=$((lost + 1))
  fi
  # The showroom holds one car for every level up to the highest reached, three to a stand.
  if ! python3 - "$(kv "$data" CarStandInfoStr)" "$max" <<'PY'
import json, math, sys
text, top = sys.argv[1], int(sys.argv[2] or 0)
if not text: sys.exit(0)          # no showroom stored yet
s = json.loads(text)
levels = [u["CarLv"] for u in s["Units"] if u["CarLv"] > 0]   # -1: an empty place on the top stand
ok = s["CarCount"] == len(levels) == top and levels == list(range(1, top + 1)) and s["StandCount"] == math.ceil(top / 3)
sys.exit(0 if ok else 1)
PY
  then showroom_off=$((showroom_off + 1)); fi
  prev_coin=$coin; prev_max=$max; prev_dist=$dist
done
# The store still opens and the game still starts on what the kills left.
"${game[@]}" --frames 120 --data-dir "$data" >/dev/null 2>"$work/after.err"; code=$?
if is_crash $code "$work/after.err"; then crashes=$((crashes + 1)); fi
if [ $broken -eq 0 ] && [ $lost -eq 0 ] && [ $showroom_off -eq 0 ] && [ $code -eq 0 ]; then
  pass "kills: $kills processes killed with SIGKILL during play; store intact every time, progress never lost, showroom in step with the highest car level (coins $prev_coin, top car level $prev_max)"
else
  fail "kills: $kills kills, $broken damaged stores, $lost times progress went backwards, $showroom_off showrooms out of step, restart exit $code"
fi

# ---- 3. A damaged key-value file --------------------------------------------------------------
damaged=0
seed_store() { rm -rf "$1"; "${game[@]}" --autoplay --levels 1-2 --data-dir "$1" >/dev/null 2>&1; }
for kind in truncated random wrong-kind; do
  d="$work/damaged-$kind"; seed_store "$d"
  case $kind in
    truncated) truncate -s 1500 "$d/prefs.db" ;;
    random) head -c 65536 /dev/urandom > "$d/prefs.db" ;;
    wrong-kind) sqlite3 "$d/prefs.db" "UPDATE prefs SET value='abc' WHERE key='PlayerCoin'; UPDATE prefs SET value=1e308 WHERE key='CurrentLevel'" ;;
  esac
  level_before=$(kv "$d" MergeOutMaxCarLv)
  # The real start (start scene, then the main scene reading the stored level), then a level played.
  "${game[@]}" --frames 420 --data-dir "$d" >/dev/null 2>"$work/dmg.err"; code=$?
  if [ $code -eq 0 ]; then "${game[@]}" --autoplay --levels 1-1 --data-dir "$d" >/dev/null 2>>"$work/dmg.err"; code=$?; fi
  if is_crash $code "$work/dmg.err"; then crashes=$((crashes + 1)); fi
  logline=$(grep -h -i -m1 -E "key-value store|stored value|cannot be read" "$d/logs/game.log" 2>/dev/null)
  ok=1
  [ $code -eq 0 ] || ok=0
  [ -n "$logline" ] || ok=0
  # A value of the wrong kind costs that value only: the file and its other keys stay.
  if [ $kind = wrong-kind ] && [ "$(kv "$d" MergeOutMaxCarLv)" -lt "${level_before:-0}" ]; then ok=0; fi
  if [ $ok -eq 1 ]; then damaged=$((damaged + 1)); pass "damaged store ($kind): plays on; log: ${logline#* * }"
  else fail "damaged store ($kind): exit $code, log line '${logline}'"; fi
done

# ---- 4. A full file system --------------------------------------------------------------------
if [ "$(id -u)" -eq 0 ]; then
  tmpfs_dir="$work/full"; mkdir -p "$tmpfs_dir"
  mount -t tmpfs -o size=4m tmpfs "$tmpfs_dir"
  seed_store "$tmpfs_dir/data"
  coin_before=$(kv "$tmpfs_dir/data" PlayerCoin)
  head -c 10M /dev/zero > "$tmpfs_dir/filler" 2>/dev/null || true
  "${game[@]}" --autoplay --levels 1-3 --data-dir "$tmpfs_dir/data" >/dev/null 2>"$work/full.err"; code=$?
  if is_crash $code "$work/full.err"; then crashes=$((crashes + 1)); fi
  rm -f "$tmpfs_dir/filler"   # room again, to read what the store kept
  coin_after=$(kv "$tmpfs_dir/data" PlayerCoin)
  if [ $code -eq 0 ] && [ "${coin_after:-0}" -ge "${coin_before:-0}" ]; then
    pass "full file system: three levels played on a full 4 MB tmpfs, exit 0, stored coins kept (${coin_before:-0} -> ${coin_after:-0})"
  else
    fail "full file system: exit $code, coins ${coin_before:-0} -> ${coin_after:-0}"
  fi
  umount "$tmpfs_dir"
else
  echo "SKIP  full file system: needs root to mount a small tmpfs"
fi

# ---- 5. The rank server stopped or slowed -----------------------------------------------------
free_port() { python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1',0)); print(s.getsockname()[1]); s.close()"; }
closed=$(free_port)
blackhole=$(free_port)
python3 -c "
import socket, time
s = socket.socket(); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
s.bind(('127.0.0.1', $blackhole)); s.listen(16)
conns = []
end = time.time() + 120
while time.time() < end:
    s.settimeout(1)
    try: conns.append(s.accept()[0])   # accepts and never answers
    except socket.timeout: pass
" & blackhole_pid=$!
for mode in stopped slowed; do
  port=$([ $mode = stopped ] && echo "$closed" || echo "$blackhole")
  d="$work/rank-$mode"
  # Headless frames are quick: run until the cycle has failed (or 30 s), then make sure the game is
  # still running, that is, its frames never waited on the server.
  TWINLANES_RANK_HOST=127.0.0.1 TWINLANES_RANK_PORT=$port TWINLANES_RANK_DATABASE=rank TWINLANES_RANK_USER=game \
    TWINLANES_RANK_CONNECTTIMEOUTSECONDS=2 "${game[@]}" --frames 50000000 --data-dir "$d" >/dev/null 2>"$work/rank.err" &
  pid=$!
  start=$(date +%s%N); line=""
  while [ -z "$line" ] && [ $(( ($(date +%s%N) - start) / 1000000000 )) -lt 30 ] && kill -0 $pid 2>/dev/null; do
    sleep 0.2; line=$(grep -h -m1 "Connect Failed" "$d/logs/game.log" 2>/dev/null)
  done
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  alive=0; kill -0 $pid 2>/dev/null && alive=1
  kill $pid 2>/dev/null; wait $pid 2>/dev/null; code=$?
  [ $alive -eq 1 ] || { if is_crash $code "$work/rank.err"; then crashes=$((crashes + 1)); fi; }
  if [ $alive -eq 1 ] && [ -n "$line" ]; then pass "rank server $mode: the cycle failed after $ms ms while the game ran on; log: ${line#* * }"
  else fail "rank server $mode: running $alive, exit $code, failure line '${line}'"; fi
done
kill "$blackhole_pid" 2>/dev/null; blackhole_pid=""

# ---- 6. A promotion list that is malformed or huge --------------------------------------------
for kind in malformed huge; do
  d="$work/promo-$kind"; mkdir -p "$d"
  if [ $kind = malformed ]; then printf '{"Infos": [ {"PictureId": "../x", "GameUrl": 7, ' > "$d/promo.json"
  else python3 -c "
import json
print(json.dumps({'Infos': [{'GameUrl': 'com.example.a%d' % i, 'PictureUrl': 'http://127.0.0.1:9/p%d.png' % i, 'PictureId': 'p%d' % i,
  'IconUrl': 'http://127.0.0.1:9/i%d.png' % i, 'IconId': 'i%d' % i, 'ShowOrder': i, 'ShowTimes': 1, 'LoopTimes': 1} for i in range(200000)]}))" > "$d/promo.json"; fi
  TWINLANES_PROMOTION_URL="$d/promo.json" "${game[@]}" --frames 600 --data-dir "$d" >/dev/null 2>"$work/promo.err"; code=$?
  if is_crash $code "$work/promo.err"; then crashes=$((crashes + 1)); fi
  line=$(grep -h -i -m1 "promotion" "$d/logs/game.log" 2>/dev/null)
  if [ $code -eq 0 ]; then pass "promotion list $kind ($(du -h "$d/promo.json" | cut -f1)): exit 0; log: ${line#* * }"
  else fail "promotion list $kind: exit $code"; fi
done

# ---- 7. Every level file shuffled or truncated ------------------------------------------------
fuzz_dir="$work/fuzz"; mkdir -p "$fuzz_dir"
per_level=$([ $quick -eq 1 ] && echo 1 || echo 2)
python3 - "$root/src/Game/Resources/Data/Levels" "$fuzz_dir" "$per_level" <<'PY'
import json, os, random, sys
src, out, n = sys.argv[1], sys.argv[2], int(sys.argv[3])
rng = random.Random(149)
for name in sorted(os.listdir(src)):
    text = open(os.path.join(src, name), encoding="utf-8").read()
    for k in range(n):
        if k % 2 == 0:
            cut = rng.randrange(1, max(2, len(text)))  # truncated anywhere
            fuzzed = text[:cut]
        else:
            units = json.loads(text)
            items = units if isinstance(units, list) else next(v for v in units.values() if isinstance(v, list))
            rng.shuffle(items)                         # units shuffled, ids and kinds kept
            for u in rng.sample(items, min(3, len(items))):
                key = rng.choice(list(u.keys()))
                u[key] = rng.choice([None, -1, 10**9, "", "ob_triple", 3.5])
            fuzzed = json.dumps(units)
        open(os.path.join(out, f"{name[:-5]}-{k}.json"), "w", encoding="utf-8").write(fuzzed)
PY
fuzzed=$(ls "$fuzz_dir" | wc -l)
export -f is_crash
results=$(ls "$fuzz_dir"/*.json | xargs -P 8 -I{} bash -c '
  f={}; err="$f.err"
  dotnet '"$root"'/src/Game/bin/Release/net10.0/TwinLanes.dll --headless --level 1 --level-file "$f" --taps 0,2,4,6,8 \
    --data-dir "$f.data" --report "$f.report" >/dev/null 2>"$err"; code=$?
  if is_crash $code "$err"; then echo "crash $f $code"; elif [ $code -ne 0 ] && [ $code -ne 2 ]; then echo "odd $f $code"; else echo "ok $code"; fi')
fuzz_crash=$(grep -c "^crash" <<<"$results"); fuzz_odd=$(grep -c "^odd" <<<"$results")
refused=$(grep -c "^ok 2" <<<"$results"); played=$(grep -c "^ok 0" <<<"$results")
crashes=$((crashes + fuzz_crash))
if [ "$fuzz_crash" -eq 0 ] && [ "$fuzz_odd" -eq 0 ]; then
  pass "fuzzed level files: $fuzzed files; $refused refused with exit 2 and one line, $played played (what fits placed), 0 crashes"
else
  fail "fuzzed level files: $fuzz_crash crashes, $fuzz_odd other exits"; grep -E "^(crash|odd)" <<<"$results" | head -5
fi

echo "soak: levels played $soak_levels, kills $kills, damaged stores $damaged/3, fuzzed files $fuzzed; crashes $crashes, failed checks $failures"
[ $failures -eq 0 ] && [ $crashes -eq 0 ]
