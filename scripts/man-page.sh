#!/usr/bin/env bash
# Writes the game's manual page (roff, section 6) from its own --help and --version, so the page
# never tells other options than the program takes.
#   scripts/man-page.sh GAME > twinlanes.6
set -euo pipefail
game="${1:?usage: scripts/man-page.sh GAME}"
version="$("$game" --version)"
help="$("$game" --help)"
date="$(date -u -d "@${SOURCE_DATE_EPOCH:-$(date +%s)}" +%Y-%m-%d)"
cat <<ROFF
.TH TWINLANES 6 "$date" "$version" "Games"
.SH NAME
twinlanes \- a one-button car game: divide, merge and grow your car
.SH SYNOPSIS
.B twinlanes
[\fIoptions\fR]
.SH DESCRIPTION
The car drives the track by itself; a tap (left click, a touch or Space) divides it into two cars
one level lower, and the next tap merges them into one car a level above the lower of the two.
Drive into waiting cars of exactly your level to absorb them and grow.
In the window, F11 toggles full screen and F12 saves a screenshot into the data folder.
.SH OPTIONS
ROFF
# Each option line of the help ("  --name VALUE   text") becomes a tagged paragraph; a line that
# continues the text of the one above stays with it.
printf '%s\n' "$help" | awk '
  /^  --|^  -h/ {
    line = substr($0, 3)
    split(line, parts, /   +/)
    opt = parts[1]; text = substr(line, length(opt) + 1); sub(/^ +/, "", text)
    print ".TP"; print "\\fB" opt "\\fR"; print text; next
  }
  /^                    / { t = $0; sub(/^ +/, "", t); print t; next }
  /^Options that take a value/ { print ".PP"; print $0; next }
' | sed -e 's/-/\\-/g'
cat <<ROFF
.SH FILES
.TP
.I \$XDG_DATA_HOME/twinlanes
saves (prefs.db), analytics event files, screenshots
.TP
.I \$XDG_CONFIG_HOME/twinlanes/settings.json
the user's settings, over the ones shipped with the game
.TP
.I \$XDG_STATE_HOME/twinlanes/logs
the log of this session (game.log) and of the nine before it
.TP
.I \$XDG_CACHE_HOME/twinlanes
car pictures and promotion media, made again when missing
.PP
With \fB\-\-data\-dir\fR everything is kept in that one folder instead.
.SH ENVIRONMENT
Settings can be given as variables named TWINLANES_ and the key in capitals with "." as "_"
(TWINLANES_RANK_HOST sets rank.host).
ROFF
