#!/usr/bin/env bash
# Adds a published game build to a rank gateway's builds folder, under the fingerprint its replays
# name, so the gateway verifies that build's records with it.
#
#   scripts/rank-gateway-build.sh [--copy] BUILD BUILDS_FOLDER
#
# BUILD is a published game (scripts/publish.sh, or an unpacked release's folder) holding the
# executable TwinLanes. The fingerprint is the build's own: it plays level 1 by its plan headless in
# a throwaway data folder and reads the fingerprint from the replay it writes. BUILDS_FOLDER/<fp>
# becomes a link to BUILD (with --copy, a copy of it: what a deployment does, so the build stays
# when the folder it came from goes). A build already under that fingerprint is kept (the same
# fingerprint is the same simulation). Prints the fingerprint; exit 2 with one line when BUILD is
# not a game with replays.
set -euo pipefail
die() { echo "rank-gateway-build: $*" >&2; exit 2; }
copy=0
if [ "${1:-}" = --copy ]; then copy=1; shift; fi
[ $# -eq 2 ] || die "usage: rank-gateway-build.sh [--copy] BUILD BUILDS_FOLDER"
build=$(cd "$1" 2>/dev/null && pwd) || die "no folder $1"
[ -x "$build/TwinLanes" ] || die "$build holds no executable TwinLanes (a published game)"
mkdir -p "$2" || die "cannot make $2"
builds=$(cd "$2" && pwd)

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
"$build/TwinLanes" --headless --level 1 --taps plan --seed 1 --data-dir "$data" >"$data/play.log" 2>&1 \
  || die "the build did not play level 1 (see the output: $(tail -1 "$data/play.log"))"
replay=$(find "$data/replays" -maxdepth 1 -type f -name '*.json' 2>/dev/null | head -n 1)
[ -n "$replay" ] || die "the build wrote no replay of its run (is it a build with replays?)"
fp=$(jq -er '.fingerprint' "$replay") || die "the replay names no fingerprint"
[[ "$fp" =~ ^[0-9a-f]{8,128}$ ]] || die "the fingerprint '$fp' is not lower-case hex"

target="$builds/$fp"
if [ -L "$target" ] && [ "$(readlink -f "$target")" = "$build" ]; then echo "$fp"; exit 0; fi
if [ -e "$target" ]; then
  # The same fingerprint means the same simulation; a build there already serves (keep it).
  [ -x "$target/TwinLanes" ] || die "$target is in the way and holds no game"
  echo "rank-gateway-build: a build of $fp is there already; kept" >&2
  echo "$fp"; exit 0
fi
if [ $copy -eq 1 ]; then
  cp -a "$build" "$target.tmp" && mv "$target.tmp" "$target"
else
  ln -s "$build" "$target"
fi
echo "rank-gateway-build: $build verifies fingerprint $fp" >&2
echo "$fp"
