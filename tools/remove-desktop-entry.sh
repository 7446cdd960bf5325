#!/usr/bin/env bash
# Takes away what tools/install-desktop-entry.sh installed for the current user: the launcher,
# the shoprush:// link handler and its registration, and the icon. Settings and saves in the
# game's data directory stay. Running it again, or with nothing installed, is harmless.
set -euo pipefail

case "${1:-}" in
  -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  "") ;;
  *) echo "remove-desktop-entry: unknown option '$1'" >&2; exit 2 ;;
esac

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
apps="$data_home/applications"
scheme=x-scheme-handler/shoprush

rm -f "$apps/shoprush.desktop" "$apps/shoprush-url-handler.desktop" "$data_home/icons/hicolor/256x256/apps/shoprush.png"

# The scheme's lines go from every section of every list that may name the handler; the rest stays.
for list in "$config_home/mimeapps.list" "$apps/mimeapps.list"; do
  [ -f "$list" ] || continue
  awk -v key="$scheme" 'index($0, key "=") != 1 { print }' "$list" > "$list.tmp"
  mv -f "$list.tmp" "$list"
done

if command -v update-desktop-database >/dev/null 2>&1 && [ -d "$apps" ]; then
  update-desktop-database -q "$apps" || true
fi

echo "Removed Shop Rush's launcher, link handler and icon for $(id -un)."
