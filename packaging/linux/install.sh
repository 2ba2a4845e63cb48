#!/bin/sh
# Installs Tidefolk for this user: the game into ~/.local/share/tidefolk/game, a menu entry and the icon, all in the
# user's own folders (no root). "./install.sh --uninstall" removes them again; the saved progress
# (~/.local/share/Tidefolk) stays unless --purge is given too.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
game="$data/tidefolk/game"
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$data/tidefolk"
  rm -f "$apps/tidefolk.desktop"
  for f in "$icons"/*/apps/tidefolk.png; do [ -e "$f" ] && rm -f "$f"; done
  if [ "${2:-}" = "--purge" ]; then rm -rf "$data/Tidefolk"; echo "Tidefolk and its saved progress removed."
  else echo "Tidefolk removed (the saved progress in $data/Tidefolk is kept; --uninstall --purge removes it too)."; fi
  exit 0
fi

mkdir -p "$game" "$apps"
rm -rf "$game"; mkdir -p "$game"
cp -R "$here"/. "$game"/
for d in "$here"/icons/hicolor/*/; do
  size="$(basename "$d")"
  mkdir -p "$icons/$size/apps"
  cp "$d/apps/tidefolk.png" "$icons/$size/apps/tidefolk.png"
done
sed "s|^Exec=.*|Exec=\"$game/Tidefolk\"|" "$here/tidefolk.desktop" >"$apps/tidefolk.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" >/dev/null 2>&1 || true
echo "Tidefolk installed in $game; it is in the applications menu. Remove it with: $game/install.sh --uninstall"
