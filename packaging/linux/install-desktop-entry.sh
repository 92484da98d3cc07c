#!/bin/sh
# Adds Kickvane to the desktop's application menu for this user, pointing at the folder this script is in.
set -eu
dir=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$dir/kickvane.png" "$icons/kickvane.png"
sed "s|@DIR@|$dir|g" "$dir/kickvane.desktop" > "$apps/kickvane.desktop"
chmod 644 "$apps/kickvane.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Kickvane is in the application menu ($apps/kickvane.desktop)."
