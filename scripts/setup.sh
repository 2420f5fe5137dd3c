#!/usr/bin/env bash
# One set-up for ./run.sh and ./test.sh: system packages (once), then a NuGet restore.
# Idempotent: a machine that is already set up costs a few dpkg queries and a no-op restore.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# Runtime needs: a virtual display for tests and screenshots, ffmpeg for video,
# fonts for every shipped language, the GL/X11/ALSA libraries the window host loads,
# xdg-utils for opening store and web pages, xdotool for the end-to-end test that clicks through the window,
# MariaDB for the local rank server (scripts/rank-server.sh) and its backups (mariadb-dump in
# mariadb-client, scripts/rank-backup.sh), clang and zlib for the native build
# (scripts/publish.sh), the Unicode data for the bidi conformance tests (and the content builder's
# bidi tables).
apt_packages=(
  xvfb xauth ffmpeg
  fonts-noto-core fonts-noto-cjk fonts-dejavu-core fontconfig
  libgl1 libegl1 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  xdg-utils sqlite3 ca-certificates
  xdotool
  mariadb-server-core mariadb-client-core mariadb-client jq
  clang zlib1g-dev
  unicode-data
)

missing=()
for p in "${apt_packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); else sudo_cmd=(sudo); fi
  export DEBIAN_FRONTEND=noninteractive
  "${sudo_cmd[@]}" apt-get update -qq
  "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Restore only when a project or props file is newer than the last restore.
stamp="$root/.build/restore.stamp"
mkdir -p "$root/.build"
if [ ! -f "$stamp" ] || [ -n "$(find "$root" \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.sln' \) -newer "$stamp" -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ]; then
  dotnet restore "$root/TwinLanes.sln" -v quiet
  touch "$stamp"
fi
