#!/usr/bin/env bash
# Runs every test (set-up first, with what the tests need). Window tests run on a virtual display.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
"$root/scripts/setup.sh" --tests
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Two builds at once: the solution for the JIT tests, and the game compiled to native code as it
# ships (its checks run beside the tests, below). The publish builds the engine's libraries too,
# without a runtime in their paths, so in the solution's output folders it would rewrite them while
# the solution build copies them: it gets folders of its own (--artifacts-path), restored first so
# that neither restores under the other (and with the native compiler: a restore without it would
# let the publish quietly not be native).
native="$root/.build/native-check" artifacts="$root/.build/native-artifacts" publish_log="$(mktemp)"
dotnet restore "$root/src/Game/Game.csproj" -r linux-x64 -p:PublishAot=true --artifacts-path "$artifacts" -v quiet >/dev/null
rm -rf "$native"
"$root/scripts/publish.sh" "$native" --no-restore --artifacts-path "$artifacts" >"$publish_log" 2>&1 &
publish_pid=$!
dotnet build "$root/TwinLanes.sln" -c Release -nologo --no-restore -v quiet
if ! wait "$publish_pid"; then
  cat "$publish_log" >&2
  echo "test.sh: the native publish failed" >&2
  exit 1
fi
rm -f "$publish_log"
if [ ! -x "$native/TwinLanes" ] || [ -e "$native/TwinLanes.dll" ]; then
  echo "test.sh: the publish in $native is not the native build" >&2
  exit 1
fi
# One throwaway rank server (MariaDB on 127.0.0.1, a free port, its own folder) for the rank tests.
rank_dir="$(mktemp -d)" gateway_dir="$(mktemp -d)"
trap '"$root/scripts/rank-gateway.sh" stop "$gateway_dir" || true; "$root/scripts/rank-server.sh" stop "$rank_dir" || true; rm -rf "$rank_dir" "$gateway_dir"' EXIT
"$root/scripts/rank-server.sh" start "$rank_dir"
export TWINLANES_TEST_RANK_ENV="$rank_dir/rank.env"
# One rank gateway, with a rank server of its own, for the gateway tests (the settings of
# tests/RankGateway.Tests/GatewayServer.cs: the tests speak from many loopback addresses). It
# verifies replays with the native build just published (linked into its builds folder, not copied).
GATEWAY_GAME_BUILD="$native" GATEWAY_TRUSTED_PROXIES=127.0.0.1 GATEWAY_Limits__HeaderTimeoutSeconds=2 GATEWAY_Records__VerifyTimeoutSeconds=3 \
  GATEWAY_ModerationRefreshSeconds=1 "$root/scripts/rank-gateway.sh" start "$gateway_dir"
export TWINLANES_TEST_GATEWAY_ENV="$gateway_dir/gateway.env"
# The shipped build is compiled to native code. Its checks (scripts/check-native.sh: every level on
# both builds, the end-to-end journey, once, on the build that ships) run beside the JIT build's
# tests: the journey spends most of its minute waiting on the window, as the tests do on servers.
native_log="$(mktemp)"
"$root/scripts/check-native.sh" --published "$native" >"$native_log" 2>&1 &
native_pid=$!
trap 'kill "$native_pid" 2>/dev/null || true; "$root/scripts/rank-gateway.sh" stop "$gateway_dir" || true; "$root/scripts/rank-server.sh" stop "$rank_dir" || true; rm -rf "$rank_dir" "$gateway_dir" "$native_log"' EXIT
# -noreset: an X server resets when its last client leaves and drops a client that connects
# meanwhile; test hosts open and close windows one after another on this one display.
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet test "$root/TwinLanes.sln" -c Release --no-build --nologo -v quiet --filter 'FullyQualifiedName!~EndToEnd.Tests' "$@"
# The game itself starts and stops cleanly without a window.
dotnet "$root/src/Game/bin/Release/net10.0/TwinLanes.dll" --headless --frames 10 --data-dir "$(mktemp -d)" >/dev/null 2>&1
# A run is a function of its inputs: every level by plan alike fresh, back to back, reversed and at
# other frame times.
"$root/scripts/check-determinism.sh"
# The desktop metadata the release installs.
metainfo="$(appstreamcli validate --no-net "$root/packaging/com.twinlanes.game.metainfo.xml" 2>&1)" || { echo "$metainfo" >&2; exit 1; }
if ! wait "$native_pid"; then
  cat "$native_log" >&2
  echo "test.sh: the native build's checks failed" >&2
  exit 1
fi
grep -E '^(Passed!|Failed!)|^check-native:' "$native_log"
# The three-node cluster fault tests, direct and through two gateways, take about a minute and a
# half more: only when asked.
if [ "${RANK_CLUSTER_TEST:-0}" = 1 ]; then "$root/scripts/test-rank-cluster.sh"; "$root/scripts/test-rank-gateway.sh"; fi
echo "test.sh: all tests passed"
