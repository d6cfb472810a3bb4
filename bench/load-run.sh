#!/usr/bin/env bash
# The server's load run: fill a university-sized database and one a tenth of its size, serve each
# on loopback, load it (64 connections, 90% reads / 10% writes, the constant endpoint beside it),
# then kill -9 the server during a write load and check that no acknowledged record was lost.
# Loopback only, bounded in time. Usage: bench/load-run.sh [WORKDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-${TMPDIR:-/tmp}/trivora-load}
port=${TRIVORA_LOAD_PORT:-5301}
origin="http://127.0.0.1:$port"
mkdir -p "$work"

dotnet build -c Release src/Trivora.Server/Trivora.Server.csproj -v q -nologo >/dev/null
dotnet build -c Release bench/Trivora.Load/Trivora.Load.csproj -v q -nologo >/dev/null
server=src/Trivora.Server/bin/Release/net10.0/trivora-server.dll
load=bench/Trivora.Load/bin/Release/net10.0/Trivora.Load.dll

pid=""
start_server() { # DB LOG
  dotnet "$server" serve --db "$1" --urls "$origin" --no-request-log >"$2" 2>&1 &
  pid=$!
  for _ in $(seq 1 100); do
    if curl -fs "$origin/healthz" >/dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  echo "server did not start; see $2" >&2
  return 1
}
stop_server() {
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then kill "$pid"; wait "$pid" 2>/dev/null || true; fi
  pid=""
}
trap stop_server EXIT

run_size() { # NAME PLAYERS GAMES CHALLENGES
  local db="$work/$1.db"
  echo "### $1 database: $2 players, $3 games, $4 challenges"
  dotnet "$load" fill "$db" --players "$2" --games "$3" --challenges "$4"
  echo "== the store's queries, one thread, no answer cache"
  dotnet "$load" query-cost "$db" --players "$2"
  start_server "$db" "$work/server-$1.log"
  dotnet "$load" run "$origin" --players "$2" --connections 64 --seconds 30 --probe-seconds 10
  stop_server
  if grep -qi "locked" "$work/server-$1.log"; then echo "server log mentions a locked database"; fi
  echo
}

run_size large 30000 1000000 20000
run_size small 3000 100000 2000

echo "### kill -9 during a write load (small database)"
db="$work/small.db"
start_server "$db" "$work/server-kill.log"
dotnet "$load" kill "$origin" --players 3000 --pid "$pid" --ack "$work/acknowledged.txt" --after 4 --connections 16
wait "$pid" 2>/dev/null || true
pid=""
start_server "$db" "$work/server-restart.log" # recovery of the write-ahead log on open
stop_server
dotnet "$load" verify "$db" --ack "$work/acknowledged.txt"
