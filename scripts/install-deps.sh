#!/usr/bin/env bash
# Installs the Debian packages Corvane needs, only those that are missing.
set -euo pipefail

packages=(
  libluajit-5.1-2 liblua5.1-0          # the two Lua 5.1 runtimes
  lua-cjson lua-lpeg lua-socket lua-bitop  # native modules opened into every state
  luajit lua5.1 lua-dkjson lua-inspect lua-penlight  # stock interpreters and libraries the host is compared with
  xvfb xauth                           # a display for window tests and headless CI
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libasound2                           # raylib's audio device
  fonts-droid-fallback fonts-dejavu-core  # UI text: CJK and Latin coverage
  imagemagick                          # screenshot checks in tests
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
echo "install-deps: installing ${missing[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq >/dev/null
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
