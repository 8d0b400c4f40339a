#!/usr/bin/env bash
# Packs the game for players, into out/packages/:
#   zorniks_VERSION_ARCH.deb           Debian and its derivatives: the native executable (Native
#                                      AOT, the build scripts/play.sh starts), in the menu with its icon
#   zorniks-VERSION-win-x64.zip        Windows: a self-contained folder, zorniks.exe
#   zorniks-VERSION-osx-x64.tar.gz     macOS on Intel: Zorniks.app
#   zorniks-VERSION-osx-arm64.tar.gz   macOS on Apple silicon: Zorniks.app
# Native AOT builds only for the system it runs on, so the Windows and macOS builds are
# self-contained .NET (the runtime in the folder, trimmed to what the game uses), with the
# native libraries of raylib and SkiaSharp for their system.
#   bash scripts/package.sh [deb] [win] [mac]      (no argument: all of them)
set -euo pipefail
cd "$(dirname "$0")/.."

want=("$@")
[ ${#want[@]} -gt 0 ] || want=(deb win mac)
for w in "${want[@]}"; do
  case $w in deb | win | mac) ;; *) echo "package.sh: unknown package '$w' (deb, win, mac)" >&2; exit 64 ;; esac
done
wants() { [[ " ${want[*]} " == *" $1 "* ]]; }

bash scripts/setup.sh
project=src/Zorniks.Desktop
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project"/*.csproj | head -1)
[ -n "$version" ] || { echo "package.sh: no <Version> in $project" >&2; exit 1; }
packages=out/packages
stage=out/stage
mkdir -p "$packages"

# Files get the modes a package wants: folders and programs 755, everything else 644.
modes() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
}

# An icon of another size, scaled from the emblem (librsvg draws the picture into that size).
scaled() {
  local size=$1 to=$2 svg
  svg=$(mktemp --suffix=.svg)
  printf '<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="512" height="512"><image width="512" height="512" xlink:href="data:image/png;base64,%s"/></svg>' \
    "$(base64 -w0 content/Icons/emblem.png)" >"$svg"
  rsvg-convert -w "$size" -h "$size" "$svg" -o "$to"
  rm -f "$svg"
}

