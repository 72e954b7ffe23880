# Sourced by .ci/run: a throw-away PostgreSQL cluster in a temporary folder, run as a non-root user on a free
# loopback port, for the server's tests. Exports THUDSPHERE_TEST_PG; pg_stop ends it and removes the folder.
pg_start() {
  if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql) >/dev/null 2>&1 \
      || { echo "could not install postgresql"; return 1; }
  fi
  pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  pg_dir=$(mktemp -d)
  pg_user=$(id -un)
  if [ "$(id -u)" -eq 0 ]; then
    pg_user=postgres
    id "$pg_user" >/dev/null 2>&1 || useradd --system --no-create-home "$pg_user"
    chown "$pg_user" "$pg_dir"
  fi
  pg_port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  pg_as "$pg_bin/initdb -D $pg_dir/data -U thud --auth=trust -E UTF8" >/dev/null || return 1
  pg_as "$pg_bin/pg_ctl -D $pg_dir/data -l $pg_dir/log -w -o '-k $pg_dir -p $pg_port -c listen_addresses=127.0.0.1 -c max_connections=300' start" >/dev/null \
    || { cat "$pg_dir/log"; return 1; }
  pg_as "$pg_bin/createdb -h 127.0.0.1 -p $pg_port -U thud thudsphere_test" || return 1
  export THUDSPHERE_TEST_PG="Host=127.0.0.1;Port=$pg_port;Username=thud;Database=thudsphere_test;Maximum Pool Size=100"
  echo "PostgreSQL $(basename "$(dirname "$pg_bin")") on 127.0.0.1:$pg_port"
}

pg_as() {
  if [ "$pg_user" = "$(id -un)" ]; then sh -c "$1"; else su "$pg_user" -s /bin/sh -c "$1"; fi
}

pg_stop() {
  [ -n "${pg_dir:-}" ] || return 0
  pg_as "$pg_bin/pg_ctl -D $pg_dir/data -m fast -w stop" >/dev/null 2>&1
  rm -rf "$pg_dir"
  pg_dir=
}
