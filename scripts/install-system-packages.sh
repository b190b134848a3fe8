#!/usr/bin/env bash
# Installs the system packages the app and its tests need (fonts, ffmpeg, Xvfb, xdotool for the window tests,
# rsvg-convert for the icon sizes of scripts/publish.sh).
# Idempotent: packages already present are skipped.
set -euo pipefail

PACKAGES=(
  fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji fonts-dejavu-core fontconfig
  ffmpeg
  xvfb x11-utils xauth xdotool
  libgl1 libglx-mesa0 libegl1 libasound2
  imagemagick
  librsvg2-bin
)

missing=()
for p in "${PACKAGES[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
  echo "Missing system packages: ${missing[*]}" >&2
  echo "Install them as root with:" >&2
  echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi

echo "Installing system packages: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fc-cache -f >/dev/null 2>&1 || true
