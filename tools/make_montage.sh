#!/usr/bin/env bash
# Draws every level picture in catalogue order with both answers under it (Russian
# above, English below) into tools/montage.png, so that the whole pack can be seen
# and judged in one image: each card is about the size of a card in the game's level
# catalogue.
#
#   tools/make_montage.sh
#
# Reads:  content/mult.json, content/mult2.json, content/Sprites/, content/Fonts/
# Needs:  ImageMagick's montage (Debian package imagemagick), python3.
# The PNG carries no time stamps, so a run on the same pack writes the same bytes.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
content="$repo/content"
font="$content/Fonts/Comfortaa-Bold.ttf"
out="$here/montage.png"

montage -version 2>/dev/null | grep -q ImageMagick ||
    { echo "ImageMagick's montage not found: apt-get install imagemagick" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# One line per level: picture name, then its label "N. RUSSIAN\nENGLISH".
python3 - "$content" > "$tmp/levels.txt" <<'PY'
import json, os, sys
content = sys.argv[1]
def load(name):
    with open(os.path.join(content, name), encoding="utf-8") as f:
        return json.load(f)
ru, en = load("mult.json"), load("mult2.json")
for i, (r, e) in enumerate(zip(ru, en), 1):
    if r["image1"] != e["image1"]:
        sys.exit(f"level {i}: the catalogues name different pictures ({r['image1']}, {e['image1']})")
    print(r["image1"] + "\t" + f"{i}. {r['string2']}\\n{e['string1']}")
PY

args=()
while IFS=$'\t' read -r name label; do
    args+=(-label "$label" "$content/Sprites/$name.png")
done < "$tmp/levels.txt"

montage -font "$font" -pointsize 14 -fill '#1E1E2E' -background '#FFFFFF' \
    "${args[@]}" -tile 8x -geometry 150x150+14+6 \
    -depth 8 -define png:exclude-chunks=date,time +set date:create +set date:modify \
    -strip "PNG24:$out"
echo "montage: $(wc -l < "$tmp/levels.txt") levels in tools/montage.png"
