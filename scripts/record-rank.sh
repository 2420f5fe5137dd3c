#!/usr/bin/env bash
# Records the leaderboard in the real window on a private virtual display: a local rank server in a
# fresh data folder is filled with a week of players (the player among them), the game is started
# on it, and real clicks open the rank screen (screenshots by F12): the board by distance, by level,
# for the player's country, and the nickname panel with a name typed in.
# The device language comes from TWINLANES_DEVICE_LANGUAGE when set (the board in Arabic, say).
# Usage: scripts/record-rank.sh OUT_DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(realpath -m "${1:?usage: record-rank.sh OUT_DIR}")"
"$root/scripts/setup.sh"
dotnet build "$root/src/Game/Game.csproj" -c Release -v quiet -nologo --no-restore >/dev/null
mkdir -p "$out"
data="$(mktemp -d)"
rank="$data/rank-server"
. "$root/scripts/lib/window-session.sh"
on_exit() { "$root/scripts/rank-server.sh" stop "$rank" || true; rm -rf "$data"; }
ws_display

"$root/scripts/rank-server.sh" start "$rank"
# shellcheck disable=SC1091
. "$rank/rank.env"
year=$(date +%Y); doy=$(date +%-j); jan1=$(date -d "$year-01-01" +%u)
week=$(( (doy - 1 + jan1 - 1) / 7 + 1 ))   # Monday first, week 1 holds 1 January (as the game counts)
guid="5e1f0c2a-7d3b-4c1e-9a55-2b8f3d6c4e71"
# Sixty players of this week; the player is sixth by distance.
mariadb --no-defaults --socket="$RANK_SOCKET" -uroot "$RANK_DATABASE" <<SQL
INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance)
SELECT CONCAT(LPAD(HEX(seq * 7919), 8, '0'), '-0000-4000-8000-', LPAD(seq, 12, '0')), $week,
       ELT(1 + seq % 8, 'FRA', 'DEU', 'BRA', 'JPN', 'USA', 'KOR', 'ITA', 'XYZ'),
       IF(seq % 9 = 4, 'null', ELT(1 + seq % 14, 'Mika', 'Rossi', 'Lena K', 'Tomás', 'Yuki', 'Ana', 'Jae-won', 'Priya', 'Oskar', 'Chloé', 'Emeka', 'Sam', 'דני 2024', 'سارة 7')),
       3 + (seq * 37) % 40, 12000 - seq * 170 - (seq * 13) % 97
FROM seq_1_to_60 WHERE seq <> 6;
INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance) VALUES ('$guid', $week, 'FRA', 'Ann', 24, 11050);
SQL

# The player's stored state: level 24, this week's record uploaded, French, nickname as asked; no app-open ad.
prefs() {
  sqlite3 "$data/prefs.db" <<SQL
CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
INSERT OR REPLACE INTO prefs VALUES ('CurrentLevel', 0, 24), ('CurrentShowLevel', 0, 24), ('PlayerGuid', 2, '$guid'),
  ('PlayerCountry', 2, 'FRA'), ('PlayerCurrentYear', 0, $year), ('PlayerCurrentWeek', 0, $week), ('PlayerRankWeekSign', 2, '${year}_$week'),
  ('RecordDistance', 1, 11050.6), ('PlayerUpdatedRankInfo', 0, 1), ('Privacy_ShowedPrivacyTip', 0, 1), ('MergeOutMaxCarLv', 0, 20),
  ('PlayerNickname', 2, '$1'), ('SetedNickname', 0, $2), ('OpenAdEnableInLoading', 0, 0);
SQL
}

start_game() {
  TWINLANES_RANK_HOST="$RANK_HOST" TWINLANES_RANK_PORT="$RANK_PORT" TWINLANES_RANK_DATABASE="$RANK_DATABASE" \
    TWINLANES_RANK_USER="$RANK_USER" TWINLANES_RANK_PASSWORD="$RANK_PASSWORD" ws_start_game "$data" "$out/game.log"
  sleep 7   # the cover, the main scene and the start screen's fade-in
}
stop_game() { ws_stop_game; }
# Clicks a point of the 1080 x 1920 design, scaled into the window as it is now; Arabic and Hebrew
# screens are mirrored, so there the point is taken from the other side.
case "${TWINLANES_DEVICE_LANGUAGE:-}" in ar*|he*|iw*) rtl=1 ;; *) rtl=0 ;; esac
click() {
  local x=$1
  [ "$rtl" = 1 ] && x=$((1080 - x))
  set -- "$x" "$2"
  eval "$(xdotool getwindowgeometry --shell "$win")"
  local s; s=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { a = w / 1080; b = h / 1920; print (a < b ? a : b) }')
  local ox oy; ox=$(awk -v w="$WIDTH" -v s="$s" 'BEGIN { printf "%d", (w - 1080 * s) / 2 }'); oy=$(awk -v h="$HEIGHT" -v s="$s" 'BEGIN { printf "%d", (h - 1920 * s) / 2 }')
  xdotool mousemove "$((X + ox + $(awk -v v="$1" -v s="$s" 'BEGIN { printf "%d", v * s }')))" "$((Y + oy + $(awk -v v="$2" -v s="$s" 'BEGIN { printf "%d", v * s }')))"
  sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
}

prefs "Ann" 1
start_game
click 123 148; sleep 1.5; shot      # the rank screen: world by distance, the player sixth
click 765 330; sleep 1.5; shot      # by level
click 765 480; sleep 1.5; shot      # the player's country
stop_game

prefs "null" 0
start_game
click 123 148; sleep 1.2            # the rank screen opens the nickname panel
click 540 890; sleep 0.3            # the name field
xdotool type --delay 60 "  Zoe K "; sleep 0.5; shot 0.3
click 540 1120; sleep 1.0; shot     # OK: the panel scales out and the player's row shows the new name
stop_game

mv "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
ls "$out"/*.png | wc -l | xargs echo "record-rank.sh: screenshots in $out:"
