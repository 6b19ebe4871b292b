#!/bin/sh
# Adds Quillmark to the desktop's application menu for this user: the icons go to
# ~/.local/share/icons/hicolor and the menu entry to ~/.local/share/applications, pointing at the game in
# this folder. Run it again after moving the folder; --remove takes both away. Nothing needs root.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/quillmark.desktop"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for icon in "$data"/icons/hicolor/*/apps/quillmark.png; do [ -e "$icon" ] && rm -f "$icon"; done
    echo "Quillmark is no longer in the application menu (the game folder and your saves are untouched)."
    exit 0
fi
for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$dir/quillmark.png" "$data/icons/hicolor/$size/apps/quillmark.png"
done
case "$here" in
    *[\"\`\$\\]*) echo "The folder's path holds a quote, \`, \$ or \\, which a menu entry cannot start: move the game elsewhere." >&2; exit 1 ;;
esac
mkdir -p "$data/applications"
# Quoted, so a folder name with spaces still starts the game.
grep -v '^Exec=' "$here/quillmark.desktop" >"$entry"
printf 'Exec="%s"\n' "$here/quillmark" >>"$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Quillmark is in the application menu ($entry)."
