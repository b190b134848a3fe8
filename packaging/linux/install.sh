#!/usr/bin/env bash
# Installs this release for the current user: the app folder under $PREFIX/lib/zanfaro, a zanfaro command in
# $PREFIX/bin, the menu entry and icons under $PREFIX/share (PREFIX defaults to ~/.local).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
PREFIX="${PREFIX:-$HOME/.local}"
mkdir -p "$PREFIX/lib/zanfaro" "$PREFIX/bin"
# the executable with the folders it reads beside it (data/, rules/); the menu entry and icons go to share/
find "$here" -mindepth 1 -maxdepth 1 ! -name install.sh ! -name share -exec cp -r {} "$PREFIX/lib/zanfaro/" \;
ln -sf "$PREFIX/lib/zanfaro/zanfaro" "$PREFIX/bin/zanfaro"
cp -r "$here/share/." "$PREFIX/share/"
sed -i "s|^Exec=zanfaro|Exec=$PREFIX/bin/zanfaro|" "$PREFIX/share/applications/zanfaro.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$PREFIX/share/applications" || true
echo "Installed: run 'zanfaro' (in $PREFIX/bin) or pick Zanfaro from the desktop's menu."