# A licence text as a field of the copyright file: each line indented, an empty one as " .".
field() { sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /' "$1"; }

deb() {
  bash scripts/build-game.sh
  local arch root lib glibc
  arch=$(dpkg --print-architecture)
  [ "$arch" = amd64 ] || { echo "package.sh: the game is built for x86-64 (linux-x64); this system is $arch" >&2; exit 1; }
  root=$stage/deb
  lib=$root/usr/lib/zorniks
  rm -rf "$root"
  mkdir -p "$root/DEBIAN" "$lib" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/doc/zorniks"
  # The game finds its content beside itself and writes nothing there: progress, settings and
  # the log go to the player's own folders, so it runs from a read-only /usr.
  cp out/game/zorniks out/game/libSkiaSharp.so out/game/libraylib.so "$lib/"
  # The libraries come with their symbols; the game's own are already apart (zorniks.dbg).
  strip --strip-unneeded "$lib/libSkiaSharp.so" "$lib/libraylib.so"
  cp -r out/game/content "$lib/"
  cat >"$root/usr/games/zorniks" <<'EOF'
#!/bin/sh
# Starts Zorniks from where its package put it.
exec /usr/lib/zorniks/zorniks "$@"
EOF
  cat >"$root/usr/share/applications/zorniks.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Zorniks
GenericName=Picture word quiz
GenericName[ru]=Викторина по картинкам
Comment=Guess the word for the picture hidden under the squares
Comment[ru]=Угадайте слово по картинке, спрятанной под квадратами
Exec=/usr/games/zorniks
Icon=zorniks
Terminal=false
Categories=Game;LogicGame;
Keywords=quiz;words;puzzle;pictures;
Keywords[ru]=викторина;слова;головоломка;картинки;
StartupWMClass=Zorniks
EOF
  for size in 512 256 128 64 48; do
    mkdir -p "$root/usr/share/icons/hicolor/${size}x$size/apps"
    if [ "$size" = 512 ]; then cp content/Icons/emblem.png "$root/usr/share/icons/hicolor/512x512/apps/zorniks.png"
    else scaled "$size" "$root/usr/share/icons/hicolor/${size}x$size/apps/zorniks.png"; fi
  done
  copyright >"$root/usr/share/doc/zorniks/copyright"
  changelog | gzip -9n >"$root/usr/share/doc/zorniks/changelog.gz"
  modes "$root"
  chmod 755 "$lib/zorniks" "$root/usr/games/zorniks"

  # What the native game needs from the system: the C library (at the newest symbol version the
  # executable and its two libraries use), and what raylib's window and sound and the runtime
  # open by name once running (objdump -p shows only libc and libm as linked): OpenGL and X11 with
  # the extensions GLFW asks for (RandR, Xinerama, Xcursor, XInput), ALSA, and OpenSSL for
  # https. Debian 13 renamed the last two (the t64 names).
  glibc=$(objdump -T "$lib/zorniks" "$lib/libraylib.so" "$lib/libSkiaSharp.so" |
    grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -1)
  cat >"$root/DEBIAN/control" <<EOF
Package: zorniks
Version: $version
Architecture: $arch
Maintainer: Zorniks developers <hello@zorniks.example>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6 (>= $glibc), libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libasound2 | libasound2t64, libssl3 | libssl3t64
Recommends: libgl1-mesa-dri, xdg-utils
Section: games
Priority: optional
Homepage: https://zorniks.example
Description: picture word quiz
 Each level shows a picture under cover squares: spell its word with the
 shuffled keyboard, open a square or buy a letter when stuck, and earn score
 and energy. Russian and English levels, a battle for two at one computer,
 a catalogue of every level, and records on a companion server.
EOF
  chmod 644 "$root/DEBIAN/control"
  local file=$packages/zorniks_${version}_$arch.deb
  rm -f "$packages"/zorniks_*.deb
  dpkg-deb --root-owner-group -Zxz --build "$root" "$file" >/dev/null
  echo "$file"
}

# The package's changelog: this version, dated by the last commit (the same for every build of it).
changelog() {
  local when
  when=$(git log -1 --format=%cD 2>/dev/null || date -R)
  cat <<EOF
zorniks ($version) unstable; urgency=medium

  * Packaged for players: the game in the menu of the desktop.

 -- Zorniks developers <hello@zorniks.example>  $when
EOF
}

copyright() {
  cat <<EOF
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Zorniks
Comment: Where each part of the game's content comes from, as
 /usr/lib/zorniks/content/LICENSES.md tells it:
 .
$(field content/LICENSES.md)

Files: *
Copyright: the Zorniks developers
License: other
 The game's code, sounds, levels, clues and texts are the Zorniks developers'
 own work; all rights reserved.

Files: usr/lib/zorniks/content/Sprites/* usr/lib/zorniks/content/Icons/*
 usr/lib/zorniks/content/Ads/* usr/share/icons/hicolor/*
Copyright: 2022 Mohammad Abu Mattar
 Microsoft Corporation
License: MIT
Comment: Rasterised from the emoji of the npm package fluentui-emoji 1.3.0,
 built from the Fluent UI Emoji art; its licence as it ships,
 usr/lib/zorniks/content/licenses/fluentui-emoji-LICENSE.txt:
 .
$(field content/licenses/fluentui-emoji-LICENSE.txt)

Files: usr/lib/zorniks/content/Fonts/*
Copyright: 2011 The Comfortaa Project Authors (Johan Aakerlund, aajohan@gmail.com)
License: OFL-1.1
$(field content/Fonts/OFL.txt)

Files: usr/lib/zorniks/libraylib.so
Copyright: 2013-2024 Ramon Santamaria
 2018-2024 the Raylib-cs contributors
License: Zlib
 This software is provided "as-is", without any express or implied warranty.
 In no event will the authors be held liable for any damages arising from the
 use of this software.
 .
 Permission is granted to anyone to use this software for any purpose,
 including commercial applications, and to alter it and redistribute it
 freely, subject to the following restrictions:
 .
 1. The origin of this software must not be misrepresented; you must not
 claim that you wrote the original software. If you use this software in a
 product, an acknowledgment in the product documentation would be
 appreciated but is not required.
 .
 2. Altered source versions must be plainly marked as such, and must not be
 misrepresented as being the original software.
 .
 3. This notice may not be removed or altered from any source distribution.

Files: usr/lib/zorniks/libSkiaSharp.so
Copyright: 2015-2016 Xamarin, Inc.
 2017-2018 Microsoft Corporation
License: MIT

Files: usr/lib/zorniks/zorniks
Copyright: the Zorniks developers
 .NET Foundation and Contributors (the .NET runtime compiled into it)
License: other
Comment: The game's own code as above; the .NET runtime and libraries in the
 executable are under the MIT licence.

License: MIT
 Permission is hereby granted, free of charge, to any person obtaining a copy
 of this software and associated documentation files (the "Software"), to deal
 in the Software without restriction, including without limitation the rights
 to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
 copies of the Software, and to permit persons to whom the Software is
 furnished to do so, subject to the following conditions:
 .
 The above copyright notice and this permission notice shall be included in
 all copies or substantial portions of the Software.
 .
 THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
 IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
 FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
 AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
 LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
 OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
 SOFTWARE.
EOF
}

# A self-contained build for another system, in a folder of its own: its restore and
# intermediate files stay under out/cross, apart from the Linux build's.
cross() {
  local rid=$1 dir=out/cross/$1 log
  rm -rf "$dir/app"
  log=$(mktemp)
  if ! dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishTrimmed=true \
    --artifacts-path "$dir" -o "$dir/app" -nologo -v quiet >"$log" 2>&1; then
    grep -E "error" "$log" | sort -u || cat "$log"
    rm -f "$log"
    echo "package.sh: the $rid build failed; the errors are above" >&2
    exit 1
  fi
  rm -f "$log"
  # Debug symbols stay out of what players download (SkiaSharp's alone are 80 MB).
  find "$dir/app" -name '*.pdb' -delete
  modes "$dir/app"
}

win() {
  cross win-x64
  local top=$stage/win/Zorniks file=$PWD/$packages/zorniks-$version-win-x64.zip
  rm -rf "$stage/win"
  mkdir -p "$top"
  cp -r out/cross/win-x64/app/. "$top/"
  rm -f "$file"
  (cd "$stage/win" && zip -qrX9 "$file" Zorniks)
  echo "${file#"$PWD"/}"
}

# A minimal application bundle: Contents/MacOS holds the program folder as it was published
# (the game finds its content beside itself), Contents/Resources the icon.
mac() {
  local rid app file
  for rid in osx-x64 osx-arm64; do
    cross "$rid"
    app=$stage/$rid/Zorniks.app
    rm -rf "$stage/$rid"
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    cp -r "out/cross/$rid/app/." "$app/Contents/MacOS/"
    icns "$app/Contents/Resources/zorniks.icns"
    cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Zorniks</string>
  <key>CFBundleDisplayName</key><string>Zorniks</string>
  <key>CFBundleIdentifier</key><string>example.zorniks.game</string>
  <key>CFBundleExecutable</key><string>zorniks</string>
  <key>CFBundleIconFile</key><string>zorniks</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleDevelopmentRegion</key><string>ru</string>
  <key>CFBundleLocalizations</key><array><string>ru</string><string>en</string></array>
  <key>LSApplicationCategoryType</key><string>public.app-category.word-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
    modes "$app"
    chmod 755 "$app/Contents/MacOS/zorniks" "$app/Contents/MacOS/createdump"
    file=$packages/zorniks-$version-$rid.tar.gz
    tar -C "$stage/$rid" --owner=0 --group=0 --numeric-owner -czf "$file" Zorniks.app
    echo "$file"
  done
}

# The bundle's icon: the emblem at 512, 256 and 128 pixels (png2icns, Debian's icnsutils).
icns() {
  local tmp
  tmp=$(mktemp -d)
  cp content/Icons/emblem.png "$tmp/512.png"
  scaled 256 "$tmp/256.png"
  scaled 128 "$tmp/128.png"
  png2icns "$1" "$tmp/512.png" "$tmp/256.png" "$tmp/128.png" >/dev/null
  rm -rf "$tmp"
}

for w in deb win mac; do
  if wants "$w"; then "$w"; fi
done
