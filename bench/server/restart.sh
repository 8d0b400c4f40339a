#!/usr/bin/env bash
# A restart at a million players, on SQLite and on a throwaway PostgreSQL cluster: a database with
# PLAYERS (default 1000000) stored players (bench/server/seed.py: a best of today, a leaderboard
# score, a name and a sign-in token each), and for each store
#   - a first start on the empty database (the process's own start, for comparison);
#   - a start that has to read the rankings and the leaderboard from the rows (no snapshot);
#   - after a stop (which writes the snapshot), a start that takes them up from the snapshot.
# For each start: the first record answered (ms from the process's start), when the server logged
# the rankings, the leaderboard and the tokens used lately read (ms from the start, and the
# reading's own ms as the server measured it), and the longest any write waited in the first
# SECS (default 3) seconds of listening: two wrk runs at once from the moment the port is taken,
# one of stored players sending leaderboard scores (signed in), one of new players sending records
# (whose answers wait for the rankings while they are read: their rows are written at once).
# The ports are picked free for the run; the process answering is checked to be the one started.
#   bench/server/restart.sh                 (STORES="sqlite postgres", PLAYERS, SECS, BUILD may be set)
set -euo pipefail
cd "$(dirname "$0")/../.."
players=${PLAYERS:-1000000} secs=${SECS:-3}
work=$(mktemp -d)
# BUILD=r2r: the server published compiled ahead of time (ReadyToRun), as it may be deployed;
# by default the Release build, as scripts/server.sh runs it.
if [ -n "${BUILD:-}" ]; then
  server=$(bash scripts/publish.sh src/Zorniks.Server "$work/published" "$BUILD")
else
  dotnet build src/Zorniks.Server -c Release -nologo -v quiet >/dev/null
  server="dotnet src/Zorniks.Server/bin/Release/net10.0/zorniks-server.dll"
