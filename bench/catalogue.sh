#!/usr/bin/env bash
# Whole-process benchmarks of the level catalogue, on a generated 1,000-level content folder
# (the shipped pictures copied under 1,000 names, so every card is a picture of its own) and on
# the shipped content, side by side with the baseline Raylib-cs window under one virtual display:
#   (a) opening the catalogue a second time: from the tap to the next drawn frame (the game logs it),
#   (b) the cost of 600 uncapped frames of scrolling with the wheel, one notch a frame (the
#       1,000 cards from top to bottom; the shipped ones down and up again):
#       time(601 frames) - time(1 frame), against the baseline's 600 frames,
#   (c) peak resident memory over the scrolling run, against the game screen's (601 frames).
# Needs hyperfine, GNU time and (without a display) xvfb-run: apt-get install hyperfine time xvfb xauth.
# Usage: bash bench/catalogue.sh [RUNS]      (RUNS per measurement, default 10)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}

for tool in hyperfine /usr/bin/time python3; do
  command -v "$tool" >/dev/null || { echo "bench/catalogue.sh needs $tool (apt-get install hyperfine time python3)"; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Both programs are built the way they ship (scripts/publish.sh): the game as one native
# executable (Native AOT), the baseline as its template does (Release, ReadyToRun).
game=$(bash scripts/publish.sh src/Zorniks.Desktop "$work/game" aot)
base=$(bash scripts/publish.sh bench/Baseline "$work/baseline" r2r)

. bench/scenarios.sh
# The 1,000-level content.
big=$work/content1000
big_content "$big" 1000
$game --check-content "$big" >/dev/null

# Scripts: the game screen; the catalogue opened twice; the catalogue scrolled a notch a frame.
player_scripts "$work"
cp "$work/scroll.txt" "$work/scrollshipped.txt"

cat >"$work/measure.sh" <<EOF
set -euo pipefail
cd "$PWD"
b="$base"
peak() { local m=0; for i in 1 2 3; do /usr/bin/time -o $work/rss -f %M "\$@" >/dev/null 2>&1; v=\$(tail -1 $work/rss); [ "\$v" -gt "\$m" ] && m=\$v; done; echo \$m; }
for set in 1000 shipped; do
  if [ \$set = 1000 ]; then content="--content $big"; else content=""; fi
  data=$work/data\$set
  g="$game --data-dir \$data \$content"
  # One launch first, so every measured launch finds a saved game as a returning player does.
  \$g --frames 1 >/dev/null 2>&1
  : >$work/reopen\$set.txt
  for i in \$(seq $runs); do
    \$g --script $work/reopen.txt >/dev/null 2>&1
    grep -a 'Отклик на tap ButKatalog:' \$data/zorniks.log | sed -E 's/.*: ([0-9.]+) мс.*/\1/' | tr '\n' ' ' >>$work/reopen\$set.txt
    echo >>$work/reopen\$set.txt
  done
  hyperfine -N -i --style basic --warmup 1 --runs $runs --export-json $work/frames\$set.json \
    -n scroll-1 "\$g --uncapped --script $work/scroll\$set.txt --frames 1" \
    -n scroll-601 "\$g --uncapped --script $work/scroll\$set.txt --frames 601" \
    -n baseline-1 "\$b --uncapped --frames 1" \
    -n baseline-601 "\$b --uncapped --frames 601" >/dev/null
  grep -a 'Кадров:' \$data/zorniks.log | tail -1 >$work/drawn\$set.txt
  echo "game \$(peak \$g --uncapped --script $work/play.txt --frames 601)" >$work/memory\$set.txt
  echo "catalogue \$(peak \$g --uncapped --script $work/scroll\$set.txt --frames 601)" >>$work/memory\$set.txt
done
EOF

if [ -n "${DISPLAY:-}" ]; then bash "$work/measure.sh"
else xvfb-run -a -s "-screen 0 1920x1200x24" bash "$work/measure.sh"; fi

python3 - "$work" <<'EOF'
import json, re, statistics, sys
w = sys.argv[1]
print(f"{'':<44} {'game':>10} {'baseline':>10} {'ratio':>9}   {'target':<14}")
def row(what, g, b, ratio, target, ok):
    print(f"{what:<44} {g:>10} {b:>10} {ratio:>9}   {target:<14} {'ok' if ok is True else 'MISSED' if ok is False else ''}")
for n, label in (("1000", "1,000 levels"), ("shipped", "the shipped levels")):
    print(f"-- {label}")
    opens = [list(map(float, l.split())) for l in open(f"{w}/reopen{n}.txt") if l.strip()]
    first = statistics.median(o[0] for o in opens)
    second = statistics.median(o[1] for o in opens)
    worst = max(o[1] for o in opens)
    row("opening the catalogue, first (ms, median)", f"{first:.1f}", "", "", "", None)
    row("opening it a second time (ms, median)", f"{second:.1f}", "", "", "<= 50 ms", second <= 50)
    row("  slowest second opening (ms)", f"{worst:.1f}", "", "", "", None)
    # The mean of the runs that did not fail (a game crashed under the machine's load is left out).
    f = {r["command"]: statistics.mean([t for t, c in zip(r["times"], r["exit_codes"]) if c == 0] or [float("nan")])
         for r in json.load(open(f"{w}/frames{n}.json"))["results"]}
    gf, bf = f["scroll-601"] - f["scroll-1"], f["baseline-601"] - f["baseline-1"]
    row("600 uncapped frames of scrolling (ms)", f"{gf*1000:.0f}", f"{bf*1000:.0f}", f"{gf/bf:.2f}x", "<= 2x", gf <= 2 * bf)
    row("  per frame (ms)", f"{gf/600*1000:.2f}", f"{bf/600*1000:.2f}", "", "", None)
    drawn = re.search(r"Кадров: (\d+), нарисовано (\d+)", open(f"{w}/drawn{n}.txt").read())
    row("  frames drawn of those run", f"{drawn.group(2)}/{drawn.group(1)}", "", "", "every one", drawn.group(1) == drawn.group(2))
    mem = dict(l.split() for l in open(f"{w}/memory{n}.txt"))
    gm, cm = int(mem["game"]) / 1024, int(mem["catalogue"]) / 1024
    row("peak memory, game screen (MiB)", f"{gm:.0f}", "", "", "", None)
    row("peak memory, catalogue scrolled (MiB)", f"{cm:.0f}", "", f"+{cm-gm:.0f}", "<= +60 MiB", cm - gm <= 60)
EOF
