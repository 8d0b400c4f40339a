#!/usr/bin/env bash
# Rasterises the level pictures and the control icons from the emoji art of the
# npm package fluentui-emoji (MIT), colour style (its icons/modern folder).
#
#   tools/make_pictures.sh [EMOJI_PACKAGE_DIR]
#
# EMOJI_PACKAGE_DIR is an unpacked copy of the package (the folder holding
# icons/). Without it the script fetches fluentui-emoji@1.3.0 with `npm pack`
# into a temporary folder and removes it afterwards; nothing is installed into
# the repository.
#
# Reads:  tools/pictures.tsv  (emoji, or emoji composed with things drawn over
#                              it -> content/Sprites/<name>.png, 512 px)
#         tools/icons.tsv     (emoji -> content/Icons/<name>.png, 128 px, with an
#                              optional letter badge for the language button)
# Makes:  content/Icons/emblem.png (512 px) from framed-picture and red-question-mark
#         tools/ads.tsv       (emoji -> content/Ads/<name>.png, 256 px: the house ads)
# Needs:  rsvg-convert (Debian package librsvg2-bin), npm when no folder is given.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(dirname "$here")"
sprites="$repo/content/Sprites"
icons="$repo/content/Icons"
ads="$repo/content/Ads"
version="1.3.0"

command -v rsvg-convert >/dev/null || { echo "rsvg-convert not found: apt-get install librsvg2-bin" >&2; exit 1; }

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

if [ $# -ge 1 ]; then
    pkg="$(cd "$1" && pwd)"
else
    (cd "$tmp" && npm pack --silent "fluentui-emoji@$version" >/dev/null && tar xzf "fluentui-emoji-$version.tgz")
    pkg="$tmp/package"
fi
art="$pkg/icons/modern"
[ -d "$art" ] || { echo "no icons/modern folder in $pkg" >&2; exit 1; }

# Lines of a table without comments and blank lines.
rows() { grep -v -e '^#' -e '^[[:space:]]*$' "$1"; }

render() { # svg, size, png
    rsvg-convert --width "$2" --height "$2" --keep-aspect-ratio --format png "$1" --output "$3"
}

# Stroke paths of the badge letters in a 4.4 x 7 box, so that the badge does not
# depend on the fonts of the machine that runs this script.
glyph() {
    case "$1" in
        R) echo 'M0 7V0H2.5C4.4 0 4.4 3.6 2.5 3.6H0M2.3 3.6L4.4 7' ;;
        U) echo 'M0 0V4.5C0 7.6 4.4 7.6 4.4 4.5V0' ;;
        E) echo 'M4.2 0H0V7H4.2M0 3.5H3.5' ;;
        N) echo 'M0 7V0L4.4 7V0' ;;
        *) echo "no badge glyph for '$1'" >&2; exit 1 ;;
    esac
}

