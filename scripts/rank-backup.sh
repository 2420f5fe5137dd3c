#!/usr/bin/env bash
# A consistent backup of the rank database (the weekly table, the procedures and the gateway's
# tables) while it serves: one InnoDB snapshot (--single-transaction), no table locked.
#
#   scripts/rank-backup.sh CLIENT_CNF DATABASE OUT.sql.gz
#
# CLIENT_CNF: a client option file with an administrator's login (mode 600). The logins are not
# part of it: after a restore, run game-login.sql and gateway-login.sql again (docs/rank-gateway.md).
set -euo pipefail
die() { echo "rank-backup: $*" >&2; exit 2; }
[ $# -eq 3 ] || die "usage: rank-backup.sh CLIENT_CNF DATABASE OUT.sql.gz"
cnf=$1 db=$2 out=$3
[ -r "$cnf" ] || die "cannot read $cnf"
[[ "$db" =~ ^[A-Za-z0-9_]+$ ]] || die "database name '$db' is not letters, digits and _"
tmp="$out.partial"
trap 'rm -f "$tmp"' EXIT
(umask 077; mariadb-dump --defaults-extra-file="$cnf" --single-transaction --routines --triggers --hex-blob \
  --default-character-set=utf8mb4 --skip-dump-date "$db" | gzip -c >"$tmp") || die "the dump of $db failed"
# A dump that stopped halfway ends without this line.
gzip -dc "$tmp" | tail -n 1 | grep -q '^-- Dump completed' || die "the dump of $db is incomplete"
mv "$tmp" "$out"
echo "rank-backup: $db saved to $out ($(stat -c %s "$out") bytes)" >&2
