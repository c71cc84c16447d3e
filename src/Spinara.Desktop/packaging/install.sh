#!/bin/sh
# Installs this folder for the current user: the game in $XDG_DATA_HOME/spinara-app (~/.local/share/spinara-app),
# its menu entry in applications/ and its icon in the icon theme beside it. Saves stay in their own folder
# (~/.local/share/spinara) and are never touched. Run it again to update; "--uninstall" removes what it put there.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
app=$data/spinara-app
entry=$data/applications/spinara.desktop
icon=$data/icons/hicolor/256x256/apps/spinara.png

refresh() {
  # Menus pick up the change without a new login where these tools are installed.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$app" "$app.new"
  rm -f "$entry" "$icon"
  refresh
  echo "Spinara removed (saves in ${XDG_DATA_HOME:-$HOME/.local/share}/spinara are kept)"
  exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--uninstall]" >&2; exit 2; }
[ -x "$here/Spinara.Desktop" ] && [ -f "$here/spinara.desktop" ] && [ -f "$here/shipped/spinara.png" ] ||
  { echo "$here is not a published Spinara folder (Spinara.Desktop, spinara.desktop, shipped/spinara.png)" >&2; exit 1; }

# Copied beside the old copy first, so a failed copy leaves the installed game as it was.
if [ "$here" != "$app" ]; then
  mkdir -p "$data"
  rm -rf "$app.new"
  cp -R "$here" "$app.new"
  rm -rf "$app"
  mv "$app.new" "$app"
fi
mkdir -p "$data/applications" "$(dirname "$icon")"
cp "$app/shipped/spinara.png" "$icon"
# The entry starts the installed copy by its full path, quoted as desktop entries quote ("\, "", $ and ` escaped).
exec_path=$(printf '%s' "$app/Spinara.Desktop" | sed 's/[\\"`$]/\\&/g; s/\\/\\\\/g')
tmp=$entry.tmp
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$app/spinara.desktop" >"$tmp"
mv "$tmp" "$entry"
refresh
echo "Spinara installed in $app; menu entry $entry"
