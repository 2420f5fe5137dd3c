#!/usr/bin/env bash
# Makes the release tarball: the game compiled to native code for linux-x64 (one executable with
# the runtime inside) with its resources, a launcher, a .desktop file and an icon.
#   scripts/package.sh [OUT_DIR]      (default: build/release; prints the tarball's path)
# The tarball runs on a Debian 12 desktop that has the runtime packages listed in its README.txt.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/build/release}"
"$root/scripts/setup.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(git -C "$root" describe --tags --always --dirty 2>/dev/null || echo dev)"
name="twinlanes-$version-linux-x64"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
dir="$stage/$name"
mkdir -p "$dir/lib" "$dir/share/applications" "$dir/share/icons/hicolor/scalable/apps"

# The same publish as ./run.sh: no .NET on the target and no JIT at start-up.
"$root/scripts/publish.sh" "$dir/lib" -p:DebugType=none -p:GenerateDocumentationFile=false
# The native build's separate debug symbols stay out of the tarball.
rm -f "$dir/lib/TwinLanes.dbg"

install -m 0644 "$root/packaging/twinlanes.desktop" "$dir/share/applications/twinlanes.desktop"
install -m 0644 "$root/packaging/twinlanes.svg" "$dir/share/icons/hicolor/scalable/apps/twinlanes.svg"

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
# this folder's launcher, the icon goes to the user's icon theme.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
mkdir -p "$apps" "$icons"
sed "s|^Exec=.*|Exec=\"$here/twinlanes\"|" "$here/share/applications/twinlanes.desktop" > "$apps/twinlanes.desktop"
cp "$here/share/icons/hicolor/scalable/apps/twinlanes.svg" "$icons/twinlanes.svg"
echo "Twin Lanes added to the menu ($apps/twinlanes.desktop)"
INSTALL
chmod 0755 "$dir/install.sh"

cat > "$dir/README.txt" <<'TXT'
Twin Lanes for Linux (x86-64)

Run ./twinlanes in this folder (./twinlanes --help lists the options); ./install.sh adds it to the
desktop's menu. Saves, settings and logs go to ~/.local/share/twinlanes.

On Debian 12 the game needs these packages (most desktops have them already):
  sudo apt-get install libgl1 libegl1 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxi6 \
    libxcursor1 libxinerama1 libicu72 fonts-noto-core fonts-noto-cjk fonts-dejavu-core fontconfig \
    ffmpeg xdg-utils ca-certificates
The leaderboard needs a rank server named in settings.json ("rank.host" and the rest); without
one the game plays on and the leaderboard shows its no-network notice.
TXT

mkdir -p "$out"
tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"
