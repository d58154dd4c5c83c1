#!/bin/sh
# Removes what install.sh installed (the same PREFIX, by default ~/.local). The player's progress and settings are
# kept: they live in the game's data folder (${XDG_DATA_HOME:-~/.local/share}/snugpack), which this leaves alone.
set -eu
prefix=${PREFIX:-$HOME/.local}
dest=$prefix/lib/snugpack
share=$prefix/share
manifest=$dest/installed-files

[ -f "$manifest" ] || { echo "uninstall.sh: SnugPack is not installed under $prefix (no $manifest)" >&2; exit 1; }
while IFS= read -r f; do
  case $f in "$prefix"/*) rm -f "$f" ;; esac # only files under the prefix, whatever the list says
done < "$manifest"
rm -rf "$dest"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "SnugPack removed from $prefix; the progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/snugpack (delete that folder to forget it)"
