#!/usr/bin/env bash
# The server's load run: fill a university-sized database and one a tenth of its size, serve each
# on loopback, load it (64 connections, 90% reads / 10% writes, the constant endpoint beside it),
# then kill -9 the server during a write load and check that no acknowledged record was lost.
# Each is done on SQLite (one server) and on PostgreSQL (two servers sharing one database, the
# connections alternating between them), and the figures are printed side by side.
# Loopback only, bounded in time. Ends with one "figure" line per figure (bench/run-all.sh collects
# them). Usage: bench/load-run.sh [WORKDIR]
set -euo pipefail
cd "$(dirname "$0")/.."
work=${1:-${TMPDIR:-/tmp}/trivora-load}
port=${TRIVORA_LOAD_PORT:-5301}
origin="http://127.0.0.1:$port"
origin2="http://127.0.0.1:$((port + 1))"
mkdir -p "$work"

dotnet build -c Release src/Trivora.Server/Trivora.Server.csproj -v q -nologo >/dev/null
dotnet build -c Release bench/Trivora.Load/Trivora.Load.csproj -v q -nologo >/dev/null
server=src/Trivora.Server/bin/Release/net10.0/trivora-server.dll
load=bench/Trivora.Load/bin/Release/net10.0/Trivora.Load.dll

pid=""
pid2=""
wait_for() { # ORIGIN LOG
  for _ in $(seq 1 200); do
    if curl -fs "$1/healthz" >/dev/null 2>&1; then return 0; fi
    sleep 0.1
  done
  echo "server did not start; see $2" >&2
  return 1
}
start_server() { # DB LOG
  dotnet "$server" serve --db "$1" --urls "$origin" --no-request-log >"$2" 2>&1 &
  pid=$!
  wait_for "$origin" "$2"
}
start_pg_servers() { # CONNECTION LOG
  TRIVORA_SERVER_POSTGRES="$1" dotnet "$server" serve --urls "$origin" --no-request-log >"$2.1" 2>&1 &
  pid=$!
  wait_for "$origin" "$2.1"
  TRIVORA_SERVER_POSTGRES="$1" dotnet "$server" serve --urls "$origin2" --no-request-log >"$2.2" 2>&1 &
  pid2=$!
  wait_for "$origin2" "$2.2"
}
stop_server() {
  for p in "$pid" "$pid2"; do
    if [ -n "$p" ] && kill -0 "$p" 2>/dev/null; then kill "$p"; wait "$p" 2>/dev/null || true; fi
  done
  pid=""
  pid2=""
}

# A private PostgreSQL server from Debian's packages on loopback, durable as installed (fsync on,
# synchronous commit), trusting only the load user on 127.0.0.1; removed at the end.
pg_dir=""
pg_as=()
pg_port=${TRIVORA_LOAD_PG_PORT:-55462}
start_postgres() {
  pg_bin=$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -1)")
  [ -x "$pg_bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; return 1; }
  pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/trivora-load-pg.XXXXXX")
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$pg_dir"; pg_as=(runuser -u postgres --); fi
  chmod 700 "$pg_dir"
  "${pg_as[@]}" "$pg_bin/initdb" -D "$pg_dir/data" -U postgres -A reject >/dev/null
  printf 'local all postgres trust\nhost trivora_load trivora_load 127.0.0.1/32 trust\n' >"$pg_dir/data/pg_hba.conf"
  "${pg_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/log" -w -t 60 \
    -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB" start >/dev/null
  "${pg_as[@]}" "$pg_bin/psql" -h "$pg_dir" -p "$pg_port" -U postgres -d postgres -qAt \
    -c "CREATE ROLE trivora_load LOGIN" -c "CREATE DATABASE trivora_load OWNER trivora_load" >/dev/null
}
stop_postgres() {
  if [ -n "$pg_dir" ]; then
    "${pg_as[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
    pg_dir=""
  fi
}
cleanup() { stop_server; stop_postgres; }
trap cleanup EXIT

run_size() { # NAME PLAYERS GAMES CHALLENGES
  local db="$work/$1.db"
  echo "### $1 database: $2 players, $3 games, $4 challenges"
  dotnet "$load" fill "$db" --players "$2" --games "$3" --challenges "$4"
  echo "== the store's queries, one thread, no answer cache"
  dotnet "$load" query-cost "$db" --players "$2" | tee "$work/query-sqlite-$1.txt"
  start_server "$db" "$work/server-$1.log"
  dotnet "$load" run "$origin" --players "$2" --connections 64 --seconds 30 --probe-seconds 10 --out "$work/sqlite-$1.tsv"
  stop_server
  if grep -qi "locked" "$work/server-$1.log"; then echo "server log mentions a locked database"; fi
  echo
}

