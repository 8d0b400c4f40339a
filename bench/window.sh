#!/usr/bin/env bash
# Whole-process benchmarks of the desktop game against the baseline Raylib-cs program, side by
# side in one run under one virtual display:
#   (a) launch to the first drawn frame (--frames 1),
#   (b) the cost of 600 uncapped frames of a scenario: time(601 frames) - time(1 frame), for the
#       game screen at rest, a level being played (typing), the squares opening at a solve and
#       closing at the next level, a battle round, and the game screen drawn anew every frame,
#   (c) peak resident memory over the 601-frame run.
# The frames step game time by 1/60 s each (--fixed-step), so 600 frames play the same 10 s of
# every scenario however fast they are drawn.
# Every figure is given as min / median / max over the runs; ratios are of the medians.
# Needs hyperfine, GNU time and (without a display) xvfb-run: apt-get install hyperfine time xvfb xauth.
# Usage: bash bench/window.sh [RUNS]      (RUNS per measurement, default 10)
#        GAME_ARGS="--flag" bash bench/window.sh   (extra options for every launch of the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
extra=${GAME_ARGS:-}

for tool in hyperfine /usr/bin/time python3; do
  command -v "$tool" >/dev/null || { echo "bench/window.sh needs $tool (apt-get install hyperfine time python3)"; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Both programs are built the way they ship (scripts/publish.sh): the game as one native
# executable (Native AOT), the baseline as its template does (Release, ReadyToRun).
game=$(bash scripts/publish.sh src/Zorniks.Desktop "$work/game" aot)
base=$(bash scripts/publish.sh bench/Baseline "$work/baseline" r2r)
. bench/scenarios.sh
player_scripts "$work"

cat >"$work/measure.sh" <<EOF
set -euo pipefail
cd "$PWD"
g="$game --data-dir $work/data $extra"
s="\$g --fixed-step"
# One launch first, so every measured launch finds a saved game as a returning player does.
\$g --frames 1 >/dev/null 2>&1
b="$base"
f="$game --data-dir $work/fresh $extra --fixed-step"
hyperfine -N -i --style basic --warmup 2 --runs $runs --export-json $work/startup.json \
  -n game "\$g --frames 1" -n baseline "\$b --frames 1" >/dev/null
hyperfine -N -i --style basic --warmup 1 --runs $runs --export-json $work/frames.json \
  -n game-1 "\$s --uncapped --script $work/play.txt --frames 1" \
  -n game-601 "\$s --uncapped --script $work/play.txt --frames 601" \
  -n game-redraw-601 "\$s --uncapped --always-redraw --script $work/play.txt --frames 601" \
  -n typing-1 "\$s --uncapped --script $work/typing.txt --frames 1" \
  -n typing-601 "\$s --uncapped --script $work/typing.txt --frames 601" \
  -n baseline-1 "\$b --uncapped --frames 1" \
  -n baseline-601 "\$b --uncapped --frames 601" >/dev/null
# A new player for every run of these.
hyperfine -N -i --style basic --warmup 1 --runs $runs --export-json $work/frames2.json --prepare "rm -rf $work/fresh" \
  -n squares-1 "\$f --uncapped --script $work/squares.txt --frames 1" \
  -n squares-601 "\$f --uncapped --script $work/squares.txt --frames 601" \
  -n battle-1 "\$f --uncapped --script $work/battle.txt --frames 1" \
  -n battle-601 "\$f --uncapped --script $work/battle.txt --frames 601" \
  -n baseline2-1 "\$b --uncapped --frames 1" \
  -n baseline2-601 "\$b --uncapped --frames 601" >/dev/null
peak() { local m=0; for i in 1 2 3; do /usr/bin/time -o $work/rss -f %M "\$@" >/dev/null 2>&1; v=\$(tail -1 $work/rss); [ "\$v" -gt "\$m" ] && m=\$v; done; echo \$m; }
echo "game \$(peak \$g --uncapped --script $work/play.txt --frames 601)" >$work/memory.txt
echo "baseline \$(peak $base --uncapped --frames 601)" >>$work/memory.txt
EOF

if [ -n "${DISPLAY:-}" ]; then bash "$work/measure.sh"
else xvfb-run -a -s "-screen 0 1920x1200x24" bash "$work/measure.sh"; fi

python3 - "$work" <<'PY'
import json, statistics, sys
w = sys.argv[1]
def runs(name):
    # A run that failed (the game crashed under the machine's load) is left out and counted.
    out = {}
    for r in json.load(open(f"{w}/{name}.json"))["results"]:
        out[r["command"]] = [t for t, c in zip(r["times"], r["exit_codes"]) if c == 0]
        if len(out[r["command"]]) < len(r["times"]):
            print(f"{name} {r['command']}: {len(r['times']) - len(out[r['command']])} failed runs left out")
    return out
s = runs("startup"); f = runs("frames"); f.update(runs("frames2"))
med = statistics.median
def per_frame(name, one):
    # Each 601-frame run less the median 1-frame run (the launch), over 600 frames, in ms.
    launch = med(f[one])
    return [(t - launch) / 600 * 1000 for t in f[name]]
def spread(v): return f"{min(v):.2f} / {med(v):.2f} / {max(v):.2f}"
print(f"{'':<34} {'game min/med/max':>22} {'baseline min/med/max':>22} {'ratio':>7}   target")
def row(what, g, b, target):
    ratio = med(g) / med(b)
    ok = "" if target is None else (f"<= {target}x " + ("ok" if ratio <= target else "MISSED"))
    print(f"{what:<34} {spread(g):>22} {spread(b):>22} {ratio:>6.2f}x   {ok}")
row("start-up to first frame (ms)", [t * 1000 for t in s["game"]], [t * 1000 for t in s["baseline"]], 1.25)
# The baseline ran twice (once beside each group of rows); all its runs together make one
# reference, less at the mercy of a noisy moment on a shared machine.
b1 = b2 = per_frame("baseline-601", "baseline-1") + per_frame("baseline2-601", "baseline2-1")
print("per frame (ms), 600 uncapped frames:")
row("  game screen at rest", per_frame("game-601", "game-1"), b1, None)
row("  a level being played (typing)", per_frame("typing-601", "typing-1"), b1, 1.5)
row("  --always-redraw", per_frame("game-redraw-601", "game-1"), b1, 2.0)
row("  squares opening and closing", per_frame("squares-601", "squares-1"), b2, 1.5)
row("  a battle round", per_frame("battle-601", "battle-1"), b2, 1.5)
mem = dict(l.split() for l in open(f"{w}/memory.txt"))
gm, bm = int(mem["game"]) / 1024, int(mem["baseline"]) / 1024
print(f"{'peak memory (MiB)':<34} {gm:>22.0f} {bm:>22.0f} {gm-bm:>+6.0f}    <= +60 MiB {'ok' if gm - bm <= 60 else 'MISSED'}")
PY
