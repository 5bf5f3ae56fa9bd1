#!/usr/bin/env bash
# The gameserver-load bench against a throw-away PostgreSQL server of its own (its own user when run as root, a free
# local port, a temporary data folder, no fsync), which is stopped and removed at the end. Arguments go to the bench:
#   bash scripts/gameserver-load-postgres.sh --minutes 3
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib.sh

pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "$pg_bin" ]; then
  echo "gameserver-load-postgres: no PostgreSQL server binaries (Debian's postgresql package)" >&2
  exit 1
fi

pg_dir=$(mktemp -d /tmp/stormdrop-load-pg.XXXXXX)
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
stop_pg() {
  [ -f "$pg_dir/data/postmaster.pid" ] && (cd "$pg_dir" && as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null 2>&1)
  rm -rf "$pg_dir"
}
trap stop_pg EXIT
[ "$(id -u)" -eq 0 ] && chown postgres "$pg_dir"
pg_port=$(free_port STREAM)
(cd "$pg_dir" && as_pg "$pg_bin/initdb" -D "$pg_dir/data" -A trust -U postgres -E UTF8 --no-sync >"$pg_dir/initdb.log" 2>&1)
(cd "$pg_dir" && as_pg "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 \
  -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null)

build_servers_and_bench
dotnet "$bench_dll" gameserver-load --postgres "Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres" "$@"
