#!/bin/sh
# Removes what install.sh put in place. The player's progress and settings stay in the data folder.
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
rm -rf "$HOME/.local/lib/curbside"
rm -f "$HOME/.local/bin/curbside" "$data/applications/curbside.desktop" "$data/icons/hicolor/256x256/apps/curbside.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Curbside is removed. Your progress is still in $data/curbside (delete that folder to forget it)."
