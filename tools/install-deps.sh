#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks, for one purpose. Safe to run again.
#   bash tools/install-deps.sh play      the libraries the game's window, drawing and sound need
#   bash tools/install-deps.sh publish   play, and the C toolchain the Linux build's ahead-of-time compile links with
#   bash tools/install-deps.sh test      publish, and Xvfb, xdotool and headless Chromium for the tests (the default)
set -euo pipefail

purpose=${1:-test}
case "$purpose" in
  play|publish|test) ;;
  *) echo "install-deps.sh: play, publish or test, not '$purpose'" >&2; exit 2 ;;
esac

need_apt=()
have() { command -v "$1" >/dev/null 2>&1; }
pkg_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
want() {
  for p in "$@"; do
    if ! pkg_installed "$p"; then need_apt+=("$p"); fi
  done
}

# The window, drawing, input and sound (Raylib loads these at start-up).
want libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
if [ "$purpose" != play ]; then
  # The C toolchain the Linux build's ahead-of-time compilation links with (tools/publish.sh; the tests
  # publish linux-x64 too).
  want clang zlib1g-dev
fi
if [ "$purpose" = test ]; then
  # A virtual display and a hand on it (window tests and screenshots).
  want xvfb xauth xdotool x11-utils
  # Headless Chromium for the publisher dashboard's browser test.
  if ! have chromium && ! have chromium-browser; then need_apt+=(chromium); fi
fi

if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then SUDO=""; else SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  echo "installing for $purpose: ${need_apt[*]} ..."
  $SUDO apt-get update -qq >/dev/null
  # Package names differ a little between Debian releases; install what exists.
  avail=()
  for p in "${need_apt[@]}"; do
    if apt-cache show "$p" >/dev/null 2>&1; then avail+=("$p");
    elif [ "$p" = libasound2 ] && apt-cache show libasound2t64 >/dev/null 2>&1; then avail+=(libasound2t64); fi
  done
  if [ ${#avail[@]} -gt 0 ]; then
    $SUDO apt-get install -y -qq --no-install-recommends "${avail[@]}" >/dev/null
  fi
fi

if ! have dotnet; then
  echo "The .NET 10 SDK is required (dotnet on PATH)." >&2
  exit 1
fi
