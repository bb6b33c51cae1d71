#!/bin/sh
# Adds Keepfall to the desktop's application menu for this user: the entry in
# ~/.local/share/applications and the icon in ~/.local/share/icons/hicolor, pointing at the folder
# this script is in. Run it again after moving the folder; "./install.sh --remove" takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/keepfall.desktop"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for png in "$here"/icons/keepfall-*.png; do
    size=$(basename "$png" .png); size=${size#keepfall-}
    rm -f "$data/icons/hicolor/${size}x${size}/apps/keepfall.png"
  done
  refresh
  echo "Keepfall's menu entry and icon are removed. Delete $here to remove the game."
  exit 0
fi

[ -x "$here/Keepfall" ] || { echo "install.sh: no Keepfall program beside this script in $here" >&2; exit 1; }
for png in "$here"/icons/keepfall-*.png; do
  size=$(basename "$png" .png); size=${size#keepfall-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/keepfall.png"
done
mkdir -p "$data/applications"
# Exec takes a quoted path, where the characters " ` $ and \ are escaped with a backslash.
exec_path=$(printf '%s' "$here/Keepfall" | sed 's/[\\"`$]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$exec_path\"|" -e "s|^Icon=.*|Icon=keepfall|" "$here/keepfall.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Keepfall is in the application menu (entry: $entry)."
