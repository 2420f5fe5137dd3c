#!/usr/bin/env bash
# Set-up for ./run.sh: the .NET SDK (checked, not installed), the system packages that playing
# and building the game need, then a NuGet restore. ./test.sh passes --tests for what the tests
# and the developer's scripts need on top. Idempotent: a machine that is set up costs one dpkg
# query and a look at the restore's stamp.
#   scripts/setup.sh [--tests]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required and dotnet is not on PATH (https://dotnet.microsoft.com/download)" >&2
  exit 1
fi

# Playing: the GL/X11/ALSA libraries the window host loads, fonts for every shipped language,
# xdg-utils for opening store and web pages. Building what you play: clang and zlib for the
# native compile (scripts/publish.sh).
play_packages=(
  libgl1 libegl1 libgl1-mesa-dri libasound2 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-noto-core fonts-noto-cjk fonts-dejavu-core fontconfig
  xdg-utils ca-certificates
  clang zlib1g-dev
)
# Tests and developer scripts: a virtual display and pointer clicks (end-to-end and window tests),
# ffmpeg (video tests, screen grabs), MariaDB (the rank tests' throwaway server and ./run.sh's local
# one; mariadb-dump in mariadb-client for scripts/rank-backup.sh), sqlite3 and jq (soak and
# recording scripts), appstreamcli (the desktop metadata check), the Unicode data
# (the bidi conformance tests and the content builder's bidi tables).
test_packages=(
  xvfb xauth xdotool ffmpeg
  mariadb-server-core mariadb-client-core mariadb-client
  sqlite3 jq appstream
  unicode-data
)
wanted=("${play_packages[@]}")
[ "${1:-}" = "--tests" ] && wanted+=("${test_packages[@]}")

# One query for all of them; an installed package reads "ii", one dpkg never saw prints nothing.
declare -A installed=()
while read -r state name; do
  [ "$state" = ii ] && installed["${name%%:*}"]=1
done < <(dpkg-query -W -f='${db:Status-Abbrev} ${Package}\n' "${wanted[@]}" 2>/dev/null || true)
missing=()
for p in "${wanted[@]}"; do
  [ -n "${installed[$p]:-}" ] || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo_cmd=(); else sudo_cmd=(sudo); fi
  export DEBIAN_FRONTEND=noninteractive
  log="$(mktemp)"
  if ! { "${sudo_cmd[@]}" apt-get update -qq && "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"; } >"$log" 2>&1; then
    if grep -qE "Temporary failure resolving|Could not resolve|Failed to fetch|Unable to connect|Network is unreachable" "$log"; then
      echo "setup: the Debian package archive could not be reached; still missing: ${missing[*]}" >&2
    else
      echo "setup: apt-get could not install ${missing[*]}: $(grep -E '^E:' "$log" | head -1)" >&2
    fi
    rm -f "$log"
    exit 1
  fi
  rm -f "$log"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Restore only when a project or props file is newer than the last restore.
stamp="$root/.build/restore.stamp"
mkdir -p "$root/.build"
if [ ! -f "$stamp" ] || [ -n "$(find "$root" \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.sln' -o -name 'VERSION' \) -newer "$stamp" -not -path '*/obj/*' -not -path '*/bin/*' -not -path "$root/.build/*" -print -quit)" ]; then
  log="$(mktemp)"
  # The solution, then the game once more for the native publish (its runtime and compiler packs),
  # so ./test.sh can build both at once without either restoring under the other.
  if ! { dotnet restore "$root/TwinLanes.sln" -v quiet && dotnet restore "$root/src/Game/Game.csproj" -r linux-x64 -p:PublishAot=true -v quiet; } >"$log" 2>&1; then
    # Offline, every project reports every package: say once what could not be reached.
    source_url="$( { grep -oE "(service index for source|from remote source) '?https?://[^/' ]+" "$log" || true; } | head -1 | grep -oE 'https?://.*' || true)"
    if [ -n "$source_url" ] || grep -qE 'NU1301|Name or service not known|No such host' "$log"; then
      echo "setup: the NuGet package source ${source_url:-(see NuGet.Config)} could not be reached; the first restore needs it (later ones use the local cache)" >&2
    else
      echo "setup: dotnet restore failed:" >&2
      { grep -E 'error' "$log" || tail -5 "$log"; } | sort -u | head -5 >&2
    fi
    rm -f "$log"
    exit 1
  fi
  rm -f "$log"
  touch "$stamp"
fi