fi
source scripts/postgres.sh
source bench/server/seeded.sh
cleanup() {
  [ -f "$work/pid" ] && kill "$(cat "$work/pid")" 2>/dev/null || true
  pg_stop
  [ -n "${KEEP:-}" ] && cp "$work"/*.log "$KEEP"/ 2>/dev/null; rm -rf "$work"
}
trap cleanup EXIT
ms() { date +%s%3N; }

low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range)   # below the ports handed out to clients
free_port() {
  local port
  for port in $(shuf -i 10000-$((low - 1)) -n 100); do ss -ltnH "sport = :$port" | grep -q . || { echo "$port"; return 0; }; done
  echo "bench: no free port" >&2; return 1
}

# wrk's longest wait ("Latency avg stdev max") and its p99 in ms, the requests, and the answers
# that were not 2xx or wrong.
wrk_max() {
  awk 'function ms(v) { if (v ~ /us$/) return v / 1000; if (v ~ /ms$/) return v + 0; if (v ~ /m$/) return v * 60000; return v * 1000 }
       $1 == "Latency" && !seen { m = ms($4); seen = 1 }
       $1 == "99%" { p = ms($2) }
       /Non-2xx/ { bad += $5 } /wrong answers:/ { bad += $3 } /timeout/ { bad += $NF }
       /^ +[0-9]+ requests in/ { n = $1 }
       END { printf "%.1f %d %d %.1f", m, n, bad, p }' "$1"
}

# start STORE LABEL: the server in the background, the record asked for until it answers, and
# the writes sent from the moment it listens; prints one row of the table.
start() {
  local store=$1 label=$2 log=$work/$1.$2.log port t0 listened
  port=$(free_port)
  local args=(--port "$port" --data-dir "$work/$store" --config-dir "$work/config" --rate-limit 0)
  [ "$store" = postgres ] && args+=(--postgres "$ZORNIKS_TEST_POSTGRES")
  rm -f "$work"/first "$work"/at.*
  t0=$(ms)
  $server "${args[@]}" >"$log" 2>&1 &
  local pid=$!
  echo $pid >"$work/pid"
  # When each reading is logged, from the start (looked for every 10 ms).
  ( for what in "rankings read" "the board zorniks-best-score read|boards zorniks-best-score" "tokens used lately read"; do
      until grep -qE "$what" "$log"; do kill -0 $pid 2>/dev/null || exit 0; sleep 0.01; done
      echo $(($(ms) - t0)) >"$work/at.${what%% *}"
    done ) &
  local watcher=$!
  ( until curl -sf -o "$work/answer" "http://127.0.0.1:$port/index.php?user=00000000-0000-4000-8000-000000000001&record=1&game=zorniks"; do
      kill -0 $pid 2>/dev/null || exit 0; sleep 0.005; done
    echo $(($(ms) - t0)) >"$work/first" ) &
  local asker=$!
  until [ "$(ss -ltnpH "sport = :$port" | grep -o 'pid=[0-9]*' | head -1 | cut -d= -f2)" = "$pid" ]; do
    kill -0 $pid 2>/dev/null || { echo "bench: the server did not start"; cat "$log"; exit 1; }
    sleep 0.005
  done
  listened=$(($(ms) - t0))
  # (On the empty database there are no players to send scores: the records alone show what a
  # cold process costs a write by itself.)
  local w1=""
  [ "$label" != empty ] && { SCORES=1 STORED=$players PLAYERS=$players ROUND=1 wrk -t1 -c8 -d"${secs}s" --timeout 10s --latency -s bench/server/mix.lua "http://127.0.0.1:$port/" >"$work/scores.out" 2>&1 & w1=$!; }
  ROUND=$RANDOM wrk -t1 -c8 -d"${secs}s" --timeout 10s --latency -s bench/server/new.lua "http://127.0.0.1:$port/" >"$work/records.out" 2>&1 &
  local w2=$!
  wait $w1 $w2
  wait $asker
  for _ in $(seq 1000); do [ -f "$work/at.tokens" ] && [ -f "$work/at.the" ] && break; sleep 0.02; done
  kill $watcher 2>/dev/null || true
  local r="-" b="-" t="-" sw="- - - -" rw="- - - -"
  [ -f "$work/at.rankings" ] && r="$(cat "$work/at.rankings") ($(grep -oE "rankings read from [^:]* in [0-9]+ ms" "$log" | grep -oE "[0-9]+ ms" | tail -1))"
  [ -f "$work/at.the" ] && b="$(cat "$work/at.the")$(grep -oE "the board zorniks-best-score read from the database in [0-9]+ ms" "$log" | grep -oE " [0-9]+ ms" | sed 's/^ / (/;s/$/)/' || true)"
  [ -f "$work/at.tokens" ] && t="$(cat "$work/at.tokens") ($(grep -oE "[0-9]+ tokens used lately read in [0-9]+ ms" "$log" | sed -E 's/ tokens used lately read in/ in/'))"
  [ "$label" != empty ] && sw=$(wrk_max "$work/scores.out")
  rw=$(wrk_max "$work/records.out")
  printf '%-8s | %-16s | %9s | %8s | %-22s | %-22s | %-26s | %-32s | %-32s | %s\n' "$store" "$label" "$listened" "$(cat "$work/first")" "$r" "$b" "$t" \
    "$(awk '{ print $1 " (p99 " $4 "; " $2 ", " $3 " bad)" }' <<<"$sw")" "$(awk '{ print $1 " (p99 " $4 "; " $2 ", " $3 " bad)" }' <<<"$rw")" "$(cut -c1-60 "$work/answer")"
}

stop() {   # SIGTERM, and wait until it has gone (the snapshot is written on the way out)
  local p; p=$(cat "$work/pid"); kill -TERM "$p"; while kill -0 "$p" 2>/dev/null; do sleep 0.05; done; rm -f "$work/pid"
}

day=$(date -u +%F)
now_ms=$(($(date +%s) * 1000))
mkdir -p "$work/seed" "$work/config"
echo "seeding $players stored players ..."
python3 bench/server/seed.py "$work/seed" "$players" "$day" "$now_ms"
stores=${STORES:-sqlite postgres}
[[ " $stores " == *" postgres "* ]] && pg_start >/dev/null

echo "$(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg); times in ms from the process's start; writes: wrk -t1 -c8 for ${secs} s from the moment it listens, each"
printf '%-8s | %-16s | %9s | %8s | %-22s | %-22s | %-26s | %-32s | %-32s | %s\n' store start listening "1st record" "rankings read" "board read" "tokens read" \
  "longest score wait" "longest record wait" "first answer"
for store in $stores; do
  start "$store" empty; stop   # the tables (its record rows removed before the rows go in)
  load_seed "$store" "$work/seed" "$work/$store"
  rm -f "$work/$store/rankings.snapshot"
  start "$store" "no snapshot"; stop
  snap=$(stat -c %s "$work/$store/rankings.snapshot")
  start "$store" "snapshot $((snap / 1000000)) MB"; stop
done
echo "load average at the end $(cut -d' ' -f1-3 /proc/loadavg)"
