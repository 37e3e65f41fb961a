#!/bin/sh
# Adds Valnesia to the desktop's application menu for this user: the menu entry points at the
# program in this folder, and the icons go where the desktop looks for them.
# Run it from anywhere; run it again after moving the folder. To take it away again:
#   rm ~/.local/share/applications/valnesia.desktop ~/.local/share/icons/hicolor/*/apps/valnesia.png
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $here in
  *'
'*) echo "cannot install the menu entry: the folder's name holds a line break ($here)" >&2; exit 1 ;;
esac
# The Exec= value as the desktop entry format wants it: the program's path in double quotes,
# with \ " ` $ escaped by a backslash inside them, % doubled (it starts a field code), and
# then every backslash doubled again, as in any string value of the file.
program=$(printf '%s\n' "$here/Valnesia.Desktop" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
mkdir -p "$data/applications"
entry="$data/applications/valnesia.desktop"
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$program" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/valnesia.desktop" > "$entry.new"
mv "$entry.new" "$entry"
for png in "$here"/icons/valnesia-*.png; do
  size=$(basename "$png" .png); size=${size#valnesia-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/valnesia.png"
done
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
echo "installed: $entry"
