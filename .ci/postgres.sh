# Sourced by .ci/run: start_test_postgres starts a cluster in a temp folder on a free loopback port,
# exports LINGMU_TEST_POSTGRES and stops and removes the cluster when the script exits. It fails
# (non-zero) when PostgreSQL is missing or does not start, so CI never passes on SQLite alone.
start_test_postgres() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then
    echo "PostgreSQL is not installed (apt-get install postgresql); the server tests need it" >&2
    return 1
  fi
  PG_TMP=$(mktemp -d)
  local as=()
  if [ "$(id -u)" -eq 0 ]; then
    # The server refuses to run as root.
    id -u postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
    chown postgres: "$PG_TMP"
    as=(runuser -u postgres --)
  fi
  local password port
  password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  printf '%s\n' "$password" > "$PG_TMP/pw"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$PG_TMP/pw"
  "${as[@]}" "$bin/initdb" -D "$PG_TMP/data" -U lingmu --pwfile="$PG_TMP/pw" -A scram-sha-256 --no-sync >"$PG_TMP/initdb.log" 2>&1 \
    || { cat "$PG_TMP/initdb.log" >&2; return 1; }
  rm -f "$PG_TMP/pw"
  "${as[@]}" "$bin/pg_ctl" -D "$PG_TMP/data" -l "$PG_TMP/server.log" -w \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $PG_TMP -c fsync=off -c max_connections=200" start >/dev/null \
    || { cat "$PG_TMP/server.log" >&2; return 1; }
  PG_BIN=$bin
  PG_AS=("${as[@]}")
  trap stop_test_postgres EXIT
  export LINGMU_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=lingmu;Password=$password;Database=postgres"
  echo "PostgreSQL test cluster on 127.0.0.1:$port"
}

stop_test_postgres() {
  [ -n "${PG_TMP:-}" ] || return 0
  "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_TMP/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$PG_TMP"
}
