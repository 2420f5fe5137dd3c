#!/usr/bin/env bash
# Makes the release tarball twinlanes-<VERSION>-linux-x64.tar.gz: the game compiled to native code
# for linux-x64 (one executable with the runtime inside) with its resources, a launcher, install.sh
# and uninstall.sh (the desktop menu entry, icons, AppStream metadata and manual page for this
# user), LICENSE, THIRD-PARTY-NOTICES.txt (made from the packages this build ships) and CHANGELOG.md.
#   scripts/package.sh [OUT_DIR]      (default: build/release; prints the tarball's path)
# The tarball runs on a Debian 12 desktop that has the runtime packages listed in its README.txt.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/build/release}"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(tr -d '[:space:]' <"$root/VERSION")"
name="twinlanes-$version-linux-x64"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
dir="$stage/$name"
mkdir -p "$dir/lib" "$dir/share/applications" "$dir/share/metainfo" "$dir/share/man/man6" "$dir/share/icons/hicolor/scalable/apps"
# The files' dates in the tarball: the last commit's, so the same commit packs the same bytes.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}"

# The same publish as ./run.sh: no .NET on the target and no JIT at start-up.
"$root/scripts/publish.sh" "$dir/lib" -p:DebugType=none -p:GenerateDocumentationFile=false
# The native build's separate debug symbols, and the symbols and docs of the libraries compiled
# into it, stay out of the tarball.
rm -f "$dir/lib/TwinLanes.dbg" "$dir"/lib/*.pdb "$dir"/lib/*.xml
if [ "$("$dir/lib/TwinLanes" --version)" != "Twin Lanes $version" ]; then
  echo "package: the built game says '$("$dir/lib/TwinLanes" --version)', VERSION says $version" >&2
  exit 1
fi

# Notices for exactly what this publish resolved (its restore wrote the linux-x64 assets).
dotnet build "$root/tools/ContentBuilder/ContentBuilder.csproj" -c Release -nologo -v quiet >/dev/null
dotnet "$root/tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll" notices \
  --assets "$root/src/Game/obj/project.assets.json" --out "$dir/THIRD-PARTY-NOTICES.txt"
install -m 0644 "$root/LICENSE" "$dir/LICENSE"
install -m 0644 "$root/CHANGELOG.md" "$dir/CHANGELOG.md"

install -m 0644 "$root/packaging/twinlanes.desktop" "$dir/share/applications/twinlanes.desktop"
install -m 0644 "$root/packaging/com.twinlanes.game.metainfo.xml" "$dir/share/metainfo/com.twinlanes.game.metainfo.xml"
install -m 0644 "$root/packaging/twinlanes.svg" "$dir/share/icons/hicolor/scalable/apps/twinlanes.svg"
for png in "$root"/src/Game/Resources/Icons/twinlanes-*.png; do
  size="${png##*-}"; size="${size%.png}"
  install -D -m 0644 "$png" "$dir/share/icons/hicolor/${size}x${size}/apps/twinlanes.png"
done
"$root/scripts/man-page.sh" "$dir/lib/TwinLanes" | gzip -9 -n >"$dir/share/man/man6/twinlanes.6.gz"

cat > "$dir/twinlanes" <<'LAUNCH'
#!/bin/sh
# Starts the game from wherever the folder was unpacked; options are passed on (--help lists them).
here="$(cd "$(dirname "$0")" && pwd)"
exec "$here/lib/TwinLanes" "$@"
LAUNCH
chmod 0755 "$dir/twinlanes"

cat > "$dir/install.sh" <<'INSTALL'
#!/bin/sh
# Adds the game to the desktop's menu for this user (no root needed): the .desktop file points at
# this folder's launcher; the icons, the AppStream metadata and the manual page go to the user's
# folders. ./uninstall.sh takes them away again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$share/applications" "$share/metainfo" "$share/man/man6"
sed "s|^Exec=.*|Exec=\"$here/twinlanes\"|" "$here/share/applications/twinlanes.desktop" > "$share/applications/twinlanes.desktop"
(cd "$here/share" && find icons -type f) | while read -r icon; do
  mkdir -p "$share/$(dirname "$icon")"
  cp "$here/share/$icon" "$share/$icon"
done
cp "$here/share/metainfo/com.twinlanes.game.metainfo.xml" "$share/metainfo/"
cp "$here/share/man/man6/twinlanes.6.gz" "$share/man/man6/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
# A theme cache only where one is kept already: a new one would hide icons added later without it.
[ -f "$share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1 \
  && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "Twin Lanes added to the menu ($share/applications/twinlanes.desktop)"
INSTALL
chmod 0755 "$dir/install.sh"

cat > "$dir/uninstall.sh" <<'UNINSTALL'
#!/bin/sh
# Takes away what ./install.sh added: the menu entry, the icons, the AppStream metadata and the
# manual page. The player's saves, settings and logs stay; the last line says where they are.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
share="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -f "$share/applications/twinlanes.desktop" "$share/metainfo/com.twinlanes.game.metainfo.xml" "$share/man/man6/twinlanes.6.gz"
(cd "$here/share" && find icons -type f) | while read -r icon; do rm -f "$share/$icon"; done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
[ -f "$share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1 \
  && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "Twin Lanes removed from the menu. Saves, settings and logs are kept in $share/twinlanes," \
  "${XDG_CONFIG_HOME:-$HOME/.config}/twinlanes and ${XDG_STATE_HOME:-$HOME/.local/state}/twinlanes."
UNINSTALL
chmod 0755 "$dir/uninstall.sh"

cat > "$dir/README.txt" <<TXT
Twin Lanes $version for Linux (x86-64)

Run ./twinlanes in this folder (./twinlanes --help lists the options, ./twinlanes --version shows
the version); ./install.sh adds it to the desktop's menu, ./uninstall.sh takes it away again.
In the window, F11 toggles full screen and F12 saves a screenshot.

Where the game keeps its files (the XDG base directories):
  saves           \$XDG_DATA_HOME/twinlanes    (~/.local/share/twinlanes)
  settings.json   \$XDG_CONFIG_HOME/twinlanes  (~/.config/twinlanes)
  logs            \$XDG_STATE_HOME/twinlanes   (~/.local/state/twinlanes; the last 10 sessions)
  caches          \$XDG_CACHE_HOME/twinlanes   (~/.cache/twinlanes)
A folder from an earlier version that kept everything in ~/.local/share/twinlanes is moved once,
at the first start. --data-dir DIR keeps everything in DIR instead.

On Debian 12 the game needs these packages (most desktops have them already):
  sudo apt-get install libgl1 libegl1 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxi6 \\
    libxcursor1 libxinerama1 libicu72 fonts-noto-core fonts-noto-cjk fonts-dejavu-core fontconfig \\
    xdg-utils ca-certificates
and ffmpeg for the videos of the cross-promotion, when a promotion list is set.
The leaderboard needs a rank server named in settings.json ("rank.host" and the rest); without
one the game plays on and the leaderboard shows its no-network notice.

LICENSE is the game's licence; THIRD-PARTY-NOTICES.txt holds the licences of the libraries and
data it ships; CHANGELOG.md tells what each version changed.
TXT

find "$dir" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
mkdir -p "$out"
tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -cf - "$name" | gzip -9 -n >"$out/$name.tar.gz"
echo "$out/$name.tar.gz"
