#!/bin/sh
# Adds Keepfall to the desktop's application menu for this user: the entry in
# ~/.local/share/applications and the icon in ~/.local/share/icons/hicolor, pointing at the folder
# this script is in. Run it again after moving the folder; "./install.sh --remove" takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/keepfall.desktop"

# Desktops notice new entries and icons by themselves; caches that already exist are brought up to
# date (a new icon cache would hide icons other programs add later without updating it).
refresh() {
  if [ -f "$data/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data/applications" 2>/dev/null || true
  fi
  if [ -f "$data/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  fi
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
# Exec takes the program as a quoted argument: " ` $ and \ get a backslash before them, and since the
# value is itself a string every backslash is written twice; % is written %%.
KEEPFALL_PROGRAM="$here/Keepfall" awk '
  function quoted(s,    out, i, c) {
    out = ""
    for (i = 1; i <= length(s); i++) {
      c = substr(s, i, 1)
      if (c == "\\") out = out "\\\\\\\\"
      else if (c == "\"" || c == "`" || c == "$") out = out "\\\\" c
      else if (c == "%") out = out "%%"
      else out = out c
    }
    return "\"" out "\""
  }
  /^Exec=/ { print "Exec=" quoted(ENVIRON["KEEPFALL_PROGRAM"]); next }
  { print }
' "$here/keepfall.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Keepfall is in the application menu (entry: $entry)."
