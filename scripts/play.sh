#!/usr/bin/env bash
# Starts the game in a window, building it first only when it has never been built or a source,
# content or project file has changed since (scripts/build-game.sh). Extra arguments go to the
# game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/build-game.sh
exec out/game/zorniks "$@"
