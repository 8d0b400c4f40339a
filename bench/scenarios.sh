# What the window benchmarks play, shared by them (sourced, not run): the scripts of what
# players do, and a large content pack made from the shipped one.

# player_scripts DIR writes into DIR:
#   play.txt        the game screen, at rest
#   typing.txt      a level being played: letters typed and taken back over and over, so keys
#                   and slots keep animating
#   squares.txt     level after level, two squares opened by taps, the answer typed (all squares
#                   open at the solve while the points count up), then the next level (all
#                   squares close again); every run starts as a new player, so the levels come in
#                   the order of the pack
#   battle.txt      the lead-in, then rounds in which both players pick a name and the next comes
#   video.txt       the energy video played to its end, closed, played again
#   reopen.txt      the catalogue opened, closed and opened again
#   scroll.txt      the shipped catalogue scrolled a notch a frame, down and up again
#   scroll1000.txt  a 1,000-level catalogue (big_content) scrolled a notch a frame to its end
player_scripts() {
  local dir=$1
  printf 'tap ButPlay\n' >"$dir/play.txt"
  { printf 'tap ButPlay\nwait 0.5\n'; for i in $(seq 200); do printf 'key g\nwait 0.12\nkey Backspace\nwait 0.12\n'; done; } >"$dir/typing.txt"
  python3 - content/mult.json >"$dir/squares.txt" <<'PY'
import json, sys
print("tap ButPlay\nwait 0.5")
for q in json.load(open(sys.argv[1]))[:12]:
    print("tap Kvad5\nwait 0.3\ntap Kvad10\nwait 0.3")
    for ch in q["string2"]:
        if ch != " ": print(f"key {ch}")
    print("wait 1.2\nkey Enter\nwait 0.6")
PY
  { printf 'tap ButBitva\nwait 3.2\n'; for i in $(seq 11); do printf 'key 7\nwait 0.2\nkey 1\nwait 1.5\n'; done; } >"$dir/battle.txt"
  { printf 'tap ButPlay\nwait 0.5\n'; for i in 1 2; do printf 'tap ButEnergyVideo\nwait 7.5\ntap ButVideoClose\nwait 0.3\n'; done; } >"$dir/video.txt"
  printf 'tap ButPlay\nwait 0.5\ntap ButKatalog\nwait 0.5\ntap ButKatalogClose\nwait 0.3\ntap ButKatalog\nwait 0.3\n' >"$dir/reopen.txt"
  { printf 'tap ButPlay\ntap ButKatalog\n'; for i in $(seq 21); do
      for j in $(seq 15); do printf 'scroll 1\n'; done; for j in $(seq 15); do printf 'scroll -1\n'; done; done; } >"$dir/scroll.txt"
  { printf 'tap ButPlay\ntap ButKatalog\n'; for i in $(seq 620); do printf 'scroll 1\n'; done; } >"$dir/scroll1000.txt"
}

# big_content DST N [link]: everything shipped but the pictures and catalogues, then level i takes
# the answer, clue and picture of shipped level i mod their number under a name of its own (of
# one width, so that no name holds another); with "link" each picture is a link to the shipped
# file instead of a copy.
big_content() {
  local dst=$1 n=$2 how=${3:-copy}
  mkdir -p "$dst/Sprites"
  for d in content/*/; do [ "$(basename "$d")" = Sprites ] || cp -r "$d" "$dst/"; done
  python3 - "$PWD/content" "$dst" "$n" "$how" <<'PY'
import json, os, shutil, sys
src, dst, n, how = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
ru, en = json.load(open(f"{src}/mult.json")), json.load(open(f"{src}/mult2.json"))
width = max(4, len(str(n)))
out_ru, out_en = [], []
for i in range(n):
    r, e = dict(ru[i % len(ru)]), dict(en[i % len(en)])
    name = f"level_{i:0{width}d}"
    picture, made = f"{src}/Sprites/{r['image1']}.png", f"{dst}/Sprites/{name}.png"
    if how == "link": os.symlink(picture, made)
    else: shutil.copyfile(picture, made)
    r["image1"] = e["image1"] = name
    out_ru.append(r); out_en.append(e)
json.dump(out_ru, open(f"{dst}/mult.json", "w"), ensure_ascii=False)
json.dump(out_en, open(f"{dst}/mult2.json", "w"), ensure_ascii=False)
PY
}
