#!/usr/bin/env bash
# A throw-away PostgreSQL cluster on a loopback port for the server's tests.
#   tools/postgres-test-cluster.sh start DIR PORT   -> prints the administrator's connection string
#   tools/postgres-test-cluster.sh stop DIR
# Run as root it runs the cluster as the "postgres" user (PostgreSQL refuses to run as root).
set -euo pipefail
cmd=${1:?start or stop}
dir=${2:?cluster folder}
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$bin" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$cmd" in
  start)
    port=${3:?port}
    mkdir -p "$dir"
    [ "$(id -u)" = 0 ] && chown postgres "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
      echo "$password" > "$dir/password"
      [ "$(id -u)" = 0 ] && chown postgres "$dir/password"
      as_owner "$bin/initdb" -D "$dir/data" -U gravemint --auth=scram-sha-256 --pwfile="$dir/password" -E UTF8 >"$dir/initdb.log" 2>&1
    fi
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories='$dir' -c max_connections=300 -c fsync=off" start >/dev/null
    echo "Host=127.0.0.1;Port=$port;Username=gravemint;Password=$(cat "$dir/password");Database=postgres"
    ;;
  stop)
    [ -f "$dir/data/postmaster.pid" ] && as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null
    ;;
  *) echo "usage: $0 start DIR PORT | stop DIR" >&2; exit 2 ;;
esac
