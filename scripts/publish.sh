#!/usr/bin/env bash
# Builds self-contained single-file releases for linux-x64 into dist/ (or the folder given):
#   dist/zanfaro/zanfaro           the desktop app (embedded backend by default)
#   dist/zanfaro/share/...         its .desktop entry and icons, laid out like ~/.local/share
#   dist/zanfaro-server/zanfaro-server   the stand-alone server and its operator commands
#   dist/zanfaro/install.sh        puts the app, entry and icons under ~/.local (or $PREFIX)
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="$(realpath -m "${1:-dist}")"
bash scripts/install-system-packages.sh

publish() {
  local project="$1" folder="$2" name="$3"
  rm -rf "$folder"
  dotnet publish "src/$project/$project.csproj" -c Release -r linux-x64 --self-contained true \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
    -p:DebugType=none -o "$folder" -v quiet -nologo
  mv "$folder/$project" "$folder/$name"
  # left over from the referenced server project; a single-file app carries its own
  rm -f "$folder"/*.runtimeconfig.json "$folder"/*.staticwebassets.endpoints.json
}

publish Zanfaro.Desktop "$OUT/zanfaro" zanfaro
publish Zanfaro.Server "$OUT/zanfaro-server" zanfaro-server

share="$OUT/zanfaro/share"
mkdir -p "$share/applications" "$share/icons/hicolor/scalable/apps"
cp packaging/linux/zanfaro.desktop "$share/applications/zanfaro.desktop"
cp packaging/linux/zanfaro.svg "$share/icons/hicolor/scalable/apps/zanfaro.svg"
for size in 48 128 256; do
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" packaging/linux/zanfaro.svg -o "$share/icons/hicolor/${size}x${size}/apps/zanfaro.png"
done
cp packaging/linux/install.sh "$OUT/zanfaro/install.sh"
chmod +x "$OUT/zanfaro/install.sh"

echo "Published to $OUT:"
ls -l "$OUT/zanfaro/zanfaro" "$OUT/zanfaro-server/zanfaro-server"
