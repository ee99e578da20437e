#!/bin/sh
# Puts Up the Flue into this user's desktop menu: a link to the program on the PATH, the icon, and a menu
# entry that starts the program where it was unpacked. Nothing outside the home folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
program="$here/up-the-flue"
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin

case $program in
  *'
'*) echo "install.sh: the folder's name has a line break; unpack the game somewhere else" >&2; exit 2 ;;
esac
[ -x "$program" ] || { echo "install.sh: no program at $program" >&2; exit 2; }

mkdir -p "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
ln -sf "$program" "$bin/up-the-flue"
cp "$here/up-the-flue.png" "$data/icons/hicolor/256x256/apps/up-the-flue.png"

# a desktop entry's Exec is a quoted argument inside an escaped string: a backslash takes four, the quote,
# backquote and dollar two before them, and a percent sign is doubled; TryExec is a plain escaped string
quoted=$(printf '%s' "$program" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
plain=$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')
entry="$data/applications/up-the-flue.desktop"
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
    TryExec=*) printf 'TryExec=%s\n' "$plain" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/up-the-flue.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true

echo "Up the Flue is in the menu (Games), and 'up-the-flue' starts it from $bin"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH yet: log in again, or start $program)" ;; esac
