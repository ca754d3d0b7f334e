#!/usr/bin/env bash
# Durable goal posts per second of `App server` on SQLite and on PostgreSQL, measured by wrk and by the benchmark's
# own client (ClubServer.Bench posts --server), one after the other against the same server.
# usage: bash bench/club-server-speed.sh [SECONDS] [CONNECTIONS]
# PostgreSQL: $CLUB_BENCH_POSTGRES, else a cluster of its own with fsync on (scripts/postgres.sh), so commits are durable.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
seconds=${1:-10}
connections=${2:-16}
threads=4
app="$root/src/App/bin/Release/net10.0/App.dll"
bench="$root/bench/ClubServer.Bench/bin/Release/net10.0/ClubServer.Bench.dll"
command -v wrk >/dev/null || { echo "club-server-speed: wrk is missing (apt-get install wrk)" >&2; exit 1; }
[ -f "$app" ] && [ -f "$bench" ] || { echo "club-server-speed: build first (bash scripts/setup.sh)" >&2; exit 1; }
work=$(mktemp -d /tmp/club-speed.XXXXXX)
server_pid=""
stop_server() { if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""; fi; }
trap 'stop_server; rm -rf "$work"' EXIT

if [ -z "${CLUB_BENCH_POSTGRES:-}" ]; then
  CLUB_PG_FSYNC=on source "$root/scripts/postgres.sh"
  CLUB_BENCH_POSTGRES=${CLUB_TEST_POSTGRES:-}
  trap 'stop_server; rm -rf "$work"; club_pg_on_exit' EXIT
fi

measure() {
  local store=$1; shift
  local data="$work/$store"
  mkdir -p "$data"
  dotnet "$app" server --urls http://127.0.0.1:0 --data "$data" "$@" >"$work/server.log" 2>&1 &
  server_pid=$!
  local url=""
  for _ in $(seq 100); do
    url=$(grep -oE 'listening on http://127\.0\.0\.1:[0-9]+/' "$work/server.log" | grep -oE 'http://[^ ]+' || true)
    [ -n "$url" ] && break
    sleep 0.1
  done
  [ -n "$url" ] || { echo "club-server-speed: the $store server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }
  local goals=$(( seconds * 25000 + 50000 ))
  dotnet "$bench" sign --server "$url" --key-file "$data/signing-key" --goals "$goals" --out "$work/goals.tsv"
  echo "== $store, $connections connections, $seconds s each"
  wrk -t"$threads" -c"$connections" -d2s -s "$root/bench/club-posts.lua" "$url" -- "$work/goals.tsv" "$threads" >/dev/null   # warm-up
  dotnet "$bench" sign --server "$url" --key-file "$data/signing-key" --goals "$goals" --out "$work/goals.tsv"
  wrk -t"$threads" -c"$connections" -d"${seconds}s" --latency -s "$root/bench/club-posts.lua" "$url" -- "$work/goals.tsv" "$threads" \
    | grep -E 'Requests/sec|^ +(50|99)%|Non-2xx|Socket errors' | sed 's/^/wrk: /'
  dotnet "$bench" posts --server "$url" --key-file "$data/signing-key" --seconds "$seconds" --concurrency "$connections" | grep 'signed posts' | sed 's/^/bench client: /'
  stop_server
}

measure sqlite
if [ -n "${CLUB_BENCH_POSTGRES:-}" ]; then
  measure postgres --db "$CLUB_BENCH_POSTGRES" --pg-schema "bench_$RANDOM$RANDOM"
else
  echo "club-server-speed: no PostgreSQL (set CLUB_BENCH_POSTGRES or install it); measured SQLite only" >&2
fi
