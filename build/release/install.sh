#!/bin/sh
# Installs SnugPack for this user: the game in ~/.local/lib/snugpack, the command ~/.local/bin/snugpack, the menu
# entry, the icons and the software-centre description under ~/.local/share. Run it from the unpacked package;
# PREFIX=DIR installs under DIR instead of ~/.local. Running it again updates the game; uninstall.sh removes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
id=games.snugpack.app
dest=$prefix/lib/snugpack
share=$prefix/share

[ -x "$here/lib/SnugPack" ] || { echo "install.sh: run it from the unpacked SnugPack package ($here/lib/SnugPack is missing)" >&2; exit 1; }
case $dest in
  *[\"\`\$\\]*) echo "install.sh: the folder $dest holds a quote, backquote, dollar or backslash, which a menu entry cannot name; set PREFIX to another folder" >&2; exit 1 ;;
esac

# The game is copied whole next to its old copy, then swapped in: a failed copy leaves the old one working.
mkdir -p "$prefix/lib"
rm -rf "$dest.new"
mkdir -p "$dest.new"
cp -R "$here/lib" "$here/snugpack" "$here/uninstall.sh" "$dest.new/"
rm -rf "$dest"
mv "$dest.new" "$dest"

manifest=$dest/installed-files
: > "$manifest"
put() { # put SOURCE TARGET: copies one file and lists it for uninstall.sh
  mkdir -p "$(dirname "$2")"
  cp "$1" "$2"
  echo "$2" >> "$manifest"
}

mkdir -p "$prefix/bin"
ln -sfn "$dest/snugpack" "$prefix/bin/snugpack"
echo "$prefix/bin/snugpack" >> "$manifest"

mkdir -p "$share/applications"
sed "s|^Exec=.*|Exec=\"$dest/snugpack\"|" "$here/share/applications/$id.desktop" > "$share/applications/$id.desktop"
echo "$share/applications/$id.desktop" >> "$manifest"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  put "$icon" "$share/icons/hicolor/$size/apps/$id.png"
done
put "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/$id.metainfo.xml"

# Desktops read these caches; without the tools the menu finds the entry on its next scan.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true

echo "$("$dest/snugpack" --version 2>/dev/null || echo SnugPack) installed in $dest; start it from the menu or with $prefix/bin/snugpack"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on PATH: the menu entry works all the same)" ;; esac
