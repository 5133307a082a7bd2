#!/bin/sh
# Adds the game to the desktop's application menu for the current user, pointing at this unpacked folder.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -eu
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/sandbox.png" "$data/icons/hicolor/256x256/apps/sandbox.png"
# The Exec line gets the launcher's full path, quoted as desktop entries want it.
sed "s|^Exec=.*|Exec=\"$here/sandbox\"|" "$here/sandbox.desktop" > "$data/applications/sandbox.desktop"
echo "Added $data/applications/sandbox.desktop and $data/icons/hicolor/256x256/apps/sandbox.png"
