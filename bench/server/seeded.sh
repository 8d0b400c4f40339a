# The seeded database, shared by run.sh and restart.sh (sourced after scripts/postgres.sh).

# psql on the throwaway cluster's postgres database, as the server's user.
pg() { psql -q -X -v ON_ERROR_STOP=1 "host=$(sed -E 's/.*Host=([^;]*).*/\1/' <<<"$ZORNIKS_TEST_POSTGRES") port=$(sed -E 's/.*Port=([^;]*).*/\1/' <<<"$ZORNIKS_TEST_POSTGRES") user=zorniks dbname=postgres" "$@"; }

# load_seed STORE SEED DATA: seed.py's rows (folder SEED) written straight into the tables the
# server made (in DATA for SQLite; the cluster for PostgreSQL), in place of any record rows, and
# the change counter moved past them.
load_seed() {
  local store=$1 seed=$2 data=$3
  if [ "$store" = sqlite ]; then
    sqlite3 "$data/zorniks-server.db" >/dev/null <<SQL
PRAGMA journal_mode=WAL;
DELETE FROM records;
.mode csv
.import $seed/records.csv records
.import $seed/scores.csv scores
.import $seed/players.csv players
.import $seed/tokens.csv tokens
UPDATE counters SET value = (SELECT max(seq) FROM records) WHERE name = 'changes';
SQL
  else
    pg <<SQL
DELETE FROM records;
\copy records FROM '$seed/records.csv' CSV
\copy scores FROM '$seed/scores.csv' CSV
\copy players FROM '$seed/players.csv' CSV
\copy tokens FROM '$seed/tokens.csv' CSV
UPDATE counters SET value = (SELECT max(seq) FROM records) WHERE name = 'changes';
VACUUM ANALYZE;
SQL
  fi
}
