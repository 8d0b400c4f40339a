#!/usr/bin/env bash
# Publishes a program of the solution the way it ships, into a folder:
#   bash scripts/publish.sh PROJECT OUT [BUILD]
# BUILD: aot (Native AOT: one native executable, no JIT at start; the game's default),
#        r2r (framework-dependent, compiled ahead of time with ReadyToRun; the baseline's),
#        composite (self-contained, the framework and the program in one ReadyToRun image).
# Prints the command that starts the published program.
set -euo pipefail
project=$1 out=$2 build=${3:-aot}
name=$(sed -n 's:.*<AssemblyName>\(.*\)</AssemblyName>.*:\1:p' "$project"/*.csproj | head -1)
common=(-c Release -r linux-x64 -nologo -v quiet -o "$out")
case $build in
  aot)
    # The native linker: clang, or Debian's versioned one when the plain name is missing.
    cc=clang
    command -v clang >/dev/null || cc=$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -V | tail -1)
    dotnet publish "$project" "${common[@]}" -p:PublishAot=true -p:CppCompilerAndLinker="$cc" >/dev/null
    echo "$out/$name" ;;
  r2r)
    dotnet publish "$project" "${common[@]}" --self-contained false -p:PublishReadyToRun=true >/dev/null
    echo "dotnet $out/$name.dll" ;;
  composite)
    dotnet publish "$project" "${common[@]}" --self-contained true -p:PublishReadyToRun=true \
      -p:PublishReadyToRunComposite=true >/dev/null
    echo "$out/$name" ;;
  *) echo "publish.sh: unknown build '$build' (aot, r2r, composite)" >&2; exit 64 ;;
esac
