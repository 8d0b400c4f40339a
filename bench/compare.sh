#!/usr/bin/env bash
# Two builds of the game side by side: the working tree against git revision REV, each
# published as it ships (Native AOT), under one virtual display tall enough for the 540x960
# window. For each path players use it measures the cost of 600 uncapped frames,
# time(601 frames) - time(1 frame), and the launch to the first drawn frame; the two builds
# take turns in every round, so a moment of load on the shared machine falls on both.
# Prints min / median / max a frame (ms) for each build and the ratio of the medians (this
# build against REV).
# Needs hyperfine and (without a display) xvfb-run: apt-get install hyperfine xvfb xauth.
# Usage: bash bench/compare.sh REV [ROUNDS] [RUNS]   (default 5 rounds of 2 runs per command)
#        ONLY="typing squares" bash bench/compare.sh REV   (some of the scenarios)
#        BEFORE_CMD=… AFTER_CMD=… bash bench/compare.sh REV  (builds published already, e.g. by scripts/publish.sh)
# On a machine shared with other work, give it cores of its own: taskset -c 0-3 bash bench/compare.sh REV 12
set -euo pipefail
cd "$(dirname "$0")/.."
rev=${1:?usage: bash bench/compare.sh REV [ROUNDS] [RUNS]}
rounds=${2:-5}
runs=${3:-2}
scenarios=${ONLY:-rest typing squares battle video scroll scroll1000 redraw start}

command -v hyperfine >/dev/null || { echo "bench/compare.sh needs hyperfine (apt-get install hyperfine)"; exit 1; }

work=$(mktemp -d)
[ -n "${KEEP:-}" ] || trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src-before"
[ -n "${BEFORE_CMD:-}" ] || git archive "$rev" | tar -x -C "$work/src-before"
before=${BEFORE_CMD:-$(cd "$work/src-before" && bash scripts/publish.sh src/Zorniks.Desktop "$work/before" aot)}
after=${AFTER_CMD:-$(bash scripts/publish.sh src/Zorniks.Desktop "$work/after" aot)}
# Both builds play this tree's levels, so that the players' scripts fit the older one as well.
[ -n "${BEFORE_CMD:-}" ] || { rm -rf "$work/before/content"; cp -r content "$work/before/content"; }

. bench/scenarios.sh
player_scripts "$work"
cp "$work/play.txt" "$work/rest.txt"
cp "$work/play.txt" "$work/redraw.txt"
big=$work/content1000
[[ " $scenarios " != *" scroll1000 "* ]] || big_content "$big" 1000

cat >"$work/measure.sh" <<EOF
set -euo pipefail
for b in before after; do
  [ \$b = before ] && exe="$before" || exe="$after"
  # One launch first, so every measured launch finds a saved game as a returning player does.
  \$exe --data-dir $work/data-\$b --frames 1 >/dev/null 2>&1
  [ -d $big ] && \$exe --data-dir $work/data1000-\$b --content $big --frames 1 >/dev/null 2>&1
done
for r in \$(seq $rounds); do
  for s in $scenarios; do
    cmds=()
    for b in before after; do
      [ \$b = before ] && exe="$before" || exe="$after"
      # A new player for the squares and the battle, so the levels and rounds come alike every run.
      case \$s in squares|battle) data=$work/fresh-\$b ;; scroll1000) data="$work/data1000-\$b --content $big" ;; *) data=$work/data-\$b ;; esac
      # Every video asked for comes, so that no run ends on an ad that found none.
      [ \$s = video ] && data="\$data --ad-fill 100"
      g="\$exe --data-dir \$data --fixed-step"
      case \$s in
        start) cmds+=(-n \$b-start "\$g --frames 1") ;;
        redraw) cmds+=(-n \$b-\$s-1 "\$g --uncapped --always-redraw --script $work/\$s.txt --frames 1"
                       -n \$b-\$s-601 "\$g --uncapped --always-redraw --script $work/\$s.txt --frames 601") ;;
        *) cmds+=(-n \$b-\$s-1 "\$g --uncapped --script $work/\$s.txt --frames 1"
                  -n \$b-\$s-601 "\$g --uncapped --script $work/\$s.txt --frames 601") ;;
      esac
    done
    # A run that fails is kept out of the figures (and counted), not left to stop the rest.
    hyperfine -N -i --style none --warmup 1 --runs $runs --prepare "rm -rf $work/fresh-before $work/fresh-after" \
      --export-json $work/\$s-\$r.json "\${cmds[@]}" >/dev/null
  done
done
EOF

if [ -n "${DISPLAY:-}" ]; then bash "$work/measure.sh"
else xvfb-run -a -s "-screen 0 1920x1200x24" bash "$work/measure.sh"; fi

python3 - "$work" "$rounds" $scenarios <<'PY'
import json, random, statistics, sys, glob
w, rounds, scenarios = sys.argv[1], int(sys.argv[2]), sys.argv[3:]
med = statistics.median
times, failed = {}, {}
for s in scenarios:
    for r in range(1, rounds + 1):
        for res in json.load(open(f"{w}/{s}-{r}.json"))["results"]:
            good = [t for t, code in zip(res["times"], res["exit_codes"]) if code == 0]
            failed[res["command"]] = failed.get(res["command"], 0) + len(res["times"]) - len(good)
            times.setdefault(res["command"], []).extend(good)
def spread(v): return f"{min(v):.2f} / {med(v):.2f} / {max(v):.2f}"
print(f"{'':<28} {'before min/med/max':>22} {'after min/med/max':>22} {'after/before':>13} {'90 % of resamples':>18}")
names = {"rest": "game screen at rest", "typing": "typing", "squares": "squares", "battle": "a battle round",
         "video": "a video", "scroll": "scrolling (shipped)", "scroll1000": "scrolling (1,000 levels)", "redraw": "--always-redraw", "start": "start-up (ms)"}
for s in scenarios:
    if s == "start":
        b, a = [t * 1000 for t in times["before-start"]], [t * 1000 for t in times["after-start"]]
    else:
        def per(build):
            launch = med(times[f"{build}-{s}-1"])
            return [(t - launch) / 600 * 1000 for t in times[f"{build}-{s}-601"]]
        b, a = per("before"), per("after")
    # How far the ratio moves when the runs are drawn again at random (a bootstrap): a ratio
    # whose range holds 1 is not told apart from no change.
    rs = sorted(med(random.choices(a, k=len(a))) / med(random.choices(b, k=len(b))) for _ in range(2000))
    print(f"{names[s] + ('' if s == 'start' else ' (ms a frame)'):<28} {spread(b):>22} {spread(a):>22} {med(a) / med(b):>12.3f} {rs[100]:>9.3f}-{rs[1899]:.3f}")
for c, n in sorted(failed.items()):
    if n: print(f"failed runs, left out: {c} {n}")
PY
