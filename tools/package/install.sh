#!/bin/sh
# Puts Knockout Column in this user's application menu: the menu entry and the icons under $XDG_DATA_HOME
# (~/.local/share when it is unset), the entry starting the game in the folder this script is in.
#   ./install.sh               install, or point the entry at this folder again after moving it
#   ./install.sh --uninstall   take the entry and the icons away again
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
case "${XDG_DATA_HOME:-}" in
  /*) data=$XDG_DATA_HOME ;;
  *) [ -n "${HOME:-}" ] || { echo "install.sh: neither XDG_DATA_HOME nor HOME is set" >&2; exit 2; }
     data=$HOME/.local/share ;;
esac
entry="$data/applications/knockout-column.desktop"
sizes="16 24 32 48 64 128 256 512"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -f "$entry"
    for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/knockout-column.png"; done
    refresh
    echo "Knockout Column is no longer in the menu ($data)."
    exit 0 ;;
  "") ;;
  *) echo "usage: install.sh [--uninstall]" >&2; exit 2 ;;
esac

exe="$here/KnockoutColumn"
[ -x "$exe" ] || { echo "install.sh: $exe is missing; run the script from the unpacked package" >&2; exit 2; }
case "$exe" in *"
"*) echo "install.sh: the folder's name holds a line break, which a menu entry cannot start" >&2; exit 2 ;; esac
# The entry's Exec: the path in double quotes with " ` $ \ escaped, every backslash doubled again for the
# file's own escapes, and % doubled (a field code otherwise).
quoted=$(printf '%s' "$exe" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/knockout-column.png" "$data/icons/hicolor/${s}x${s}/apps/knockout-column.png"
done
EXEC="\"$quoted\"" awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC"]; next } { print }' \
  "$here/share/applications/knockout-column.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Knockout Column is in the menu: $entry starts $exe."
