#!/bin/sh
# Puts this story in the desktop's menu: writes a desktop entry that names this folder's
# executable and icon by their full paths, so it starts wherever the archive was unpacked.
# Run it again after moving the folder.
#
#   ./install-desktop-entry.sh            install (into ~/.local/share/applications)
#   ./install-desktop-entry.sh --remove   take the entry out of the menu again
set -eu
# the two lines below are filled in by tools/package.sh
TITLE='@TITLE@'
ID='@ID@'

here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/$ID.desktop"

case "${1:-}" in
  --remove)
    rm -f "$entry"
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
    echo "removed $entry"
    exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--remove]" >&2; exit 2 ;;
esac

[ -x "$here/Lantern.Desktop" ] || { echo "install-desktop-entry: no Lantern.Desktop beside this script in $here" >&2; exit 1; }

# a value of the entry: backslashes doubled (the file's own escaping)
value() { printf '%s' "$1" | sed 's/\\/\\\\/g'; }
# an argument of Exec: in double quotes, with " ` $ \ escaped inside them and % doubled
argument() { printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')"; }

# printf, not echo: some shells' echo reads backslashes as escapes
line() { printf '%s\n' "$1"; }

mkdir -p "$apps"
tmp="$entry.tmp.$$"
{
  line "[Desktop Entry]"
  line "Type=Application"
  line "Name=$(value "$TITLE")"
  line "Comment=互動故事（Lantern）"
  line "Exec=$(value "$(argument "$here/Lantern.Desktop")")"
  line "TryExec=$(value "$here/Lantern.Desktop")"
  line "Path=$(value "$here")"
  [ -f "$here/icon.png" ] && line "Icon=$(value "$here/icon.png")"
  # the window's class is its title (GLFW names it so): docks match the window to this entry
  line "StartupWMClass=$(value "$TITLE")"
  line "Terminal=false"
  line "Categories=Game;AdventureGame;"
} > "$tmp"
mv "$tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "installed $entry"
echo "start it from the menu ($TITLE), or: gtk-launch $ID"
