#!/usr/bin/env bash
# Two servers on one throw-away PostgreSQL, loaded through both at once; with --restart-db the database is
# restarted in the middle of the load. The load generator checks that no acknowledged save is lost or doubled.
# Loopback only; ends by itself. usage: bench/postgres-two-servers.sh [--restart-db] [load generator options]
set -u
cd "$(dirname "$0")/.."
restart=0
if [ "${1:-}" = "--restart-db" ]; then restart=1; shift; fi
for p in src/Thudsphere.Server bench/Thudsphere.LoadTest; do dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed"; exit 1; }; done
. .ci/postgres.sh
pg_start || exit 1
servers=()
trap 'kill "${servers[@]}" 2>/dev/null; pg_stop' EXIT
# two pools of 100 stay below the cluster's 300 connections
for port in 5201 5202; do
  dotnet src/Thudsphere.Server/bin/Release/net10.0/thudsphere-server.dll --db "$THUDSPHERE_TEST_PG" --urls "http://127.0.0.1:$port" \
    --rate-limit 1000000 >"$pg_dir/server-$port.log" 2>&1 &
  servers+=($!)
  sleep 2
done
dotnet bench/Thudsphere.LoadTest/bin/Release/net10.0/Thudsphere.LoadTest.dll http://127.0.0.1:5201,http://127.0.0.1:5202 --seconds 15 "$@" &
load=$!
if [ "$restart" -eq 1 ]; then
  sleep 10
  echo "restarting PostgreSQL under load"
  pg_as "$pg_bin/pg_ctl -D $pg_dir/data -m fast -w restart" >/dev/null
fi
wait "$load"
