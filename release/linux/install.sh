#!/bin/sh
# Puts Up the Flue into this user's desktop menu: a link to the program on the PATH, the icons, the
# software centre's description and a menu entry that starts the program where it was unpacked.
#   ./install.sh              install (again after moving the folder)
#   ./install.sh --uninstall  take all of that away again; the progress is kept
# Nothing outside the home folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
program="$here/up-the-flue"
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
id=org.example.up_the_flue
sizes="48 64 128 256"

if [ "${1:-}" = "--uninstall" ]; then
  # the link only if it is one (a program of the same name put there otherwise stays)
  [ -L "$bin/up-the-flue" ] && rm -f "$bin/up-the-flue"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x$s/apps/up-the-flue.png"; done
  rm -f "$data/applications/up-the-flue.desktop" "$data/metainfo/$id.metainfo.xml"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
  echo "Up the Flue is out of the menu. Your progress is still in ${XDG_DATA_HOME:-~/.local/share}/up-the-flue:"
  echo "delete that folder to forget it, and this folder to remove the game."
  exit 0
fi
[ $# -eq 0 ] || { echo "install.sh: unknown option '$1' (none installs, --uninstall removes)" >&2; exit 2; }

case $program in
  *'
'*) echo "install.sh: the folder's name has a line break; unpack the game somewhere else" >&2; exit 2 ;;
esac
[ -x "$program" ] || { echo "install.sh: no program at $program" >&2; exit 2; }

mkdir -p "$bin" "$data/applications" "$data/metainfo"
ln -sf "$program" "$bin/up-the-flue"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x$s/apps"
  cp "$here/share/icons/hicolor/${s}x$s/apps/up-the-flue.png" "$data/icons/hicolor/${s}x$s/apps/up-the-flue.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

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
echo "(./install.sh --uninstall takes it out again)"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH yet: log in again, or start $program)" ;; esac
