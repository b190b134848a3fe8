#!/usr/bin/env bash
# Installs what is missing and runs every test project. Without a DISPLAY a private Xvfb serves the
# desktop smoke test and is stopped afterwards. Arguments go to dotnet test.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/install-system-packages.sh" || exit 1

xvfb_pid=""
stop_xvfb() {
  if [ -n "$xvfb_pid" ]; then
    kill "$xvfb_pid" 2>/dev/null
    wait "$xvfb_pid" 2>/dev/null
    xvfb_pid=""
  fi
}
trap stop_xvfb EXIT

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 190); do
    if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then
      Xvfb ":$n" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      # wait until the server answers (or died because another one took the number)
      for _ in $(seq 1 50); do
        if xdpyinfo -display ":$n" >/dev/null 2>&1; then
          export DISPLAY=":$n"
          break 2
        fi
        if ! kill -0 "$xvfb_pid" 2>/dev/null; then
          xvfb_pid=""
          break
        fi
        sleep 0.1
      done
      stop_xvfb
    fi
  done
  if [ -z "${DISPLAY:-}" ]; then
    echo "Could not start Xvfb; the desktop smoke test will start its own or fail." >&2
  fi
fi

dotnet test "$root/Zanfaro.slnx" -c Release "$@"
status=$?
stop_xvfb
exit $status
