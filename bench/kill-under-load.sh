#!/usr/bin/env bash
# The server SIGKILLed under load and started again on the same database: every acknowledged save must survive
# and none may count twice (the load generator checks). Loopback only; ends by itself.
# usage: bench/kill-under-load.sh [--players N] [--seconds S]
set -u
cd "$(dirname "$0")/.."
for p in src/Thudsphere.Server bench/Thudsphere.LoadTest; do dotnet build -c Release "$p" >/dev/null || { echo "build of $p failed"; exit 1; }; done
data=$(mktemp -d)
port=5301
server() {
  dotnet src/Thudsphere.Server/bin/Release/net10.0/thudsphere-server.dll --data-dir "$data" --urls "http://127.0.0.1:$port" \
    --rate-limit 1000000 >>"$data/server.log" 2>&1 &
  pid=$!
}
server
trap 'kill $pid 2>/dev/null; rm -rf "$data"' EXIT
sleep 2
dotnet bench/Thudsphere.LoadTest/bin/Release/net10.0/Thudsphere.LoadTest.dll "http://127.0.0.1:$port" --seconds 20 "$@" &
load=$!
sleep 10
for i in 1 2; do
  kill -KILL "$pid"; wait "$pid" 2>/dev/null
  echo "server killed (SIGKILL); starting it again"
  sleep 1
  server
  sleep 4
done
wait "$load"
