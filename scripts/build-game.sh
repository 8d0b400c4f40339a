#!/usr/bin/env bash
# Builds the game as it ships on Linux (one native executable, Native AOT) into out/game, only
# when it has never been built or a source, content or project file has changed since.
# scripts/play.sh starts it from there; scripts/package.sh packs it.
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/game
stamp=$out/.built

# The build's own bin/ and obj/ folders are left out whole (a build or a restore writing into
# them changes nothing the game is made from).
stale() {
  [ -f "$stamp" ] || return 0
  [ -n "$(find src content Directory.Build.props Zorniks.slnx -type d \( -name bin -o -name obj \) -prune \
    -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

if stale; then
  bash scripts/setup.sh
  [ -f "$stamp" ] && echo "the game has changed: building…" || echo "building the game (the first time takes a minute)…"
  log=$(mktemp)
  # Shipped the way the benchmarks measure it: one native executable (Native AOT).
  if ! bash scripts/publish.sh src/Zorniks.Desktop "$out" aot >"$log" 2>&1; then
    grep -E "error|Error" "$log" | sort -u || cat "$log"
    rm -f "$log" "$stamp"
    echo "the build failed; the errors are above" >&2
    exit 1
  fi
  rm -f "$log"
  touch "$stamp"
fi
