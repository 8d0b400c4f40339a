#!/usr/bin/env bash
# The companion server under the work players make, side by side with a bare web app (Hello/, the
# SDK's empty "web" template, built Release as the server is) in the same run, on loopback:
#   new    every request a new player sends a score to the records address
#   mix    a day's mix: 80 % board reads with the reader's own row, 20 % scores from a pool of
#          PLAYERS players of whom a tenth are new
#   board  board reads only
# each on SQLite and on a throwaway PostgreSQL cluster holding PLAYERS stored players (records of
# today, leaderboard scores, names, tokens), at 64 and 1,024 connections (wrk -t4). Each row runs
# ROUNDS rounds of SECS seconds, a hello round and a server round one after the other; it gives
# the min / median / max of the requests a second, the ratio to the hello round beside each
# round, the p99 latency (the median of the rounds', beside hello's), the non-2xx answers (a row
# with any is marked FAILED), and the peak RSS of the measured process. Every process is started here, on a port picked free for this run, and
# is checked to be the one listening there.
#   bench/server/run.sh            ROUNDS=5 SECS=5 PLAYERS=1000000, 64 and 1024 connections
#   bench/server/run.sh quick      ROUNDS=5 SECS=2 PLAYERS=100000, 64 connections
# (ROUNDS, SECS, PLAYERS, CONNS, WORKLOADS, STORES and PG_SET may be set in the environment; SERVER_ENV,
# e.g. "DOTNET_gcServer=0", is given to the server processes only; SERVER, a zorniks-server.dll
# built elsewhere, is measured instead of this tree's.)
# A change is measured against what came before in the same run with BASE (the zorniks-server.dll
# of another build) and/or BASE_ENV (the server's environment then): a second server of each store,
# on a copy of the same database, runs in every round beside the server and hello (the two in
# turns first), and its figures follow each row as "base", with the server's ratio to it.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [ "${1:-}" = quick ]; then
  : "${ROUNDS:=5}" "${SECS:=2}" "${PLAYERS:=100000}" "${CONNS:=64}"
fi
rounds=${ROUNDS:-5} secs=${SECS:-5} players=${PLAYERS:-1000000} conns=${CONNS:-64 1024}
stored=$((players - players / 10))   # the tenth of the pool not stored are the day's new players
threads=4
base=${BASE:-}
[ -n "$base${BASE_ENV:-}" ] && : "${base:=src/Zorniks.Server/bin/Release/net10.0/zorniks-server.dll}"
sides=server; [ -n "$base" ] && sides="base server"

