#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game. Safe to run again.
set -euo pipefail

need_apt=()
have() { command -v "$1" >/dev/null 2>&1; }
pkg_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# Window, drawing and input under a virtual display (window tests and screenshots).
for p in xvfb xauth xdotool x11-utils libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2; do
  if ! pkg_installed "$p"; then need_apt+=("$p"); fi
done
# The C toolchain the Linux build's ahead-of-time compilation links with (tools/publish.sh).
for p in clang zlib1g-dev; do
  if ! pkg_installed "$p"; then need_apt+=("$p"); fi
done

# Headless Chromium for the publisher dashboard's browser test.
if ! have chromium && ! have chromium-browser; then need_apt+=(chromium); fi

if [ ${#need_apt[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then SUDO=""; else SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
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
