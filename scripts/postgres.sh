# Sourced by test.sh: starts a throw-away PostgreSQL cluster on 127.0.0.1 for the storage tests and stops it at exit.
# Exports CLUB_TEST_POSTGRES (an Npgsql connection string). PostgreSQL itself is installed by scripts/setup.sh.
# CLUB_PG_FSYNC=on keeps fsync on (the speed benchmark measures durable commits); tests run with it off.

club_pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$club_pg_bin" ] || [ ! -x "$club_pg_bin/initdb" ]; then
  echo "postgres: no PostgreSQL server installed; its tests fail under CI and are skipped elsewhere" >&2
else
  club_pg_dir=$(mktemp -d /tmp/club-pg.XXXXXX)
  # The server refuses to run as root, so the cluster belongs to the postgres account when we are root.
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$club_pg_dir"
    club_pg_as() { runuser -u postgres -- "$@"; }
  else
    club_pg_as() { "$@"; }
  fi

  club_pg_stop() {
    [ -f "$club_pg_dir/data/postmaster.pid" ] && { club_pg_as "$club_pg_bin/pg_ctl" -D "$club_pg_dir/data" -m fast -w stop >/dev/null 2>&1 || true; }
    rm -rf "$club_pg_dir"
  }
  # Chain onto whatever EXIT trap test.sh already set (it stops Xvfb).
  eval "club_pg_previous_trap=( $(trap -p EXIT) )"
  club_pg_previous_exit=${club_pg_previous_trap[2]:-}
  club_pg_on_exit() { club_pg_stop; eval "$club_pg_previous_exit"; }
  trap club_pg_on_exit EXIT

  club_pg_as "$club_pg_bin/initdb" -D "$club_pg_dir/data" -U postgres -A trust -E UTF8 --no-locale >/dev/null
  # Ports below the kernel's range for outgoing connections; another one is tried when the first is taken.
  club_pg_port=""
  for _ in 1 2 3 4 5; do
    candidate=$((20000 + RANDOM % 12000))
    (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null && continue
    if club_pg_as "$club_pg_bin/pg_ctl" -D "$club_pg_dir/data" -l "$club_pg_dir/server.log" -w -t 60 \
         -o "-c listen_addresses=127.0.0.1 -p $candidate -k $club_pg_dir -c fsync=${CLUB_PG_FSYNC:-off} -c max_connections=200" start >/dev/null; then
      club_pg_port=$candidate
      break
    fi
  done
  if [ -z "$club_pg_port" ]; then
    echo "postgres: the test server did not start; see the end of its log:" >&2
    tail -n 5 "$club_pg_dir/server.log" >&2 || true
    false
  fi

  club_pg_as "$club_pg_bin/psql" -h 127.0.0.1 -p "$club_pg_port" -U postgres -d postgres -qAt -c "CREATE DATABASE club_test" >/dev/null
  export CLUB_TEST_POSTGRES="Host=127.0.0.1;Port=$club_pg_port;Username=postgres;Database=club_test"
  echo "postgres: test server on 127.0.0.1:$club_pg_port"
fi
