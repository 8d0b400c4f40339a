#!/usr/bin/env bash
# Whole-process benchmarks of the start and of memory, side by side with the baseline Raylib-cs
# window (bench/Baseline) under one virtual display:
#   start-up     launch to the first drawn frame and exit (--frames 1), a returning player;
#   first launch the same with Mesa's shader cache disabled, as on a machine that never ran it;
#   memory       peak resident set of a walk through every picture: the start screen's carousel
#                (ButRight) round all levels, the game screen, the catalogue scrolled to its end;
#                against the baseline's 601 frames;
#   10,000       start-up with a generated 10,000-level catalogue against the shipped one.
# Every row gives min, median and max of RUNS runs; ratios are of the medians. The start-up and
# first-launch rows run the game and the baseline in turns (one of each a round, the order
# swapped every round, after two rounds not counted), so that a machine busy with other work
# weighs on both alike; the virtual screen is tall enough for the 540×960 window of either.
# Needs hyperfine, GNU time and (without a display) xvfb-run: apt-get install hyperfine time xvfb xauth.
# Usage: bash bench/startup.sh [RUNS]      (default 7)
#   GAME_BUILDS="aot r2r"  game builds measured side by side (scripts/publish.sh; the first one is
#                          the one the 10,000-level row uses)
#   BEFORE="REV..."        also measure the game as of each git revision REV, built as the first of GAME_BUILDS
#   ROWS=start             the start-up row alone (default: every row)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
builds=${GAME_BUILDS:-aot r2r}
only_start=$([ "${ROWS:-}" = start ] && echo 1 || echo 0)

