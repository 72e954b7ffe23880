#!/usr/bin/env bash
# Ten headless clients and one dedicated host play a whole match on loopback; every process's decided/results/ending
# events must equal the host's. Usage: bench/online/run.sh [CLIENTS] [LATENCY_MS JITTER_MS LOSS_PERCENT]
# SEED=N picks the host's seed (7 by default).
set -u
clients=${1:-10}; lat=${2:-0}; jit=${3:-0}; loss=${4:-0}
root=$(cd "$(dirname "$0")/../.." && pwd)
bin="$root/src/Thudsphere.Desktop/bin/Release/net10.0/thudsphere"
[ -x "$bin" ] || dotnet build -c Release "$root/src/Thudsphere.Desktop" >/dev/null
out=$(mktemp -d); port=$((20000 + RANDOM % 20000))
sim=(--net-latency "$lat" --net-jitter "$jit" --net-loss "$loss")
timeout 420 "$bin" --headless --scene Main --host "127.0.0.1:$port" --players "$clients" --stadium 2 --seed "${SEED:-7}" \
  --data-dir "$out/h" --events "$out/h.ev" "${sim[@]}" >"$out/h.out" 2>"$out/h.err" &
pids=($!); sleep 0.5
for i in $(seq 1 "$clients"); do
  timeout 420 "$bin" --headless --scene Main --join "127.0.0.1:$port" --autoplay --seed "$i" \
    --data-dir "$out/c$i" --events "$out/c$i.ev" "${sim[@]}" >"$out/c$i.out" 2>"$out/c$i.err" &
  pids+=($!)
done
wait "${pids[@]}"
outcome() { grep -h '"event":"decided"\|"event":"results"\|"event":"ending"' "$1" | sed 's/^{"t":[^,]*,"frame":[^,]*,//'; }
host=$(outcome "$out/h.ev"); same=0
for i in $(seq 1 "$clients"); do [ "$(outcome "$out/c$i.ev")" = "$host" ] && same=$((same + 1)); done
echo "host outcome:"; echo "$host"
echo "clients with the host's outcome: $same of $clients"
grep -h "Online" "$out/h.err" | sed 's/^/host: /'
grep -h "Online traffic" "$out"/c*.err | sed 's/^/client: /'
echo "logs in $out"
case "$host" in *decided*ending*) ;; *) echo "the host did not finish its match"; exit 1;; esac
[ "$same" = "$clients" ]
