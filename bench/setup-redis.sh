#!/usr/bin/env bash
# Installs redis-server for the fan-out reference of bench/Zanfaro.Bench.Server (needs root for apt-get).
set -euo pipefail
if command -v redis-server >/dev/null 2>&1; then
  exit 0
fi
if [ "$(id -u)" -eq 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server
else
  echo "redis-server is missing; run this script as root to install it" >&2
  exit 1
fi
