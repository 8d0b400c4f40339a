#!/usr/bin/env bash
# What the software renderer (Mesa's llvmpipe) compiles for the first frame with an empty shader
# cache, one line per compiled module in the order compiled: when it started (ms from the first),
# how long it took (till the next one started), and what it holds: fs_variant_* (a fragment
# program for one state: blend, target, kind of texture), setup_variant_* (the interpolation of
# a fragment program's inputs), draw_llvm_vs_variant (a vertex program with its vertex layout).
# Every module of the first frame is time a first launch waits for.
# How: a small preloaded library (built here with cc) logs the names llvmpipe gives the functions
# it builds through LLVM's C interface.
# Usage: bash bench/compiles.sh [GAME-OPTIONS...]     (default: --frames 1)
#   GAME="cmd"  the game to run (default: publishes the native build of this tree)
set -euo pipefail
cd "$(dirname "$0")/.."
command -v cc >/dev/null || { echo "bench/compiles.sh needs a C compiler (apt-get install gcc)"; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cat >"$work/names.c" <<'C'
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>
static FILE *out(void)
{
    static FILE *f;
    if (!f) { const char *p = getenv("COMPILES_LOG"); f = p ? fopen(p, "w") : stderr; setvbuf(f, NULL, _IOLBF, 0); }
    return f;
}
void *LLVMAddFunction(void *module, const char *name, void *type)
{
    static void *(*real)(void *, const char *, void *);
    if (!real) real = (void *(*)(void *, const char *, void *))dlvsym(RTLD_NEXT, "LLVMAddFunction", "LLVM_15");
    if (!real) real = (void *(*)(void *, const char *, void *))dlsym(RTLD_NEXT, "LLVMAddFunction");
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    fprintf(out(), "%.3f %s\n", t.tv_sec * 1e3 + t.tv_nsec / 1e6, name);
    return real(module, name, type);
}
C
cc -shared -fPIC -O2 -o "$work/names.so" "$work/names.c" -ldl
game=${GAME:-$(bash scripts/publish.sh src/Zorniks.Desktop "$work/game" aot)}
[ $# -gt 0 ] || set -- --frames 1
run=(env MESA_SHADER_CACHE_DISABLE=true COMPILES_LOG="$work/names.txt" LD_PRELOAD="$work/names.so")
mkdir -p "$work/data"
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1920x1200x24" "${run[@]}"); fi
"${run[@]}" $game --data-dir "$work/data" --config-dir "$work/data" "$@" >/dev/null 2>&1
python3 - "$work/names.txt" <<'PY'
import re, sys
mods = []
for line in open(sys.argv[1]):
    t, name = line.split(None, 1)
    name = name.strip()
    if name == "coro_malloc":          # llvmpipe declares these first in every module
        mods.append([float(t), []])
    elif mods and not re.match(r"(coro_free|debug_printf|get_time_hook|lp_|llvm\.|memcpy|memset|texfunc)", name):
        mods[-1][1].append(re.sub(r"\d+$", "", name) if name.startswith("setup") else name)
if not mods:
    print("nothing compiled (no llvmpipe, or its shader cache was used)"); sys.exit()
t0 = mods[0][0]
for i, (t, names) in enumerate(mods):
    took = f"{mods[i + 1][0] - t:6.1f}" if i + 1 < len(mods) else "     ?"
    print(f"{t - t0:7.1f} ms  took {took} ms  {' '.join(names)}")
kinds = {}
for _, names in mods:
    k = names[0].split("_variant")[0] if names else "?"
    kinds[k] = kinds.get(k, 0) + 1
print(f"{len(mods)} modules: " + ", ".join(f"{n} {k}" for k, n in kinds.items()))
PY
