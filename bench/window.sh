#!/usr/bin/env bash
# Whole-process benchmarks of the desktop game against the baseline Raylib-cs program, side by
# side in one run under one virtual display:
#   (a) launch to the first drawn frame (--frames 1),
#   (b) the cost of 600 uncapped frames of the game screen: time(601 frames) - time(1 frame),
#   (c) peak resident memory over the 601-frame run.
# Needs hyperfine, GNU time and (without a display) xvfb-run: apt-get install hyperfine time xvfb xauth.
# Usage: bash bench/window.sh [RUNS]      (RUNS per measurement, default 10)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}

for tool in hyperfine /usr/bin/time; do
  command -v "$tool" >/dev/null || { echo "bench/window.sh needs $tool (apt-get install hyperfine time)"; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Both programs are built the way they ship (scripts/publish.sh): the game as one native
# executable (Native AOT), the baseline as its template does (Release, ReadyToRun).
game=$(bash scripts/publish.sh src/Zorniks.Desktop "$work/game" aot)
base=$(bash scripts/publish.sh bench/Baseline "$work/baseline" r2r)
printf 'tap ButPlay\n' >"$work/play.txt"
# A level being played: letters typed and taken back over and over, so keys and slots keep animating.
{ printf 'tap ButPlay\nwait 0.5\n'; for i in $(seq 200); do printf 'key g\nwait 0.12\nkey Backspace\nwait 0.12\n'; done; } >"$work/typing.txt"

cat >"$work/measure.sh" <<EOF
set -euo pipefail
cd "$PWD"
g="$game --data-dir $work/data"
# One launch first, so every measured launch finds a saved game as a returning player does.
\$g --frames 1 >/dev/null 2>&1
b="$base"
hyperfine -N --style basic --warmup 2 --runs $runs --export-json $work/startup.json \
  -n game "\$g --frames 1" -n baseline "\$b --frames 1" >/dev/null
hyperfine -N --style basic --warmup 1 --runs $runs --export-json $work/frames.json \
  -n game-1 "\$g --uncapped --script $work/play.txt --frames 1" \
  -n game-601 "\$g --uncapped --script $work/play.txt --frames 601" \
  -n game-redraw-601 "\$g --uncapped --always-redraw --script $work/play.txt --frames 601" \
  -n typing-1 "\$g --uncapped --script $work/typing.txt --frames 1" \
  -n typing-601 "\$g --uncapped --script $work/typing.txt --frames 601" \
  -n baseline-1 "\$b --uncapped --frames 1" \
  -n baseline-601 "\$b --uncapped --frames 601" >/dev/null
peak() { local m=0; for i in 1 2 3; do /usr/bin/time -o $work/rss -f %M "\$@" >/dev/null 2>&1; v=\$(tail -1 $work/rss); [ "\$v" -gt "\$m" ] && m=\$v; done; echo \$m; }
echo "game \$(peak $game --data-dir $work/data --uncapped --script $work/play.txt --frames 601)" >$work/memory.txt
echo "baseline \$(peak $base --uncapped --frames 601)" >>$work/memory.txt
EOF

if [ -n "${DISPLAY:-}" ]; then bash "$work/measure.sh"
else xvfb-run -a -s "-screen 0 1280x1024x24" bash "$work/measure.sh"; fi

python3 - "$work" <<'EOF'
import json, sys
w = sys.argv[1]
def times(name):
    return {r["command"]: (r["mean"], r["stddev"]) for r in json.load(open(f"{w}/{name}.json"))["results"]}
s = times("startup"); f = times("frames")
mem = dict(l.split() for l in open(f"{w}/memory.txt"))
gs, bs = s["game"][0], s["baseline"][0]
gf = f["game-601"][0] - f["game-1"][0]
tf = f["typing-601"][0] - f["typing-1"][0]
bf = f["baseline-601"][0] - f["baseline-1"][0]
gm, bm = int(mem["game"]) / 1024, int(mem["baseline"]) / 1024
def row(what, g, b, ratio, target, ok):
    print(f"{what:<34} {g:>10} {b:>10} {ratio:>9}   {target:<18} {'ok' if ok else 'MISSED'}")
print(f"{'':<34} {'game':>10} {'baseline':>10} {'ratio':>9}   {'target':<18}")
row("start-up to first frame (ms)", f"{gs*1000:.0f}±{s['game'][1]*1000:.0f}", f"{bs*1000:.0f}±{s['baseline'][1]*1000:.0f}",
    f"{gs/bs:.2f}x", "<= 1.5x", gs <= 1.5 * bs)
row("600 uncapped frames (ms)", f"{gf*1000:.0f}", f"{bf*1000:.0f}", f"{gf/bf:.2f}x", "<= 2x", gf <= 2 * bf)
row("  per frame (ms)", f"{gf/600*1000:.2f}", f"{bf/600*1000:.2f}", "", "", True)
row("600 frames of a level being played", f"{tf*1000:.0f}", f"{bf*1000:.0f}", f"{tf/bf:.2f}x", "(keys animating)", True)
row("  per frame (ms)", f"{tf/600*1000:.2f}", f"{bf/600*1000:.2f}", "", "", True)
gr = f["game-redraw-601"][0] - f["game-1"][0]
print(f"{'  every frame drawn anew (ms)':<34} {gr*1000:>10.0f} {bf*1000:>10.0f} {gr/bf:>8.2f}x   (for information: --always-redraw, no frame at rest skipped)")
row("peak memory (MiB)", f"{gm:.0f}", f"{bm:.0f}", f"+{gm-bm:.0f}", "<= +80 MiB", gm - bm <= 80)
EOF
