#!/usr/bin/env bash
# Builds everything and runs every test (headless game tests, platform tests and the window
# tests under a virtual display), then prints one line: "tests: N passed, M failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1

log=$(mktemp)
if ! dotnet build Zorniks.slnx -v quiet -nologo >"$log" 2>&1; then
  grep -E "error" "$log" | sort -u
  echo "the build failed"
  echo "tests: 0 passed, 1 failed"
  exit 1
fi

# The server's tests run on SQLite and on a throwaway PostgreSQL cluster; when it cannot be
# started, its tests fail (they are not skipped).
source scripts/postgres.sh
trap 'pg_stop; rm -f "$log"' EXIT
pg_start || echo "postgres: not started; the PostgreSQL tests of the server will fail"

dotnet test Zorniks.slnx --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# The code keeps one layout (.editorconfig): a file that strays from it counts as a failure.
format_failed=0
if ! dotnet format Zorniks.slnx --verify-no-changes -v quiet >"$log.format" 2>&1; then
  grep -E "error" "$log.format" | sed -E 's/ \[.*//' | sort -u | head -20
  echo "code layout: run 'dotnet format Zorniks.slnx' to mend the files above"
  format_failed=1
fi
rm -f "$log.format"

# Each test assembly closes with "Passed!  - Failed: F, Passed: P, Skipped: S, ..." (or "Failed!").
read -r passed failed skipped < <(grep -E "^(Passed|Failed)! +- Failed: " "$log" |
  sed -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
failed=$((failed + format_failed))
if [ "$skipped" -gt 0 ]; then
  echo "tests: $passed passed, $failed failed, $skipped skipped"
else
  echo "tests: $passed passed, $failed failed"
fi
[ "$failed" -eq 0 ]
