#!/usr/bin/env bash
# Makes the companion server's default promotion picture (src/Zorniks.Server/defaults/reklama0.png)
# from three of the game's pictures and its battle icon: the battle mode, two players (their
# colours, gold and green) racing over pictures. It carries no words, so it suits the game in
# either language. Needs ImageMagick (Debian: imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Zorniks.Server/defaults/reklama0.png
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
for s in ninja wizard alien; do convert "content/Sprites/$s.png" -resize 150x150 "$tmp/$s.png"; done
convert content/Icons/battle.png -resize 60x60 "$tmp/battle.png"
convert -size 512x256 xc:'#3b2a6b' \
  \( -size 496x240 xc:none -fill '#5a43a0' -draw 'roundrectangle 0,0 495,239 28,28' \) -geometry +8+8 -composite \
  "$tmp/ninja.png" -geometry +18+16 -composite \
  "$tmp/wizard.png" -geometry +181+16 -composite \
  "$tmp/alien.png" -geometry +344+16 -composite \
  -fill '#ffbf49' -draw 'roundrectangle 96,194 214,226 16,16' \
  -fill '#11d400' -draw 'roundrectangle 298,194 416,226 16,16' \
  "$tmp/battle.png" -geometry +226+180 -composite \
  -strip -depth 8 -define png:compression-level=9 "$out"
echo "wrote $out"