for tool in hyperfine /usr/bin/time python3; do
  command -v "$tool" >/dev/null || { echo "bench/startup.sh needs $tool (apt-get install hyperfine time python3)"; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
declare -A cmd
for b in $builds; do cmd[game-$b]=$(bash scripts/publish.sh src/Zorniks.Desktop "$work/game-$b" "$b"); done
for rev in ${BEFORE:-}; do
  name=before-$(git rev-parse --short "$rev")
  mkdir -p "$work/src-$name"
  git archive "$rev" | tar -x -C "$work/src-$name"
  # Built as the first of GAME_BUILDS is, so that the pair differs only in the revision.
  cmd[game-$name]=$(bash scripts/publish.sh "$work/src-$name/src/Zorniks.Desktop" "$work/game-$name" "${builds%% *}")
done
cmd[baseline]=$(bash scripts/publish.sh bench/Baseline "$work/baseline" r2r)
cmd[baseline-aot]=$(bash scripts/publish.sh bench/Baseline "$work/baseline-aot" aot)
games=$(printf '%s\n' "${!cmd[@]}" | grep '^game-' | sort)
first=game-${builds%% *}

# 10,000 levels: the shipped content, level i taking the answer, clue and picture of shipped
# level i mod their number under a name of its own (the picture a link to the shipped file).
. bench/scenarios.sh
big=$work/content10000
big_content "$big" 10000 link

# Every picture: round the carousel (all the shipped levels and then some), the game screen, the
# catalogue to its end (a notch of the wheel for each level is more than enough).
levels=$(python3 -c 'import json, sys; print(len(json.load(open(sys.argv[1]))))' content/mult.json)
{ for i in $(seq $((levels + 4))); do printf 'tap ButRight\nwait 0.05\n'; done
  printf 'tap ButPlay\nwait 0.5\ntap ButKatalog\nwait 0.3\n'
  for i in $(seq "$levels"); do printf 'scroll 1\nwait 0.02\n'; done; printf 'wait 0.5\n'; } >"$work/walk.txt"

# Runs of several commands in turns: RUNS rounds of one run each (two more first, not counted),
# the order reversed every other round; the wall time of each run, as hyperfine's JSON has it.
cat >"$work/paired.py" <<'PY'
import json, shlex, subprocess, sys, time
runs, out, args = int(sys.argv[1]), sys.argv[2], sys.argv[3:]
cmds = [(args[i], shlex.split(args[i + 1])) for i in range(0, len(args), 2)]
times = {name: [] for name, _ in cmds}
failed = {name: 0 for name, _ in cmds}
for r in range(-2, runs):
    for name, argv in (cmds if r % 2 == 0 else cmds[::-1]):
        t = time.perf_counter()
        code = subprocess.run(argv, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode
        took = time.perf_counter() - t
        if code != 0: failed[name] += 1
        elif r >= 0: times[name].append(took)
for name, n in failed.items():
    if n: print(f"  {name}: {n} runs failed (not counted)", file=sys.stderr)
json.dump({"results": [{"command": n, "times": v} for n, v in times.items()]}, open(out, "w"))
PY

cat >"$work/measure.sh" <<SH
set -euo pipefail
cd "$PWD"
$(for g in $games; do echo "${cmd[$g]} --data-dir $work/data-$g --frames 1 >/dev/null 2>&1"; done)
${cmd[$first]} --data-dir $work/data-big --content $big --frames 1 >/dev/null 2>&1
hf() { local out=\$1; shift; hyperfine -N --style basic --warmup 2 --runs $runs --export-json "$work/\$out.json" "\$@" >/dev/null; }
paired() { local out=\$1; shift; python3 $work/paired.py $runs "$work/\$out.json" "\$@"; }
paired startup $(for g in $games; do printf -- "%s '%s --data-dir %s --frames 1' " "$g" "${cmd[$g]}" "$work/data-$g"; done) \
  baseline '${cmd[baseline]} --frames 1' baseline-aot '${cmd[baseline-aot]} --frames 1'
grep -a 'Запуск:' $work/data-$first/zorniks.log | tail -1 >$work/steps.txt
if [ $only_start = 1 ]; then exit 0; fi
MESA_SHADER_CACHE_DISABLE=true paired cold $(for g in $games; do printf -- "%s '%s --data-dir %s --frames 1' " "$g" "${cmd[$g]}" "$work/data-$g"; done) \
  baseline '${cmd[baseline]} --frames 1' baseline-aot '${cmd[baseline-aot]} --frames 1'
hf big -n shipped '${cmd[$first]} --data-dir $work/data-$first --frames 1' \
  -n 10000 '${cmd[$first]} --data-dir $work/data-big --content $big --frames 1'
rss() { local name=\$1; shift; for i in \$(seq $runs); do /usr/bin/time -o $work/rss -f %M "\$@" >/dev/null 2>&1; echo "\$name \$(tail -1 $work/rss)"; done; }
{
$(for g in $games; do
  echo "rss $g-walk ${cmd[$g]} --data-dir $work/data-$g --uncapped --script $work/walk.txt"
  echo "rss $g-start ${cmd[$g]} --data-dir $work/data-$g --frames 1"
done)
rss baseline ${cmd[baseline]} --uncapped --frames 601
rss baseline-aot ${cmd[baseline-aot]} --uncapped --frames 601
} >$work/memory.txt
grep -a 'Запуск:' $work/data-$first/zorniks.log | tail -1 >$work/steps.txt
SH

if [ -n "${DISPLAY:-}" ]; then bash "$work/measure.sh"
else xvfb-run -a -s "-screen 0 1920x1200x24" bash "$work/measure.sh"; fi

python3 - "$work" "$first" "$only_start" <<'PY'
import json, statistics, sys
w, first = sys.argv[1], sys.argv[2]
def load(name):
    return {r["command"]: [t * 1000 for t in r["times"]] for r in json.load(open(f"{w}/{name}.json"))["results"]}
def mmm(v): return f"{min(v):.0f} / {statistics.median(v):.0f} / {max(v):.0f}"
def table(title, rows, unit, base, target, limit):
    print(f"-- {title} ({unit}, min / median / max)")
    b = statistics.median(rows[base])
    for name, v in rows.items():
        m = statistics.median(v)
        rel = "" if name.startswith("baseline") else (f"{m / b:.2f}x" if limit == "ratio" else f"{m - b:+.0f}")
        ok = "" if not rel else ("ok" if (m / b if limit == "ratio" else m - b) <= target else "MISSED")
        print(f"  {name:<22} {mmm(v):>22}  {rel:>7}  {ok}")
s = load("startup"); table("start-up to the first frame", s, "ms", "baseline-aot", 1.10, "ratio")
if sys.argv[3] == "1":
    print("start-up steps (last run of " + first + "): " + open(f"{w}/steps.txt").read().strip()); sys.exit()
c = load("cold"); table("first launch, shader cache disabled", c, "ms", "baseline-aot", 1.5, "ratio")
g = load("big"); table(f"10,000-level catalogue against the shipped one ({first})", g, "ms", "shipped", 1.2, "ratio")
mem = {}
for line in open(f"{w}/memory.txt"):
    k, v = line.split(); mem.setdefault(k, []).append(int(v) / 1024)
walk = {k: v for k, v in mem.items() if not k.endswith("-start")}
table("peak memory, every picture shown (game) / 601 frames (baseline)", walk, "MiB", "baseline", 60, "plus")
start = {k: v for k, v in mem.items() if k.endswith("-start") or k == "baseline-aot"}
table("peak memory at start (--frames 1), against the baseline's 601 frames", start, "MiB", "baseline-aot", 1e9, "plus")
print("start-up steps (last run of " + first + "): " + open(f"{w}/steps.txt").read().strip())
PY
