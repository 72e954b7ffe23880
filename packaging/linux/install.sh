#!/usr/bin/env sh
# Installs the published Linux build for the current user: the executable with its two libraries, its menu entry
# and its icon. The executable finds raylib and SQLite beside itself, so the three stay together in one folder and
# the command on PATH is a link to it.
# Usage: packaging/linux/install.sh [PUBLISH_DIR]   (default: artifacts/publish/linux-x64)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
from=${1:-"$here/../../artifacts/publish/linux-x64"}
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
bin="$HOME/.local/bin"
app="$HOME/.local/lib/thudsphere"
[ -x "$from/thudsphere" ] || { echo "no thudsphere executable in $from: publish first" >&2; exit 1; }
# the native build has both beside it; a single file (-p:ReleaseNative=false) carries them inside
if [ -f "$from/libraylib.so" ] || [ -f "$from/libe_sqlite3.so" ]; then
  for lib in libraylib.so libe_sqlite3.so; do
    [ -f "$from/$lib" ] || { echo "no $lib beside the executable in $from: publish again" >&2; exit 1; }
  done
fi
mkdir -p "$bin" "$app" "$data/applications" "$data/icons/hicolor/scalable/apps"
install -m 755 "$from/thudsphere" "$app/thudsphere"
for lib in libraylib.so libe_sqlite3.so; do
  if [ -f "$from/$lib" ]; then install -m 644 "$from/$lib" "$app/$lib"; fi
done
ln -sf "$app/thudsphere" "$bin/thudsphere"
sed "s|^Exec=.*|Exec=$bin/thudsphere|" "$here/thudsphere.desktop" > "$data/applications/thudsphere.desktop"
install -m 644 "$here/thudsphere.svg" "$data/icons/hicolor/scalable/apps/thudsphere.svg"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" || true
echo "installed $app (started as $bin/thudsphere)"
