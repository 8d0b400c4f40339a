#!/usr/bin/env bash
# A restart at a million players on SQLite: a database with PLAYERS (default 1000000) players'
# bests of today (and so of this year), made straight in SQLite; the server's first record after a
# start that has to read the rankings from the rows, then, after a stop (which writes the
# rankings' snapshot), the time from a second start to its first record answered.
# The port is picked free for the run; the process answering is checked to be the one started.
#   bench/server/restart.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
players=${PLAYERS:-1000000}
dotnet build src/Zorniks.Server -c Release -nologo -v quiet >/dev/null
dll=src/Zorniks.Server/bin/Release/net10.0/zorniks-server.dll
work=$(mktemp -d)
cleanup() { [ -f "$work/pid" ] && kill "$(cat "$work/pid")" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
db=$work/data/zorniks-server.db
ms() { date +%s%3N; }

low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range)   # below the ports handed out to clients
for port in $(shuf -i 10000-$((low - 1)) -n 100); do ss -ltnH "sport = :$port" | grep -q . || break; done
start() {   # the server in the background; returns once it answers a record, printing the ms taken
  local t0=$(ms)
  dotnet "$dll" --port "$port" --data-dir "$work/data" --rate-limit 0 >>"$work/server.log" 2>&1 &
  echo $! >"$work/pid"
  for _ in $(seq 6000); do
    if curl -sf -o "$work/answer" "http://127.0.0.1:$port/index.php?user=00000000-0000-4000-8000-000000000001&record=1&game=zorniks"; then
      local t=$(($(ms) - t0))
      local listener; listener=$(ss -ltnpH "sport = :$port" | grep -o 'pid=[0-9]*' | head -1 | cut -d= -f2)
      [ "$listener" = "$(cat "$work/pid")" ] || { echo "bench: port $port is held by pid ${listener:-?}, not by the server started"; exit 1; }
      echo "$t"; return 0
    fi
    sleep 0.005
  done
  echo "bench: the server did not answer"; cat "$work/server.log"; exit 1
}
stop() {   # SIGTERM, and wait until it has gone (the snapshot is written on the way out)
  local p; p=$(cat "$work/pid"); kill -TERM "$p"; while kill -0 "$p" 2>/dev/null; do sleep 0.05; done; rm -f "$work/pid"
}

t=$(start); stop    # the tables
day=$(date -u +%F)
sqlite3 "$db" >/dev/null <<SQL
PRAGMA journal_mode=WAL;
WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $players)
INSERT INTO records (seq, game, day, player, score)
SELECT (SELECT value FROM counters WHERE name = 'changes') + i, 'zorniks', '$day',
       lower(hex(randomblob(4)) || '-' || hex(randomblob(2)) || '-4' || substr(hex(randomblob(2)), 2) || '-a' ||
             substr(hex(randomblob(2)), 2) || '-' || hex(randomblob(6))), abs(random()) % 658
FROM n;
UPDATE counters SET value = (SELECT max(seq) FROM records) WHERE name = 'changes';
SQL
rm -f "$work/data/rankings.snapshot"
echo "players: $(sqlite3 "$db" "SELECT count(DISTINCT player) FROM records"), $(nproc) cores"
echo "start without a snapshot, rankings read from the rows: first record after $(start) ms ($(cat "$work/answer"))"
stop
echo "snapshot: $(stat -c %s "$work/data/rankings.snapshot") bytes"
echo "empty database: first record after $t ms (the process's own start)"
echo "start with the snapshot: first record after $(start) ms ($(cat "$work/answer"))"
grep -o "rankings read from .*" "$work/server.log"
stop
