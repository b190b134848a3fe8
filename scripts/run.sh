#!/usr/bin/env bash
# Starts the game: installs what is missing, then runs the desktop app (embedded backend unless --backend URL).
# Arguments go to the app; --help lists them.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-system-packages.sh
exec dotnet run -c Release --project src/Zanfaro.Desktop -- "$@"
