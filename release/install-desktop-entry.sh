#!/bin/sh
# Adds Quillmark to the desktop's application menu for this user: the icons go to
# ~/.local/share/icons/hicolor, the menu entry to ~/.local/share/applications and the AppStream metainfo to
# ~/.local/share/metainfo, pointing at the game in this folder. Run it again after moving the folder;
# --remove takes all of it away. Nothing needs root.
set -eu
id=io.github.quillmark.Quillmark
usage() {
    echo "usage: $0 [--remove]"
    echo "  puts Quillmark in this user's application menu (the game in $(dirname "$0")); --remove takes it out"
}
remove=0
case $# in
    0) ;;
    1) case $1 in
           --remove) remove=1 ;;
           -h|--help) usage; exit 0 ;;
           *) usage >&2; exit 2 ;;
       esac ;;
    *) usage >&2; exit 2 ;;
esac

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
icons="$data/icons/hicolor"
entry="$data/applications/$id.desktop"

# A cache that is there must list what is there now; none is made where there was none (desktops read the
# folders without one, and a cache made here would outlive the entry). The entry opens no file types, so the
# menu's MIME cache (update-desktop-database) has nothing to learn from it.
refresh() {
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t -f "$icons" || true
    fi
}

# What this script puts in place, and what its earlier versions did (named quillmark).
take_away() {
    rm -f "$entry" "$data/applications/quillmark.desktop" "$data/metainfo/$id.metainfo.xml"
    for icon in "$icons"/*/apps/"$id.png" "$icons"/*/apps/quillmark.png; do
        [ -e "$icon" ] && rm -f "$icon"
    done
    return 0
}

if [ "$remove" = 1 ]; then
    take_away
    refresh
    echo "Quillmark is no longer in the application menu (the game folder and your saves are untouched)."
    exit 0
fi

# Checked before anything is copied: a refused folder leaves nothing behind. A menu entry's Exec line cannot
# carry these (%, quotes, `, $ and \ mean something there), nor a line break.
case "$here" in
    *[\"\`\$\\%]*|*[[:cntrl:]]*)
        echo "The folder's path holds a quote, \`, \$, \\, % or a control character, which a menu entry cannot start: move the game elsewhere." >&2
        exit 1 ;;
esac
[ -x "$here/quillmark" ] || { echo "$here/quillmark is missing: run this script from the game's folder." >&2; exit 1; }

take_away
for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$icons/$size/apps"
    cp "$dir/$id.png" "$icons/$size/apps/$id.png"
done
mkdir -p "$data/applications" "$data/metainfo"
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
# Quoted, so a folder name with spaces still starts the game.
grep -v '^Exec=' "$here/$id.desktop" >"$entry.tmp"
printf 'Exec="%s"\n' "$here/quillmark" >>"$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Quillmark is in the application menu ($entry)."
