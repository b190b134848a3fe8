#!/usr/bin/env bash
# Runs every test: installs what is missing, starts a private Xvfb when no DISPLAY is set (for the desktop
# smoke test; stopped afterwards), runs the suite and exits with its result. Arguments go to dotnet test.
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-system-packages.sh || exit 1

xvfb_pid=""
stop_xvfb() {
  if [ -n "$xvfb_pid" ]; then
    kill "$xvfb_pid" 2>/dev/null
    wait "$xvfb_pid" 2>/dev/null
    xvfb_pid=""
  fi
}
trap stop_xvfb EXIT

if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 190); do
    if [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; then
      continue
    fi
    Xvfb ":$n" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    # wait until it answers; if another server took the number meanwhile, it dies and the next is tried
    for _ in $(seq 1 50); do
      if xdpyinfo -display ":$n" >/dev/null 2>&1; then
        export DISPLAY=":$n"
        break
      fi
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    [ -n "${DISPLAY:-}" ] && break
    stop_xvfb
  done
  [ -n "${DISPLAY:-}" ] || echo "Could not start Xvfb; the desktop smoke test starts its own." >&2
fi

# the code's conventions (.editorconfig) hold; a file that breaks them fails the run after the tests
format_status=0
if ! dotnet format Zanfaro.slnx --verify-no-changes; then
  echo "Formatting differs from .editorconfig: run 'dotnet format Zanfaro.slnx' and commit the result." >&2
  format_status=1
fi

log=$(mktemp)
# built once with every core, then the test projects one after another: each starts many real servers, and
# running the projects side by side starved their thread pools into time-outs
dotnet build Zanfaro.slnx -c Release -v q -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [ "$status" -eq 0 ]; then
  # a hung test is killed and reported instead of holding the run
  dotnet test Zanfaro.slnx -c Release --no-build -m:1 --blame-hang-timeout 10m "$@" 2>&1 | tee -a "$log"
  status=${PIPESTATUS[0]}
fi
stop_xvfb

# one closing line for the whole suite
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$format_status" -eq 0 ] || { echo "Formatting check failed (see above)." >&2; [ "$status" -ne 0 ] || status=1; }
exit "$status"
