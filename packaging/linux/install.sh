#!/bin/sh
# Puts LastDrop in your desktop's menu: a menu entry and its icons, written only into your own
# folders ($XDG_DATA_HOME, else ~/.local/share). The game itself stays in this folder: run this
# again if you move the folder.
#
#   ./install.sh              add the menu entry
#   ./install.sh --uninstall  take it out again
set -eu

case ${1:-} in
  "") uninstall=false ;;
  --uninstall) uninstall=true ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

here=$(cd "$(dirname "$0")" && pwd -P)
if [ -z "${HOME:-}" ]; then
  echo "install.sh: HOME is not set, so there is no menu folder of yours to write to" >&2
  exit 1
fi
# XDG's rules: a relative value is no value.
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor
entry=$apps/lastdrop.desktop
sizes="16 24 32 48 64 128 256"

refresh() {
  # Desktops watch the menu folder by themselves (the entry names no file types, so there is no
  # MIME cache to rebuild); a newer icon folder tells icon caches to look again.
  touch "$icons" 2>/dev/null || true
}

if $uninstall; then
  rm -f "$entry"
  for s in $sizes; do rm -f "$icons/${s}x${s}/apps/lastdrop.png"; done
  [ -d "$apps" ] && refresh
  printf '%s\n' "Removed LastDrop from the menu ($entry and its icons). The game's folder and your saved files are left as they are."
  exit 0
fi

game=$here/LastDrop
if [ ! -x "$game" ]; then
  echo "install.sh: $game is missing or not executable; run this from the unpacked game's folder" >&2
  exit 1
fi
case $game in
  *'
'*) echo "install.sh: the game's folder has a line break in its name; a menu entry cannot start it" >&2; exit 1 ;;
esac

# Exec's quoting: the path in double quotes with \ " ` $ escaped, then every backslash doubled
# again for the file's own string escapes, and % doubled.
quoted=$(printf '%s' "$game" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')

mkdir -p "$apps"
for s in $sizes; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$here/icons/hicolor/${s}x${s}/apps/lastdrop.png" "$icons/${s}x${s}/apps/lastdrop.png"
done
tmp=$entry.tmp.$$
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$quoted" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/lastdrop.desktop" > "$tmp"
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
refresh
printf '%s\n' "Added LastDrop to the menu: $entry, starting $game."