run_pg_size() { # NAME PLAYERS GAMES CHALLENGES
  local db="Host=127.0.0.1;Port=$pg_port;Username=trivora_load;Database=trivora_load;Search Path=load_$1"
  echo "### $1 database on PostgreSQL, two server instances: $2 players, $3 games, $4 challenges"
  dotnet "$load" fill "$db" --players "$2" --games "$3" --challenges "$4"
  echo "== the store's queries, one thread, no answer cache"
  dotnet "$load" query-cost "$db" --players "$2" | tee "$work/query-pg-$1.txt"
  start_pg_servers "$db" "$work/server-pg-$1.log"
  dotnet "$load" run "$origin,$origin2" --players "$2" --connections 64 --seconds 30 --probe-seconds 10 --out "$work/pg-$1.tsv"
  stop_server
  echo
}

run_size large 30000 1000000 20000
run_size small 3000 100000 2000
start_postgres
run_pg_size large 30000 1000000 20000
run_pg_size small 3000 100000 2000

for size in large small; do
  echo "### side by side, $size database: SQLite with one server, PostgreSQL with two"
  dotnet "$load" compare "sqlite=$work/sqlite-$size.tsv" "postgres=$work/pg-$size.tsv"
  echo
done

echo "### kill -9 during a write load (small database)"
db="$work/small.db"
start_server "$db" "$work/server-kill.log"
dotnet "$load" kill "$origin" --players 3000 --pid "$pid" --ack "$work/acknowledged.txt" --after 4 --connections 16
wait "$pid" 2>/dev/null || true
pid=""
start_server "$db" "$work/server-restart.log" # recovery of the write-ahead log on open
stop_server
status=0
dotnet "$load" verify "$db" --ack "$work/acknowledged.txt" | tee "$work/verify-sqlite.txt" || status=1

echo "### kill -9 of one of the two PostgreSQL servers during a write load (small database)"
db="Host=127.0.0.1;Port=$pg_port;Username=trivora_load;Database=trivora_load;Search Path=load_small"
start_pg_servers "$db" "$work/server-pg-kill.log"
dotnet "$load" kill "$origin,$origin2" --players 3000 --pid "$pid" --ack "$work/acknowledged-pg.txt" --after 4 --connections 16
wait "$pid" 2>/dev/null || true
pid=""
stop_server
dotnet "$load" verify "$db" --ack "$work/acknowledged-pg.txt" | tee "$work/verify-pg.txt" || status=1

# figure<TAB>NAME<TAB>GAME<TAB>REFERENCE<TAB>UNIT<TAB>AIM: the leaderboard beside the constant
# endpoint in the same run, the leaderboard query without cache (SQLite's beside PostgreSQL's), and
# the acknowledged records lost to a kill -9.
board_ratio() { # NAME TSV AIM
  awk -F'\t' -v name="$1" -v aim="$3" '
    $1 == "constant endpoint alone" && $2 == "healthz" { constant = $3 }
    $1 == "leaderboard alone" && $2 == "retrieveleaderboard" { board = $3 }
    END { printf "figure\t%s\t%s\t%s\treq/s\t%s\n", name, board, constant, aim }' "$2"
}
query_cost() { # FILE WORD: the leaderboard line's number after WORD (p50; trip, beyond: the word after it, then the number)
  awk -v word="$2" '/^ *leaderboard/ { for (i = 1; i < NF; i++) if ($i == word) { print (word == "p50" ? $(i + 1) : $(i + 2)); exit } }' "$1"
}
lost() { # FILE
  awk '/^verify:/ { for (i = 1; i < NF; i++) if ($(i + 1) == "acknowledged" && $(i + 2) == "records") print $i }' "$1"
}
echo "### figures"
board_ratio leaderboard-vs-constant-sqlite "$work/sqlite-large.tsv" ">= 1.0x"
board_ratio leaderboard-vs-constant-postgres "$work/pg-large.tsv" ">= 0.6x"
board_ratio leaderboard-vs-constant-sqlite-small "$work/sqlite-small.tsv" ">= 1.0x"
board_ratio leaderboard-vs-constant-postgres-small "$work/pg-small.tsv" ">= 0.6x"
printf 'figure\tleaderboard-query-p50-postgres\t%s\t%s\tus\t%s\n' "$(query_cost "$work/query-pg-large.txt" p50)" "$(query_cost "$work/query-sqlite-large.txt" p50)" "<= 150us"
# The store's cheapest call timed between the queries, and the query's cost beyond it: on a shared
# machine the round trip to another process moves from run to run, what the query adds holds.
printf 'figure\tround-trip-p50-postgres\t%s\t%s\tus\t%s\n' "$(query_cost "$work/query-pg-large.txt" trip)" "$(query_cost "$work/query-sqlite-large.txt" trip)" "(informative)"
printf 'figure\tleaderboard-beyond-round-trip-postgres\t%s\t%s\tus\t%s\n' "$(query_cost "$work/query-pg-large.txt" beyond)" "$(query_cost "$work/query-sqlite-large.txt" beyond)" "(informative)"
printf 'figure\tkill-9-records-lost-sqlite\t%s\t0\trecords\t= 0\n' "$(lost "$work/verify-sqlite.txt")"
printf 'figure\tkill-9-records-lost-postgres\t%s\t0\trecords\t= 0\n' "$(lost "$work/verify-pg.txt")"
exit "$status"
