#!/usr/bin/env bash
# Copies the game's font into content/Fonts/.
#
# The font is Comfortaa (regular and bold), a rounded sans with full Latin and
# Cyrillic (Ё and ё included), by Johan Aakerlund and the Comfortaa Project
# Authors, under the SIL Open Font License 1.1. It comes from Debian's package
# fonts-comfortaa (version 3.001-3 at the time of writing):
#
#   apt-get install fonts-comfortaa
#   tools/copy_font.sh
#
# The licence text is copied beside the fonts, as the OFL asks.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
dest="$(dirname "$here")/content/Fonts"
src=/usr/share/fonts/truetype/comfortaa
doc=/usr/share/doc/fonts-comfortaa

[ -f "$src/Comfortaa-Regular.ttf" ] || { echo "fonts-comfortaa is not installed: apt-get install fonts-comfortaa" >&2; exit 1; }

# The game needs every letter of both keyboards and of the texts.
for f in Comfortaa-Regular Comfortaa-Bold; do
    fc-query --format '%{charset}\n' "$src/$f.ttf" | grep -q '400-45f' \
        || { echo "$f.ttf lacks part of the Cyrillic block" >&2; exit 1; }
done

mkdir -p "$dest"
cp "$src/Comfortaa-Regular.ttf" "$src/Comfortaa-Bold.ttf" "$dest/"
zcat "$doc/OFL.txt.gz" > "$dest/OFL.txt"
echo "copied Comfortaa regular and bold with OFL.txt into content/Fonts"
