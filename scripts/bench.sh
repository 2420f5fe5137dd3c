#!/usr/bin/env bash
# Runs the game's benchmarks, each next to its floor, on a private virtual display, then the
# whole-process figures (first frame, a scripted level as a process, CPU per 600 frames against a
# baseline build, the --stats runs), whole levels frame by frame against the floor, the showroom
# by car count and, with a baseline, the CPU of the idle menus against it. Writes the plots
# (OUT_DIR/level-N-frames.svg, OUT_DIR/showroom.svg) beside the tables. Not part of ./test.sh.
# Takes about 30 minutes.
#   scripts/bench.sh [OUT_DIR]                 (default .build/bench)
#   BASELINE=REV scripts/bench.sh              CPU ratio against the game built at git revision REV
#   FILTER='*TrackBuild*' scripts/bench.sh     only some BenchmarkDotNet benchmarks ('none' skips them)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/.build/bench}"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"

# The game as ./run.sh starts it (native), and the bare Raylib-cs floor both on the JIT (ReadyToRun)
# and native.
"$root/scripts/publish.sh" "$out/game" >/dev/null
dotnet publish "$root/tests/BareRaylib/BareRaylib.csproj" -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o "$out/bare" -nologo -v quiet >/dev/null
dotnet publish "$root/tests/BareRaylib/BareRaylib.csproj" -c Release -r linux-x64 -p:PublishAot=true \
  -o "$out/bare-native" -nologo -v quiet >/dev/null
baseline=()
if [ -n "${BASELINE:-}" ]; then
  rm -rf "$out/baseline-src" "$out/baseline" && mkdir -p "$out/baseline-src"
  git -C "$root" archive "$BASELINE" | tar -x -C "$out/baseline-src"
  dotnet build "$out/baseline-src/src/Game/Game.csproj" -c Release -o "$out/baseline" -nologo -v quiet >/dev/null
  baseline=("$out/baseline")
fi
dotnet build "$root/tests/Game.Benchmarks/Game.Benchmarks.csproj" -c Release -nologo -v quiet >/dev/null
bench="$root/tests/Game.Benchmarks/bin/Release/net10.0/Game.Benchmarks.dll"
display=(xvfb-run -a -s "-screen 0 1280x1024x24")

if [ "${FILTER:-*}" != none ]; then
  "${display[@]}" dotnet "$bench" --filter "${FILTER:-*}" --artifacts "$out/artifacts" --exporters github
  cat "$out"/artifacts/results/*-report-github.md
fi
"${display[@]}" dotnet "$bench" startup "$out/game" "$out/bare" "${baseline[@]}" --native-bare "$out/bare-native" 2>/dev/null | tee "$out/startup.md"
# Headless speed: all levels by the autoplay player in one process, game seconds over wall seconds.
headless_data="$(mktemp -d)"
dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" --headless --autoplay --levels 1-149 --seed 11 \
  --report "$out/autoplay.jsonl" --data-dir "$headless_data" >/dev/null
rm -rf "$headless_data"
awk -F'"gameSeconds":' '/"summary":true/ { split($0, w, "\"wallMs\":"); wall = w[2] + 0; next }
  NF > 1 { game += $2 + 0 }
  END { printf "| headless autoplay, levels 1-149 | %.1f game s | %.2f wall s | %.0fx real time |\n", game, wall / 1000, game * 1000 / wall }' \
  "$out/autoplay.jsonl" | tee "$out/headless.md"
# Whole levels in the window, frame by frame, against the bare floor drawing each frame's meshes.
"${display[@]}" dotnet "$bench" levels "$out" 120 149 2>/dev/null | tee "$out/levels.md"
# The showroom by the number of cars in it (frame time while its camera glides).
"${display[@]}" dotnet "$bench" showroom 4 16 32 64 96 131 --plot "$out/showroom.svg" 2>/dev/null | tee "$out/showroom.md"
if [ -n "${BASELINE:-}" ]; then
  # The menus left alone: this build (on the JIT, as the baseline is) against the baseline.
  "${display[@]}" dotnet "$bench" idle "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" "$out/baseline/TwinLanes.dll" 2>/dev/null | tee "$out/idle.md"
fi
echo "plots: $out/level-120-frames.svg $out/level-149-frames.svg $out/showroom.svg"
