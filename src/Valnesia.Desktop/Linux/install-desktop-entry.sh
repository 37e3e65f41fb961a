#!/bin/sh
# Adds Valnesia to the desktop's application menu for this user: the menu entry points at the
# program in this folder, and the icons go where the desktop looks for them.
# Run it from anywhere; run it again after moving the folder. To take it away again:
#   rm ~/.local/share/applications/valnesia.desktop ~/.local/share/icons/hicolor/*/apps/valnesia.png
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$here/Valnesia.Desktop\"|" "$here/valnesia.desktop" > "$data/applications/valnesia.desktop"
for png in "$here"/icons/valnesia-*.png; do
  size=$(basename "$png" .png); size=${size#valnesia-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/valnesia.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "installed: $data/applications/valnesia.desktop"
