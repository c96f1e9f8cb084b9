#!/bin/sh
# Puts Quorvel into the desktop's application menu for the current user, from the folder this
# script lies in (the published game): the desktop entry goes to $XDG_DATA_HOME/applications
# (~/.local/share/applications) with its Exec line pointing at this folder's Quorvel, and the icon
# to $XDG_DATA_HOME/icons/hicolor/256x256/apps. Nothing outside the user's own data folder is
# touched; running it again replaces both. "--uninstall" takes both away again.
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
data=${XDG_DATA_HOME:-${HOME:?HOME is not set}/.local/share}
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

case "${1:-}" in
    --uninstall)
        rm -f "$apps/quorvel.desktop" "$icons/quorvel.png"
        echo "Quorvel's menu entry and icon were removed from $data."
        exit 0
        ;;
    "")
        ;;
    *)
        echo "usage: $0 [--uninstall]" >&2
        exit 2
        ;;
esac

for f in Quorvel quorvel.desktop quorvel.png; do
    if [ ! -f "$here/$f" ]; then
        echo "install-desktop-entry.sh: $here/$f is missing; run the script from the published Quorvel folder." >&2
        exit 1
    fi
done

case "$here" in
    *'
'*)
        echo "install-desktop-entry.sh: the folder's name holds a line break; a desktop entry cannot name it." >&2
        exit 1
        ;;
esac

# The program's path as one quoted argument of the entry's Exec key: inside the quotes a backslash
# is written \\\\, and a double quote, backquote or dollar sign \\ before it (the string escape comes
# before the quoting); a percent sign is doubled, as Exec reserves it for field codes.
program=$(printf '%s' "$here/Quorvel" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
# The icon's path is a plain string value: only a backslash is escaped.
icon=$(printf '%s' "$icons/quorvel.png" | sed -e 's/\\/\\\\/g')

mkdir -p "$apps" "$icons"
cp "$here/quorvel.png" "$icons/quorvel.png.tmp"
mv -f "$icons/quorvel.png.tmp" "$icons/quorvel.png"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec="%s" %%f\n' "$program" ;;
        Icon=*) printf 'Icon=%s\n' "$icon" ;;
        TryExec=*) ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/quorvel.desktop" > "$apps/quorvel.desktop.tmp"
mv -f "$apps/quorvel.desktop.tmp" "$apps/quorvel.desktop"

# Menus that keep a cache read the new entry at once; where the tool is missing they find it later.
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database "$apps" >/dev/null 2>&1 || true
fi
echo "Quorvel is in the application menu: $apps/quorvel.desktop runs $here/Quorvel."
