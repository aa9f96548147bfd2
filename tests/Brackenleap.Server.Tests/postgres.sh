#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests, in a temporary folder, reached over a
# Unix socket only (no TCP port, so parallel runs cannot clash).
#   eval "$(bash tests/Brackenleap.Server.Tests/postgres.sh start)"   # exports THISTLEHOP_TEST_POSTGRES
#   bash tests/Brackenleap.Server.Tests/postgres.sh stop "$THISTLEHOP_TEST_POSTGRES_DIR"
# initdb and pg_ctl refuse to run as root, so as root the cluster runs as the postgres user the
# Debian package creates (or nobody).
set -euo pipefail
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$bin" ] && [ -x "$bin/initdb" ] || { echo "echo 'PostgreSQL server binaries not found' >&2"; exit 1; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    local user=postgres
    id "$user" >/dev/null 2>&1 || user=nobody
    runuser -u "$user" -- "$@"
  else
    "$@"
  fi
}

case "${1:-}" in
  start)
    dir=$(mktemp -d /tmp/thistlehop-pg.XXXXXX)
    chmod 755 "$dir"
    [ "$(id -u)" -eq 0 ] && chown "$(id -u postgres 2>/dev/null || id -u nobody)" "$dir"
    user=$(as_owner id -un)
    as_owner "$bin/initdb" -D "$dir/data" -U "$user" -A trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
      || { echo "echo 'initdb failed, see $dir/initdb.log' >&2"; exit 1; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -c unix_socket_directories='$dir' -c max_connections=300 -c fsync=on" start >/dev/null \
      || { echo "echo 'pg_ctl start failed, see $dir/server.log' >&2"; exit 1; }
    echo "export THISTLEHOP_TEST_POSTGRES='Host=$dir;Username=$user;Database=postgres'"
    echo "export THISTLEHOP_TEST_POSTGRES_DIR='$dir'"
    ;;
  stop)
    dir=${2:?cluster folder}
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start | stop DIR" >&2
    exit 2
    ;;
esac
