#!/usr/bin/env bash
# Sourced by scripts/test.sh and bench/server.sh: starts a throwaway PostgreSQL cluster in a
# temporary folder, on a free loopback port, as an ordinary user (nobody, when run as root), and
# exports ZORNIKS_TEST_POSTGRES with its connection string. pg_stop stops it and removes the
# folder; the caller runs it on exit (also on failure). Returns non-zero when it cannot start.
pg_dir=""
pg_run=()

pg_start() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then echo "postgres: Debian's postgresql is not installed" >&2; return 1; fi
  pg_dir=$(mktemp -d /tmp/zorniks-pg.XXXXXX)
  chmod 755 "$pg_dir"
  if [ "$(id -u)" -eq 0 ]; then
    chown nobody "$pg_dir"
    pg_run=(runuser -u nobody --)
  fi
  local port
  for port in $(shuf -i 20000-60000 -n 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break
  done
  if ! (cd "$pg_dir" && "${pg_run[@]}" "$bin/initdb" -D "$pg_dir/data" -U zorniks --auth=trust -E UTF8 --no-locale >"$pg_dir/initdb.log" 2>&1); then
    echo "postgres: initdb failed:" >&2; cat "$pg_dir/initdb.log" >&2; return 1
  fi
  if ! (cd "$pg_dir" && "${pg_run[@]}" "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $pg_dir -c max_connections=400 -c shared_buffers=256MB" start >/dev/null); then
    echo "postgres: the server did not start:" >&2; cat "$pg_dir/server.log" >&2; return 1
  fi
  pg_bin=$bin
  export ZORNIKS_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=zorniks;Database=postgres"
  echo "postgres: a throwaway cluster on 127.0.0.1:$port in $pg_dir"
}

pg_stop() {
  [ -n "$pg_dir" ] || return 0
  if [ -f "$pg_dir/data/postmaster.pid" ]; then
    (cd "$pg_dir" && "${pg_run[@]}" "$pg_bin/pg_ctl" -D "$pg_dir/data" -m fast -w stop >/dev/null 2>&1) || true
  fi
  rm -rf "$pg_dir"
  pg_dir=""
}
