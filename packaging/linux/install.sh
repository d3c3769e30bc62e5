#!/bin/sh
# Installs Drovane for this user, from the folder this script is in:
#   ./install.sh               into ~/.local (the game in ~/.local/lib/drovane, `drovane` in
#                              ~/.local/bin, and its menu entry, icons and metainfo under ~/.local/share)
#   ./install.sh --prefix DIR  into DIR instead of ~/.local
#   ./install.sh --uninstall   removes what an install made (also ~/.local/lib/drovane/uninstall.sh)
# Saved progress (~/.local/share/drovane) is never touched: an uninstall keeps it.
set -eu

id=org.drovane.Drovane
prefix="${HOME:?HOME is not set}/.local"
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "--prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown argument: $1 (try --help)" >&2; exit 2 ;;
  esac
done
case "$prefix" in
  /*) ;;
  *) prefix="$(pwd)/$prefix" ;;
esac

lib="$prefix/lib/drovane"
bin="$prefix/bin/drovane"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"
meta="$prefix/share/metainfo"

refresh() {
  # The desktop's caches, where the tools exist; a menu picks the entry up without them too.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

remove_installed() {
  # Only a folder that an install made is removed whole.
  if [ -f "$lib/.drovane-install" ]; then
    rm -rf -- "$lib"
  fi
  [ -L "$bin" ] && rm -f -- "$bin"
  rm -f -- "$apps/$id.desktop" "$meta/$id.metainfo.xml"
  for size in 48 64 128 256; do
    rm -f -- "$icons/${size}x${size}/apps/$id.png"
  done
}

if [ "$action" = uninstall ]; then
  remove_installed
  refresh
  echo "Drovane is uninstalled from $prefix. Your progress is kept in ${XDG_DATA_HOME:-$HOME/.local/share}/drovane."
  exit 0
fi

here=$(dirname "$(readlink -f "$0")")
[ -x "$here/game/Drovane" ] || { echo "run install.sh from the unpacked Drovane folder (game/Drovane is missing)" >&2; exit 1; }
if [ -e "$lib" ] && [ ! -f "$lib/.drovane-install" ]; then
  echo "$lib exists and was not made by this installer; move it away first" >&2
  exit 1
fi

remove_installed
mkdir -p "$lib" "$prefix/bin" "$apps" "$meta"
cp -R "$here/game" "$here/drovane" "$lib/"
cp "$here/install.sh" "$lib/install.sh"
printf '#!/bin/sh\nexec "$(dirname "$(readlink -f "$0")")/install.sh" --uninstall --prefix "%s"\n' "$prefix" > "$lib/uninstall.sh"
chmod +x "$lib/drovane" "$lib/install.sh" "$lib/uninstall.sh" "$lib/game/Drovane"
: > "$lib/.drovane-install"
ln -sf "$lib/drovane" "$bin"
# The menu entry starts the installed launcher by its full path: ~/.local/bin is not always on PATH.
sed "s|^Exec=drovane|Exec=\"$bin\"|" "$here/$id.desktop" > "$apps/$id.desktop"
cp "$here/$id.metainfo.xml" "$meta/$id.metainfo.xml"
for size in 48 64 128 256; do
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$here/icons/drovane-$size.png" "$icons/${size}x${size}/apps/$id.png"
done
refresh
echo "Drovane is installed: start it from the menu, or as $bin. To remove it: $lib/uninstall.sh"
