#!/bin/sh
# Puts the game in the desktop's menu for this user: the .desktop file (pointing at this
# unpacked folder), its icons and the AppStream file under ~/.local/share. --uninstall removes them.
set -eu
here=$(dirname "$(readlink -f "$0")")
id=io.github.woodenfish.WoodenFish
share=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
    for f in "$share"/icons/hicolor/*/apps/"$id".png; do rm -f "$f"; done
    echo "removed the menu entry of 木鱼修仙 (the game's folder and saves are left as they are)"
    exit 0
fi
mkdir -p "$share/applications" "$share/metainfo"
for dir in "$here"/share/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$share/icons/hicolor/$size/apps"
    cp "$dir/$id.png" "$share/icons/hicolor/$size/apps/$id.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
# Exec takes the launcher's full path, quoted as the desktop entry format wants it (", `, $ and
# \ escaped, % doubled).
launcher=$(printf '%s' "$here/woodenfish" | sed -e 's/["`$\\]/\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s"\n' "$launcher" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/share/applications/$id.desktop" > "$share/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
echo "木鱼修仙 is in the menu (Games); run $here/install.sh --uninstall to take it out"
