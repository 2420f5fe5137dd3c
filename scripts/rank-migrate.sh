#!/usr/bin/env bash
# Brings a rank database's tables up to date: applies rank-server/migrations/NNN-*.sql in order,
# each one that schema_version does not list yet, and records it there.
#
#   scripts/rank-migrate.sh CLIENT_CNF DATABASE
#
# CLIENT_CNF is a client option file with an administrator's login ([client] host, port or socket,
# user, password; mode 600), so no password appears on a command line. Run it from one place at a
# time. A migration is written to be safe to run again (CREATE ... IF NOT EXISTS, ALTER ... IF NOT
# EXISTS): MariaDB commits each DDL statement by itself, so one that failed halfway is run whole
# again next time.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
die() { echo "rank-migrate: $*" >&2; exit 2; }
[ $# -eq 2 ] || die "usage: rank-migrate.sh CLIENT_CNF DATABASE"
cnf=$1 db=$2
[ -r "$cnf" ] || die "cannot read $cnf"
[[ "$db" =~ ^[A-Za-z0-9_]+$ ]] || die "database name '$db' is not letters, digits and _"
client() { mariadb --defaults-extra-file="$cnf" --batch --skip-column-names "$db" "$@"; }

client -e "CREATE TABLE IF NOT EXISTS schema_version (
  version    INT NOT NULL PRIMARY KEY,
  name       VARCHAR(128) NOT NULL,
  applied_at TIMESTAMP NOT NULL DEFAULT CURRENT_TIMESTAMP
) ENGINE=InnoDB" || die "cannot reach database $db"
current=$(client -e "SELECT IFNULL(MAX(version), 0) FROM schema_version")
applied=0
for file in "$root"/rank-server/migrations/[0-9][0-9][0-9]-*.sql; do
  name=$(basename "$file" .sql)
  [[ "$name" =~ ^[0-9]{3}-[a-z0-9-]+$ ]] || die "migration file name $name is not NNN-words"
  version=$((10#${name%%-*}))
  [ "$version" -gt "$current" ] || continue
  client <"$file" || die "migration $name failed; nothing after it was applied"
  client -e "INSERT INTO schema_version (version, name) VALUES ($version, '$name')"
  echo "rank-migrate: applied $name" >&2
  applied=$((applied + 1))
done
echo "rank-migrate: $db is at version $(client -e "SELECT MAX(version) FROM schema_version") ($applied applied)" >&2
