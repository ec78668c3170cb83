#!/usr/bin/env bash
# Installs what the art, font and sound build scripts need. Players and CI never run these scripts:
# their outputs are committed under content/, so this is only for whoever rebuilds the art.
set -euo pipefail

need=()
have() { command -v "$1" >/dev/null 2>&1; }
have rsvg-convert || need+=(librsvg2-bin)   # SVG -> PNG
have woff2_decompress || need+=(woff2)      # web font -> TTF
have sox || need+=(sox)                      # measuring the sounds
have oggenc || need+=(vorbis-tools)          # music as Ogg Vorbis
have ttx || need+=(fonttools)                # checking the font's glyph coverage
have python3 || need+=(python3)              # the sound synthesiser
have npm || need+=(npm)                      # fetching the emoji and font packages
python3 -c "import PIL" 2>/dev/null || need+=(python3-pil)   # drawing our own pictures

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then SUDO=""; else SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq >/dev/null
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
