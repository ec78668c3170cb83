#!/bin/sh
# Adds Grabline to the desktop's application menu, for this user, pointing at this folder.
#   ./install-desktop-entry.sh               add the entry
#   ./install-desktop-entry.sh --uninstall   take it away again
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
entry=$apps/grabline.desktop

case "${1:-}" in
  "")
    ;;
  --uninstall)
    if [ -f "$entry" ]; then
      rm -f "$entry"
      # The folder goes too if the entry was all it held.
      rmdir "$apps" 2>/dev/null || true
      echo "Grabline removed from the application menu ($entry)"
    else
      echo "Grabline is not in the application menu ($entry does not exist)"
    fi
    exit 0
    ;;
  *)
    echo "install-desktop-entry.sh: unknown argument '$1' (none adds the entry, --uninstall removes it)" >&2
    exit 2
    ;;
esac

# The folder as sed writes it (\, & and | stand for themselves) and as the entry's Exec quotes it
# (\, ", ` and $ escaped inside the double quotes).
exec_path=$(printf '%s' "$here/Grabline" | sed -e 's/[\\"`$]/\\&/g')
sed_escape() { printf '%s' "$1" | sed -e 's/[\\&|]/\\&/g'; }
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$(sed_escape "$(printf '%s' "$exec_path" | sed -e 's/\\/\\\\/g')")\"|" \
    -e "s|^Icon=.*|Icon=$(sed_escape "$here/grabline.png")|" "$here/grabline.desktop" > "$entry"
echo "Grabline added to the application menu ($entry)"
