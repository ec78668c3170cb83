#!/bin/sh
# Adds Grabline to the desktop's application menu, for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Grabline\"|" -e "s|^Icon=.*|Icon=$here/grabline.png|" "$here/grabline.desktop" > "$apps/grabline.desktop"
echo "Grabline added to the application menu ($apps/grabline.desktop)"
