#!/bin/sh
# Puts Gyre in the desktop's menu for this user: a menu entry that starts the Gyre beside this script, and the
# game's icon, both under ~/.local/share. Nothing outside the user's own folders is touched, and the game's
# folder may be anywhere (a name with spaces, a read-only disk).
#   ./install-desktop-entry.sh            add (or, after moving the folder, correct) the menu entry
#   ./install-desktop-entry.sh --remove   take it away again
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=com.kestrow.gyre
entry="$data/applications/$id.desktop"
sizes="16 24 32 48 64 128 256"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/$id.png"; done
  echo "Removed the menu entry $entry and its icons."
  exit 0
fi
if [ $# -gt 0 ]; then echo "usage: $0 [--remove]" >&2; exit 2; fi

exe="$here/Gyre"
[ -x "$exe" ] || { echo "$0: $exe is missing or not executable" >&2; exit 1; }
case "$exe" in *'
'*) echo "$0: the folder's name holds a line break, which a menu entry cannot say" >&2; exit 1 ;; esac

# The menu entry's Exec key: the path quoted, with \ " ` $ escaped inside the quotes, then every backslash
# doubled once more (the key's own string escape), and % written %%.
quoted=$(printf '%s' "$exe" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')

for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x$s/apps"
  cp "$here/icons/gyre-$s.png" "$data/icons/hicolor/${s}x$s/apps/$id.png"
done
mkdir -p "$data/applications"
tmp="$entry.tmp.$$"
sed -e "/^Exec=/c\\
Exec=\"$(printf '%s' "$quoted" | sed -e 's/[\\&]/\\&/g')\"" "$here/$id.desktop" > "$tmp"
mv "$tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
echo "Gyre is in the desktop's menu: $entry starts $exe."
