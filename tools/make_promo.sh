#!/usr/bin/env bash
# Makes the companion server's default promotion picture (src/Zorniks.Server/defaults/reklama0.png)
# from three of the game's pictures and its font: the battle mode, two players racing over pictures.
# Needs ImageMagick (Debian: imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Zorniks.Server/defaults/reklama0.png
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
for s in ninja wizard robot; do convert "content/Sprites/$s.png" -resize 150x150 "$tmp/$s.png"; done
convert -size 512x256 xc:'#3b2a6b' \
  \( -size 496x240 xc:none -fill '#5a43a0' -draw 'roundrectangle 0,0 495,239 28,28' \) -geometry +8+8 -composite \
  "$tmp/ninja.png" -geometry +18+20 -composite \
  "$tmp/wizard.png" -geometry +181+20 -composite \
  "$tmp/robot.png" -geometry +344+20 -composite \
  -font content/Fonts/Comfortaa-Bold.ttf -fill white -pointsize 40 -gravity south -annotate +0+22 'Zorniks: Battle!' \
  -strip -define png:compression-level=9 "$out"
echo "wrote $out"
