#!/usr/bin/env bash
# Checks a release tarball as a player meets it: unpacked into an empty folder and run with an
# empty environment (env -i, a fresh home), it holds LICENSE and THIRD-PARTY-NOTICES.txt, shows its
# version, plays headless, and install.sh and uninstall.sh add and take away its menu entry.
#   scripts/check-package.sh [TARBALL]      (default: make one with scripts/package.sh)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
tarball="${1:-$("$root/scripts/package.sh" "$work/out" | tail -1)}"
version="$(tr -d '[:space:]' <"$root/VERSION")"
fail() { echo "check-package: $*" >&2; exit 1; }

mkdir -p "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "$tarball"
dir="$work/unpacked/twinlanes-$version-linux-x64"
[ -d "$dir" ] || fail "the tarball holds no twinlanes-$version-linux-x64 folder"
player() { env -i HOME="$work/home" PATH=/usr/bin:/bin "$@"; }

for f in LICENSE THIRD-PARTY-NOTICES.txt CHANGELOG.md README.txt install.sh uninstall.sh twinlanes; do
  [ -s "$dir/$f" ] || fail "$f is missing or empty"
done
grep -q "MySqlConnector" "$dir/THIRD-PARTY-NOTICES.txt" || fail "THIRD-PARTY-NOTICES.txt names no MySqlConnector"
[ "$(player "$dir/twinlanes" --version)" = "Twin Lanes $version" ] || fail "--version says '$(player "$dir/twinlanes" --version)'"
player "$dir/twinlanes" --headless --frames 30 >/dev/null 2>&1 || fail "the game did not run headless"
[ -s "$work/home/.local/state/twinlanes/logs/game.log" ] || fail "no log in the state folder"
head -1 "$work/home/.local/state/twinlanes/logs/game.log" | grep -q "Twin Lanes $version" || fail "the first log line lacks the version"
[ -f "$work/home/.local/share/twinlanes/prefs.db" ] || fail "no saves in the data folder"

share="$work/home/.local/share"
player "$dir/install.sh" >/dev/null
[ -f "$share/applications/twinlanes.desktop" ] || fail "install.sh added no menu entry"
grep -q "^Exec=\"$dir/twinlanes\"" "$share/applications/twinlanes.desktop" || fail "the menu entry does not start this folder's game"
for size in 48 64 128 256 512; do
  [ -f "$share/icons/hicolor/${size}x${size}/apps/twinlanes.png" ] || fail "no ${size} px icon installed"
done
[ -f "$share/metainfo/com.twinlanes.game.metainfo.xml" ] || fail "no AppStream metadata installed"
[ -f "$share/man/man6/twinlanes.6.gz" ] || fail "no manual page installed"
player "$dir/uninstall.sh" >/dev/null
left="$(cd "$share" && find applications icons metainfo man -type f 2>/dev/null)"
[ -z "$left" ] || fail "uninstall.sh left: $left"
[ -f "$share/twinlanes/prefs.db" ] || fail "uninstall.sh took the saves"
echo "check-package: $(basename "$tarball") holds its licences, shows $version, installs and uninstalls"