dotnet build src/Zorniks.Server -c Release -nologo -v quiet >/dev/null
dotnet build bench/server/Hello -c Release -nologo -v quiet >/dev/null
server=${SERVER:-src/Zorniks.Server/bin/Release/net10.0/zorniks-server.dll}
hello=bench/server/Hello/bin/Release/net10.0/hello.dll
work=$(mktemp -d)
declare -A pid_of=() port_of=()
source scripts/postgres.sh
source bench/server/seeded.sh
cleanup() {
  for p in "${pid_of[@]}"; do kill "$p" 2>/dev/null || true; done
  # What the servers logged beyond their start, for a row that failed.
  for log in "$work"/sqlite.log "$work"/postgres.log; do
    [ -f "$log" ] && grep -E "fail|error|Exception" "$log" | sort | uniq -c | sort -rn | head -5 | cut -c1-400 | sed "s|^|  $(basename "$log" .log): |" || true
  done
  pg_stop
  [ -n "${KEEP:-}" ] && cp "$work"/*.log "$KEEP"/ ; rm -rf "$work"
}
trap cleanup EXIT

free_port() {   # a port nothing listens on now, drawn at random below the ones the system hands out to clients
  local port low
  low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range)
  for port in $(shuf -i 10000-$((low - 1)) -n 100); do
    if ! ss -ltnH "sport = :$port" | grep -q .; then echo "$port"; return 0; fi
  done
  echo "bench: no free port found" >&2; return 1
}

start() {   # start NAME COMMAND...: runs it with {port} in its arguments a free port, waits until it answers, checks who listens
  local name=$1; shift
  local try
  for try in 1 2 3 4 5; do start_on "$name" "$(free_port)" "$@" && return 0; done
  echo "bench: $name did not start:"; cat "$work/$name.log"; exit 1
}

start_on() {   # start_on NAME PORT COMMAND...: fails when the port was taken in the meantime
  local name=$1 port=$2; shift 2
  "${@//\{port\}/$port}" >"$work/$name.log" 2>&1 &
  local pid=$!
  pid_of[$name]=$pid port_of[$name]=$port
  for _ in $(seq 600); do
    if ! kill -0 "$pid" 2>/dev/null; then unset "pid_of[$name]"; return 1; fi
    if curl -s -o /dev/null "http://127.0.0.1:$port/"; then
      local listener
      listener=$(ss -ltnpH "sport = :$port" | grep -o 'pid=[0-9]*' | head -1 | cut -d= -f2)
      if [ "$listener" != "$pid" ]; then echo "bench: port $port is held by pid ${listener:-?}, not by $name ($pid)"; exit 1; fi
      return 0
    fi
    sleep 0.1
  done
  echo "bench: $name did not answer on port $port"; cat "$work/$name.log"; exit 1
}

stop() {   # stop NAME: SIGTERM, and wait until it has gone
  local pid=${pid_of[$1]}
  kill -TERM "$pid" 2>/dev/null || true
  while kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
  unset "pid_of[$1]"
}

peak_mb() { awk '/VmHWM/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }

# wrk NAME CONNS URL [LUA]: one round; leaves "rps p99_ms non2xx wrong" in $work/NAME.last
round() {
  local name=$1 c=$2 url=$3 lua=${4:-}
  local out
  out=$(wrk -t$threads -c"$c" -d"${secs}s" --latency ${lua:+-s "$lua"} "$url" 2>&1) || { echo "$out"; exit 1; }
  awk '
    /^Requests\/sec/ { rps = $2 }
    $1 == "99%" { v = $2; if (v ~ /us$/) ms = v / 1000; else if (v ~ /ms$/) ms = v + 0; else if (v ~ /m$/) ms = v * 60000; else ms = v * 1000 }
    /Non-2xx/ { non2xx = $5 }
    /Socket errors/ { errors = $0 }
    /wrong answers:/ { wrong = $3 }
    END { printf "%s %s %d %d\n", rps, ms, non2xx, wrong + 0 }' <<<"$out" >"$work/$name.last"
  grep -q "Socket errors" <<<"$out" && grep "Socket errors" <<<"$out" | sed "s/^/  $name: /" >&2 || true
}

# The database: PLAYERS stored players, written straight into the tables the server made.
now_ms=$(($(date +%s) * 1000))
day=$(date -u +%F)
mkdir -p "$work/seed" "$work/config"
echo "seeding $stored stored players ($players in the pool) ..."
python3 bench/server/seed.py "$work/seed" "$stored" "$day" "$now_ms"
nolimit=(--rate-limit 100000000 --rate-burst 100000000)   # the limit stays on, far above this load
pg_start >/dev/null
for store in ${STORES:-sqlite postgres}; do
  args=(--data-dir "$work/$store" --config-dir "$work/config" "${nolimit[@]}")
  [ "$store" = postgres ] && args+=(--postgres "$ZORNIKS_TEST_POSTGRES")
  start "$store" dotnet "$server" --port {port} "${args[@]}"
  stop "$store"
done
for store in ${STORES:-sqlite postgres}; do load_seed "$store" "$work/seed" "$work/$store"; done
# PG_SET="name=value …": settings of the cluster for the run (ALTER SYSTEM, reloaded), say those
# the README gives for production.
if [[ " ${STORES:-postgres} " == *" postgres "* ]] && [ -n "${PG_SET:-}" ]; then
  for kv in $PG_SET; do pg -c "ALTER SYSTEM SET ${kv%%=*} = '${kv#*=}'"; done
  pg -c "SELECT pg_reload_conf()" >/dev/null
  pg -At -c "SELECT string_agg(name || '=' || setting || coalesce(unit, ''), ' ') FROM pg_settings WHERE name IN ($(for kv in $PG_SET; do printf "'%s'," "${kv%%=*}"; done | sed 's/,$//'))" | sed 's/^/postgres: /'
fi
rm -rf "$work/seed"
# The snapshot the first start wrote is of the empty tables: without it the servers build their
# rankings and boards from the rows (the seeded scores carry no change sequence, so a board taken
# up from that snapshot would never learn of them).
rm -f "$work"/*/rankings.snapshot
if [ -n "$base" ]; then   # the base's own copy of each database
  [ -d "$work/sqlite" ] && cp -r "$work/sqlite" "$work/sqlite-base"
  [[ " ${STORES:-postgres} " == *" postgres "* ]] && pg -c "CREATE DATABASE zbase TEMPLATE postgres"
fi

# The servers start on the stored rows with no snapshot, and build their rankings as they would.
start hello dotnet "$hello" --urls "http://127.0.0.1:{port}"
for store in ${STORES:-sqlite postgres}; do
  for side in $sides; do
    name=$store; dll=$server; envs=${SERVER_ENV:-}
    [ "$side" = base ] && name=$store-base dll=$base envs=${BASE_ENV:-}
    args=(--data-dir "$work/$name" --config-dir "$work/config" "${nolimit[@]}")
    [ "$store" = postgres ] && args+=(--postgres "$ZORNIKS_TEST_POSTGRES")
    [ "$name" = postgres-base ] && args[-1]=${ZORNIKS_TEST_POSTGRES/Database=postgres/Database=zbase}
    start "$name" env $envs dotnet "$dll" --port {port} "${args[@]}"
    echo "$name: pid ${pid_of[$name]} port ${port_of[$name]}" >&2
    until curl -sf -o /dev/null "http://127.0.0.1:${port_of[$name]}/index.php?user=b0000000-0000-4000-8000-000000000000&record=0&game=zorniks"; do sleep 0.1; done
  done
done
sleep 5   # the leaderboards are read in the background at start
for name in "${!port_of[@]}"; do   # a short warm-up of each path
  [ "$name" = hello ] && continue
  ROUND=0 STORED=$stored PLAYERS=$players wrk -t$threads -c64 -d2s -s bench/server/mix.lua "http://127.0.0.1:${port_of[$name]}/" >/dev/null
done
wrk -t$threads -c64 -d2s "http://127.0.0.1:${port_of[hello]}/" >/dev/null

echo
echo "$(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg); wrk -t$threads, $rounds rounds of $secs s; $stored players stored"
printf '%-6s %-8s %5s | %-26s | %-26s | %-17s | %8s | %8s | %6s | %7s | %s\n' \
  workload store conns "server req/s min/med/max" "hello req/s min/med/max" "ratio min/med/max" "p99 ms" "hello p99" "non2xx" "RSS MB" result
r=0
stats() { sort -g | awk '{ v[NR] = $1 } END { printf "%s/%s/%s", v[1], v[int((NR + 1) / 2)], v[NR] }'; }
for workload in ${WORKLOADS:-new mix board}; do
  for store in ${STORES:-sqlite postgres}; do
    for c in $conns; do
      : >"$work/rows"; : >"$work/rows-base"
      for _ in $(seq "$rounds"); do
        r=$((r + 1))
        round hello "$c" "http://127.0.0.1:${port_of[hello]}/"
        order=$sides; [ $((r % 2)) -eq 0 ] && [ -n "$base" ] && order="server base"
        for side in $order; do
          name=$store; [ "$side" = base ] && name=$store-base
          url="http://127.0.0.1:${port_of[$name]}/"
          case $workload in
            new) ROUND=$r round "$side" "$c" "$url" bench/server/new.lua ;;
            mix) ROUND=$r STORED=$stored PLAYERS=$players round "$side" "$c" "$url" bench/server/mix.lua ;;
            board) ROUND=$r STORED=$stored PLAYERS=$players BOARD=1 round "$side" "$c" "$url" bench/server/mix.lua ;;
          esac
        done
        read -r hrps hp99 hbad hwrong <"$work/hello.last"
        read -r srps sp99 sbad swrong <"$work/server.last"
        echo "$srps $hrps $(awk -v s="$srps" -v h="$hrps" 'BEGIN { printf "%.2f", s / h }') $sp99 $((sbad + swrong + hbad)) $hp99" >>"$work/rows"
        if [ -n "$base" ]; then
          read -r brps bp99 bbad bwrong <"$work/base.last"
          echo "$brps $hrps $(awk -v s="$brps" -v h="$hrps" 'BEGIN { printf "%.2f", s / h }') $bp99 $((bbad + bwrong)) $hp99 $(awk -v s="$srps" -v b="$brps" 'BEGIN { printf "%.2f", s / b }')" >>"$work/rows-base"
        fi
      done
      bad=$(awk '{ n += $5 } END { print n + 0 }' "$work/rows")
      median() { sort -g | awk '{ v[NR] = $1 } END { printf "%.2f", v[int((NR + 1) / 2)] }'; }
      printf '%-6s %-8s %5s | %-26s | %-26s | %-17s | %8s | %8s | %6s | %7s | %s\n' "$workload" "$store" "$c" \
        "$(cut -d' ' -f1 "$work/rows" | stats)" "$(cut -d' ' -f2 "$work/rows" | stats)" "$(cut -d' ' -f3 "$work/rows" | stats)" \
        "$(cut -d' ' -f4 "$work/rows" | median)" "$(cut -d' ' -f6 "$work/rows" | median)" \
        "$bad" "$(peak_mb "${pid_of[$store]}")" "$([ "$bad" -eq 0 ] && echo ok || echo FAILED)"
      if [ -n "$base" ]; then
        bbad=$(awk '{ n += $5 } END { print n + 0 }' "$work/rows-base")
        printf '%-6s %-8s %5s | %-26s | %-26s | %-17s | %8s | %8s | %6s | %7s | %s\n' "  base" "" "" \
          "$(cut -d' ' -f1 "$work/rows-base" | stats)" "server/base:" "$(cut -d' ' -f7 "$work/rows-base" | stats)" \
          "$(cut -d' ' -f4 "$work/rows-base" | median)" "ratio:" \
          "$bbad" "$(peak_mb "${pid_of[$store-base]}")" "to hello $(cut -d' ' -f3 "$work/rows-base" | stats)"
      fi
    done
  done
done
echo "hello: peak RSS $(peak_mb "${pid_of[hello]}") MB; load average at the end $(cut -d' ' -f1-3 /proc/loadavg)"
