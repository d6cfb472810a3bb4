#!/usr/bin/env bash
# The operator's figures, on loopback: the mixed workload with and without /metrics scraped every
# second, the CPU a scrape costs, the request log's bytes a minute at full load (every line, and capped as by
# default), and an idle-connection flood against a server held to 2,048 descriptors.
# Usage: bench/ops-figures.sh [WORKDIR]   (small database: 3,000 players, 100,000 games)
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-${TMPDIR:-/tmp}/trivora-ops}
port=${TRIVORA_LOAD_PORT:-5311}
origin="http://127.0.0.1:$port"
seconds=${TRIVORA_OPS_SECONDS:-30}
mkdir -p "$work"

dotnet build -c Release src/Trivora.Server/Trivora.Server.csproj -v q -nologo >/dev/null
dotnet build -c Release bench/Trivora.Load/Trivora.Load.csproj -v q -nologo >/dev/null
server=src/Trivora.Server/bin/Release/net10.0/trivora-server.dll
load=bench/Trivora.Load/bin/Release/net10.0/Trivora.Load.dll

pid=""
# The server's CPU time so far, in milliseconds (user + system, from /proc).
cpu_ms() { awk -v hz="$(getconf CLK_TCK)" '{printf "%d", ($14 + $15) * 1000 / hz}' "/proc/$pid/stat"; }
stop_server() { if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then kill "$pid"; wait "$pid" 2>/dev/null || true; fi; pid=""; }
trap stop_server EXIT
start_server() { # LOG WRAPPER ARGS...  (WRAPPER: a command to run the server under, or "")
  local log=$1 wrapper=$2; shift 2
  cp "$work/small.db" "$work/run.db"
  rm -f "$work/run.db-wal" "$work/run.db-shm"
  # shellcheck disable=SC2086
  $wrapper dotnet "$server" serve --db "$work/run.db" --urls "$origin" "$@" >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 1 200); do curl -fs "$origin/healthz" >/dev/null 2>&1 && return 0; sleep 0.1; done
  echo "server did not start; see $log" >&2
  return 1
}

[ -f "$work/small.db" ] || dotnet "$load" fill "$work/small.db" --players 3000 --games 100000 --challenges 2000

# Other work on the machine moves the throughput a lot from one run to the next, so the two are
# measured in turn on one server: 20 rounds of 3 s without and 3 s with the scrape, order alternating.
echo "### mixed workload, /metrics not scraped and scraped every second (request log off), in turn"
start_server "$work/server-scrape.log" "" --no-request-log
dotnet "$load" mixed "$origin" --players 3000 --alternate 3 --rounds 20 --scrape-every 1 | tail -1

echo "### the cost of one scrape: server CPU with 40 scrapes half a second apart, less the same time idle"
c0=$(cpu_ms); sleep 20; c1=$(cpu_ms)
for _ in $(seq 1 40); do curl -fs "$origin/metrics" >/dev/null; sleep 0.5; done
c2=$(cpu_ms)
bytes=$(curl -fs "$origin/metrics" | wc -c)
stop_server
awk -v idle=$((c1 - c0)) -v busy=$((c2 - c1)) -v b="$bytes" -v cores="$(nproc)" \
  'BEGIN {c = (busy - idle) / 40; printf "   idle %d ms CPU in 20 s; with 40 scrapes %d ms: %.1f ms CPU a scrape of %d bytes, %.2f%% of %d cores at one a second\n", idle, busy, c, b, c / 10 / cores, cores}'

echo "### request log at full load: every line (--request-log-all) and the default cap"
for workload in mixed retrieveleaderboard; do
  for mode in all capped; do
    extra=()
    [ "$mode" = all ] && extra=(--request-log-all)
    only=()
    [ "$workload" = mixed ] || only=(--only "$workload")
    start_server "$work/log-$mode.txt" "" "${extra[@]}"
    before=$(stat -c %s "$work/log-$mode.txt")
    rate=$(dotnet "$load" mixed "$origin" --players 3000 --seconds "$seconds" "${only[@]}" | tail -1 | grep -o '[0-9]* req/s')
    after=$(stat -c %s "$work/log-$mode.txt")
    stop_server
    awk -v b="$before" -v a="$after" -v s="$seconds" -v m="$mode" -v w="$workload" -v r="$rate" \
      'BEGIN {printf "   %-20s %-7s %14.0f bytes a minute at %s\n", w, m, (a - b) * 60 / (s + 2), r}'
  done
done

echo "### idle-connection flood: 5,000 connections against a server held to 2,048 descriptors"
start_server "$work/server-flood.log" "prlimit --nofile=2048:2048" --no-request-log
dotnet "$load" flood "$origin" --connections 5000 --seconds 20
kill -0 "$pid" && echo "   the server is still up"
grep "connections for the limit" "$work/server-flood.log" | sed 's/^/   log: /' || true
stop_server
