#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine with the .NET SDK:
# the system's opener for links (xdg-open, from xdg-utils),
# the X11/OpenGL libraries the window uses, clang to link the game's native executable, a
# virtual display with Mesa for the window tests (xdotool moves their mouse), and PostgreSQL
# for the companion server's tests, and what scripts/package.sh packs with (zip, binutils'
# objdump, librsvg's rsvg-convert and icnsutils' png2icns for the icons, desktop-file-utils to
# check the menu entry). Safe to run again; it only installs what is missing.
set -euo pipefail

need=()
for pkg in xdg-utils xvfb xauth xdotool clang zlib1g-dev libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 postgresql \
  zip binutils librsvg2-bin icnsutils desktop-file-utils; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || need+=("$pkg")
done

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif command -v sudo >/dev/null; then SUDO="sudo"; else
    echo "setup: missing packages (${need[*]}); install them as root" >&2; exit 0; fi
  echo "setup: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >/dev/null || $SUDO apt-get update
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK (dotnet) is needed" >&2
  exit 1
fi