# The emoji drawn full size with a rounded label in its lower right corner.
badged() { # svg, text
    local body letters="" x=0 ch
    body="$(sed -e 's/^<svg[^>]*>//' -e 's#</svg>[[:space:]]*$##' "$1")"
    for ((i = 0; i < ${#2}; i++)); do
        ch="${2:i:1}"
        letters+="<path transform=\"translate($x 0)\" d=\"$(glyph "$ch")\"/>"
        x="$(awk -v x="$x" 'BEGIN { print x + 6.2 }')"
    done
    cat <<EOF
<svg xmlns="http://www.w3.org/2000/svg" fill="none" viewBox="0 0 32 32">
<g transform="translate(0 0) scale(0.9)">$body</g>
<rect x="14.2" y="19.2" width="17.3" height="12.3" rx="4" fill="#E63946" stroke="#FFFFFF" stroke-width="1.2"/>
<g transform="translate(17.6 22.2) scale(0.9)" stroke="#FFFFFF" stroke-width="1.9" stroke-linecap="round" stroke-linejoin="round" fill="none">$letters</g>
</svg>
EOF
}

# A picture composed of emoji parts, "base + thing@x,y,size + ...": each part is
# nested as a whole SVG at its place in the 32 x 32 box, later parts on top. The
# package gives every gradient and mask an id of its own, so the parts' ids never
# meet.
composed() { # spec
    local part emoji at x y w h
    echo '<svg xmlns="http://www.w3.org/2000/svg" fill="none" viewBox="0 0 32 32">'
    while IFS= read -r part; do
        emoji="${part%%@*}"
        [ -f "$art/$emoji.svg" ] || { echo "missing emoji $emoji" >&2; exit 1; }
        if [ "$emoji" = "$part" ]; then at="0,0,32"; else at="${part#*@}"; fi
        IFS=, read -r x y w h <<<"$at"
        h="${h:-$w}"
        sed -e "s#^<svg #<svg x=\"$x\" y=\"$y\" width=\"$w\" height=\"$h\" preserveAspectRatio=\"none\" #" "$art/$emoji.svg"
        echo
    done < <(sed -e 's/[[:space:]]*+[[:space:]]*/\n/g' <<<"$1")
    echo '</svg>'
}

mkdir -p "$sprites" "$icons" "$ads"

count=0
while IFS=$'\t' read -r emoji name _; do
    if [[ "$emoji" == *[@+]* ]]; then
        composed "$emoji" > "$tmp/$name.svg"
        render "$tmp/$name.svg" 512 "$sprites/$name.png"
    else
        [ -f "$art/$emoji.svg" ] || { echo "missing emoji $emoji" >&2; exit 1; }
        render "$art/$emoji.svg" 512 "$sprites/$name.png"
    fi
    count=$((count + 1))
done < <(rows "$here/pictures.tsv")
# Pictures that left the table leave the folder too, so that it holds exactly the table.
for png in "$sprites"/*.png; do
    name="$(basename "$png" .png)"
    rows "$here/pictures.tsv" | cut -f2 | grep -qxF "$name" || { rm "$png"; echo "removed content/Sprites/$name.png"; }
done
echo "pictures: $count in content/Sprites"

count=0
while IFS=$'\t' read -r emoji name badge; do
    [ -f "$art/$emoji.svg" ] || { echo "missing emoji $emoji" >&2; exit 1; }
    if [ -n "${badge:-}" ]; then
        badged "$art/$emoji.svg" "$badge" > "$tmp/$name.svg"
        render "$tmp/$name.svg" 128 "$icons/$name.png"
    else
        render "$art/$emoji.svg" 128 "$icons/$name.png"
    fi
    count=$((count + 1))
done < <(rows "$here/icons.tsv")
echo "icons: $count in content/Icons"

# The game's emblem, shown on the start screen while no level is solved: a framed picture with
# a red question mark over its lower right, 512 px like the level pictures.
inner() { sed -e 's/^<svg[^>]*>//' -e 's#</svg>[[:space:]]*$##' "$1"; }
cat > "$tmp/emblem.svg" <<EOF
<svg xmlns="http://www.w3.org/2000/svg" fill="none" viewBox="0 0 32 32">
<g>$(inner "$art/framed-picture.svg")</g>
<g transform="translate(13 12) scale(0.62)">$(inner "$art/red-question-mark.svg")</g>
</svg>
EOF
render "$tmp/emblem.svg" 512 "$icons/emblem.png"
echo "emblem: content/Icons/emblem.png"

count=0
while IFS=$'\t' read -r emoji name _; do
    [ -f "$art/$emoji.svg" ] || { echo "missing emoji $emoji" >&2; exit 1; }
    render "$art/$emoji.svg" 256 "$ads/$name.png"
    count=$((count + 1))
done < <(rows "$here/ads.tsv")
echo "house ads: $count in content/Ads"

cp "$pkg/LICENSE" "$tmp/emoji-license.txt"
if ! cmp -s "$tmp/emoji-license.txt" "$repo/content/licenses/fluentui-emoji-LICENSE.txt" 2>/dev/null; then
    mkdir -p "$repo/content/licenses"
    cp "$tmp/emoji-license.txt" "$repo/content/licenses/fluentui-emoji-LICENSE.txt"
    echo "licence text updated: content/licenses/fluentui-emoji-LICENSE.txt"
fi
