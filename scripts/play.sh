#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Zorniks.Desktop -c Release -v quiet -nologo >/dev/null
exec dotnet src/Zorniks.Desktop/bin/Release/net10.0/zorniks.dll "$@"
