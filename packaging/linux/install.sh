#!/usr/bin/env sh
# Installs the published Linux build for the current user: the executable, its menu entry and its icon.
# Usage: packaging/linux/install.sh [PUBLISH_DIR]   (default: artifacts/publish/linux-x64)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
from=${1:-"$here/../../artifacts/publish/linux-x64"}
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
bin="$HOME/.local/bin"
[ -x "$from/thudsphere" ] || { echo "no thudsphere executable in $from: publish first" >&2; exit 1; }
mkdir -p "$bin" "$data/applications" "$data/icons/hicolor/scalable/apps"
install -m 755 "$from/thudsphere" "$bin/thudsphere"
sed "s|^Exec=.*|Exec=$bin/thudsphere|" "$here/thudsphere.desktop" > "$data/applications/thudsphere.desktop"
install -m 644 "$here/thudsphere.svg" "$data/icons/hicolor/scalable/apps/thudsphere.svg"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" || true
echo "installed $bin/thudsphere"
