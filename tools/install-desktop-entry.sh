#!/usr/bin/env bash
# Installs Shop Rush for the current user's desktop: a launcher with the game's icon, and the
# handler of shoprush:// links (a link opens the game, or reaches the one already running).
#
#   tools/install-desktop-entry.sh                 # the Release build of this checkout
#   tools/install-desktop-entry.sh --exec PATH     # another build of the game
#
# Writes under ${XDG_DATA_HOME:-~/.local/share}: applications/shoprush.desktop,
# applications/shoprush-url-handler.desktop and icons/hicolor/256x256/apps/shoprush.png, and makes
# the handler the default for x-scheme-handler/shoprush (with xdg-mime, or in
# ${XDG_CONFIG_HOME:-~/.config}/mimeapps.list when xdg-mime is not installed).
# tools/remove-desktop-entry.sh takes it all away again.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
exec_path="$root/src/App/bin/Release/net10.0/ShopRush"

while [ $# -gt 0 ]; do
  case "$1" in
    --exec) [ $# -ge 2 ] || { echo "install-desktop-entry: --exec needs a path" >&2; exit 2; }; exec_path=$2; shift 2 ;;
    --exec=*) exec_path=${1#--exec=}; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install-desktop-entry: unknown option '$1'" >&2; exit 2 ;;
  esac
done

case "$exec_path" in
  /*) ;;
  *) exec_path="$(pwd)/$exec_path" ;;
esac
if [ ! -x "$exec_path" ] || [ -d "$exec_path" ]; then
  echo "install-desktop-entry: no game at $exec_path; build it first (dotnet build -c Release src/App) or pass --exec PATH" >&2
  exit 1
fi
if printf '%s' "$exec_path" | LC_ALL=C grep -q '[[:cntrl:]]'; then
  echo "install-desktop-entry: the path holds control characters; refusing to write it into a launcher" >&2
  exit 1
fi

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
apps="$data_home/applications"
icon_dir="$data_home/icons/hicolor/256x256/apps"
handler=shoprush-url-handler.desktop
scheme=x-scheme-handler/shoprush

# One argument of an Exec line: quoted, with the characters the format reserves escaped; then
# the escapes of a value in the file (a backslash doubled) and a literal % doubled.
exec_arg() {
  local s=$1
  s=${s//\\/\\\\}
  s=${s//\"/\\\"}
  s=${s//\`/\\\`}
  s=${s//\$/\\\$}
  s=${s//\\/\\\\}
  s=${s//%/%%}
  printf '"%s"' "$s"
}

# A plain value of the file (the path in TryExec): only backslashes need escaping.
plain_value() {
  local s=$1
  printf '%s' "${s//\\/\\\\}"
}

mkdir -p "$apps" "$icon_dir"
install -m 0644 "$root/assets/Resources/Images/AppIcon.png" "$icon_dir/shoprush.png"

write_entry() {
  local file=$1 body=$2
  printf '%s\n' "$body" > "$file.tmp"
  chmod 0644 "$file.tmp"
  mv -f "$file.tmp" "$file"
}

quoted=$(exec_arg "$exec_path")
write_entry "$apps/shoprush.desktop" "[Desktop Entry]
Type=Application
Version=1.0
Name=Shop Rush
Comment=Run a little shop: stock the shelves, serve the customers, grow the shop
Exec=$quoted
TryExec=$(plain_value "$exec_path")
Icon=shoprush
Terminal=false
Categories=Game;Simulation;
StartupNotify=true"

write_entry "$apps/$handler" "[Desktop Entry]
Type=Application
Version=1.0
Name=Shop Rush (links)
Comment=Opens shoprush:// links in Shop Rush
Exec=$quoted --deeplink %u
TryExec=$(plain_value "$exec_path")
Icon=shoprush
Terminal=false
NoDisplay=true
MimeType=$scheme;"

if command -v xdg-mime >/dev/null 2>&1; then
  xdg-mime default "$handler" "$scheme"
  how="xdg-mime"
else
  # What xdg-mime would do: the default application in mimeapps.list, other lines kept.
  mkdir -p "$config_home"
  list="$config_home/mimeapps.list"
  touch "$list"
  awk -v key="$scheme" -v entry="$scheme=$handler;" '
    BEGIN { done = 0; in_defaults = 0 }
    /^\[/ {
      if (in_defaults && !done) { print entry; done = 1 }
      in_defaults = ($0 == "[Default Applications]")
      print; next
    }
    index($0, key "=") == 1 { if (in_defaults && !done) { print entry; done = 1 } ; next }
    { print }
    END {
      if (!done) {
        if (!in_defaults) print "[Default Applications]"
        print entry
      }
    }' "$list" > "$list.tmp"
  mv -f "$list.tmp" "$list"
  how="$list (xdg-mime is not installed)"
fi

if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$apps" || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
  gtk-update-icon-cache -q "$data_home/icons/hicolor" || true
fi

echo "Installed Shop Rush for $(id -un):"
echo "  launcher      $apps/shoprush.desktop"
echo "  link handler  $apps/$handler ($scheme, registered with $how)"
echo "  icon          $icon_dir/shoprush.png"
echo "  game          $exec_path"
