#!/usr/bin/env bash
# Restores a backup of scripts/rank-backup.sh into a database (made when missing). The tables and
# procedures in the backup replace those of the same name; run the migrations afterwards (a backup
# older than the code is brought up to date) and the two login scripts.
#
#   scripts/rank-restore.sh CLIENT_CNF DATABASE IN.sql.gz
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
die() { echo "rank-restore: $*" >&2; exit 2; }
[ $# -eq 3 ] || die "usage: rank-restore.sh CLIENT_CNF DATABASE IN.sql.gz"
cnf=$1 db=$2 in=$3
[ -r "$cnf" ] || die "cannot read $cnf"
[ -r "$in" ] || die "cannot read $in"
[[ "$db" =~ ^[A-Za-z0-9_]+$ ]] || die "database name '$db' is not letters, digits and _"
gzip -dc "$in" | tail -n 1 | grep -q '^-- Dump completed' || die "$in is not a complete backup"
mariadb --defaults-extra-file="$cnf" -e "CREATE DATABASE IF NOT EXISTS \`$db\` CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci"
gzip -dc "$in" | mariadb --defaults-extra-file="$cnf" --default-character-set=utf8mb4 "$db" || die "the restore into $db failed"
"$root/scripts/rank-migrate.sh" "$cnf" "$db"
echo "rank-restore: $in restored into $db" >&2
