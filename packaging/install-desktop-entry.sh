#!/bin/sh
# Adds Fringe to the desktop's application menu for this user, pointing at this folder's binary.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/scalable/apps"
mkdir -p "$apps" "$icons"
cp "$here/fringe.svg" "$icons/fringe.svg"
sed "s|^Exec=.*|Exec=\"$here/fringe\"|" "$here/fringe.desktop" > "$apps/fringe.desktop"
echo "Fringe is in the application menu ($apps/fringe.desktop)."
