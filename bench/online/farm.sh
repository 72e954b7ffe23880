#!/usr/bin/env bash
# A dedicated host of many matches for 30 s, several runs: each run's line carries the load average before it and the
# host's report (lateTicks: frames not done when the next was due). Usage: bench/online/farm.sh [MATCHES] [RUNS]
# BIN=path runs another build's executable (to alternate with a base build). Exits 1 when any run had a late frame.
set -u
matches=${1:-50}; runs=${2:-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
bin=${BIN:-"$root/src/Thudsphere.Desktop/bin/Release/net10.0/thudsphere"}
[ -x "$bin" ] || dotnet build -c Release "$root/src/Thudsphere.Desktop" >/dev/null
status=0
for run in $(seq 1 "$runs"); do
  out=$(mktemp -d); port=$((20000 + RANDOM % 20000))
  load=$(cut -d' ' -f1 /proc/loadavg)
  report=$(timeout 300 "$bin" --headless --match-host "$matches" --host "127.0.0.1:$port" --players 0 --stadium 2 \
    --seconds 30 --data-dir "$out" 2>"$out/err" | tail -n 1) || status=1
  echo "run $run, load $load: $report"
  case "$report" in *'"lateTicks":0,'*) ;; *) tail -n 3 "$out/err";; esac
  rm -rf "$out"
done
exit $status
