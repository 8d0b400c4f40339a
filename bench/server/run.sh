#!/usr/bin/env bash
# Load on loopback with wrk: the records address with random players (records.lua) against the
# bare web server ("--hello") in the same run, on SQLite and on a throwaway PostgreSQL cluster;
# then the crash check (SIGKILL under load, restart, every answered write looked up) on both.
#   bench/server/run.sh [SECONDS]     (default 30; wrk -t4 -c1024)
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-30}
threads=4 conns=1024
if ! command -v wrk >/dev/null; then
  echo "bench: installing wrk"; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null
fi
dotnet build src/Zorniks.Server -c Release -nologo -v quiet >/dev/null
dotnet build tests/Zorniks.ServerCrash -c Release -nologo -v quiet >/dev/null
dll=src/Zorniks.Server/bin/Release/net10.0/zorniks-server.dll
work=$(mktemp -d)
pids=()
source scripts/postgres.sh
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; pg_stop; rm -rf "$work"; }
trap cleanup EXIT

start() {   # start NAME PORT ARGS...: the server in the background, waiting until it answers
  local name=$1 port=$2; shift 2
  dotnet "$dll" --port "$port" "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/" && return 0; sleep 0.1; done
  echo "bench: $name did not start"; cat "$work/$name.log"; exit 1
}

load() {   # load NAME URL [LUA]: prints "NAME  req/s  p99"
  local name=$1 url=$2 lua=${3:-}
  local out
  out=$(wrk -t$threads -c$conns -d"${secs}s" --latency ${lua:+-s "$lua"} "$url")
  local rps p99 non2xx bad
  rps=$(awk '/^Requests\/sec/ {print $2}' <<<"$out")
  p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
  non2xx=$(awk '/Non-2xx/ {print $5}' <<<"$out")
  bad=$(awk -F': ' '/not a records line/ {print $2}' <<<"$out")
  printf '%-22s %12s req/s   p99 %-9s non-2xx %s%s\n' "$name" "$rps" "$p99" "${non2xx:-0}" "${bad:+, not a records line $bad}"
  echo "$rps" >"$work/$name.rps"
}

# The load's scores go up to a million, far above what the game's catalogues allow.
mkdir -p "$work/config"
echo '{ "maxScore": 1000000 }' >"$work/config/settings.json"
nolimit=(--rate-limit 100000000 --rate-burst 100000000)   # the limit stays on, far above this load
pg_start
start hello 5271 --hello
start sqlite 5272 --data-dir "$work/sqlite" --config-dir "$work/config" "${nolimit[@]}"
ZORNIKS_POSTGRES=$ZORNIKS_TEST_POSTGRES start postgres 5273 --data-dir "$work/pg" --config-dir "$work/config" "${nolimit[@]}"

echo "wrk -t$threads -c$conns for $secs s each, $(nproc) cores, players from a pool of ${PLAYERS:-100000}"
load hello http://127.0.0.1:5271/
load records-sqlite http://127.0.0.1:5272/ bench/server/records.lua
load records-postgres http://127.0.0.1:5273/ bench/server/records.lua
load hello-again http://127.0.0.1:5271/
hello=$(cat "$work/hello.rps")
for db in sqlite postgres; do
  awk -v r="$(cat "$work/records-$db.rps")" -v h="$hello" -v db="$db" \
    'BEGIN { printf "records on %s: %.0f%% of hello (target: at least 50%%)\n", db, 100 * r / h }'
done
for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
pids=()

crash=tests/Zorniks.ServerCrash/bin/Release/net10.0/Zorniks.ServerCrash
"$crash" --kills 5 --clients 128 --load-ms 3000
ZORNIKS_POSTGRES=$ZORNIKS_TEST_POSTGRES "$crash" --kills 5 --clients 128 --load-ms 3000
