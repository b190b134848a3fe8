#!/usr/bin/env bash
# Installs what is missing and starts the app; arguments go to the app (see --help).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/install-system-packages.sh"
exec dotnet run -c Release --project "$root/src/Zanfaro.Desktop" -- "$@"
