#!/bin/sh
# Installs Curbside for this user: the game into ~/.local/lib/curbside, the command ~/.local/bin/curbside, the
# menu entry and the icon. Needs no root and no .NET. Run it from the unpacked folder; uninstall.sh removes it.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/curbside"
bin="$HOME/.local/bin"

rm -rf "$lib.new"
mkdir -p "$lib.new" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$here/." "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/Curbside" "$bin/curbside"
cp "$here/curbside.png" "$data/icons/hicolor/256x256/apps/curbside.png"
sed -e "s|@EXEC@|$lib/Curbside|" -e "s|@ICON@|curbside|" "$here/curbside.desktop" > "$data/applications/curbside.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Curbside is installed: find it in the games menu, or run $bin/curbside."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;; esac
