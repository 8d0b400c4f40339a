#!/usr/bin/env bash
# Starts the companion server on 127.0.0.1:5170 with SQLite in ~/.local/share/zorniks-server.
# Options go to the server (--port N, --postgres CONNSTRING, --help, ...). Builds it first
# when a source is newer than the last build.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Zorniks.Server/bin/Release/net10.0
dll=$out/zorniks-server.dll
if [ ! -f "$dll" ] || [ -n "$(find src/Zorniks.Server src/Zorniks.Game src/Zorniks.Platform content/mult.json content/mult2.json \
      Directory.Build.props -path '*/bin' -prune -o -path '*/obj' -prune -o -type f -newer "$dll" -print -quit)" ]; then
  echo "server: building" >&2
  dotnet build src/Zorniks.Server -c Release -nologo -v quiet >&2
  touch "$dll"
fi
exec dotnet "$dll" "$@"
