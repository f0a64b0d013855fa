#!/usr/bin/env bash
# Runs every test of the solution. Starts the services the tests need:
# an X server (Xvfb) for the real-window tests when no display exists, and
# a PostgreSQL server for the storage tests (scripts/postgres.sh).
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkg() {
  # installs a Debian package when its command is missing and we may
  if ! command -v "$1" >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing $2"
      (apt-get update -qq || true) >/dev/null 2>&1
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$2" >/dev/null
    else
      echo "missing $1 (package $2) and cannot install it" >&2
      exit 1
    fi
  fi
}

XVFB_PID=""
cleanup() {
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  if [ -x scripts/postgres.sh ]; then scripts/postgres.sh stop || true; fi
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  need_pkg Xvfb xvfb
  for n in $(seq 90 130); do
    if [ ! -e /tmp/.X11-unix/X$n ] && [ ! -e /tmp/.X$n-lock ]; then DISP=":$n"; break; fi
  done
  Xvfb "$DISP" -screen 0 1600x1000x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  export DISPLAY="$DISP"
  sleep 1
fi
# the input window test drives a window on an X server of its own with synthetic pointer and keys
need_pkg Xvfb xvfb
need_pkg xdotool xdotool
# the window tests must run, never skip, when this script runs them
export STARPATH_REQUIRE_WINDOW_TESTS=1

if [ -x scripts/postgres.sh ]; then
  eval "$(scripts/postgres.sh start)"
fi

dotnet build StarPath.sln -c Release -nologo -v q 2>&1 | tail -n 3
set +e
dotnet test StarPath.sln -c Release --no-build -nologo 2>&1 | tee /tmp/starpath-test.log
rc=${PIPESTATUS[0]}
set -e
passed=$(grep -oE 'Passed: +[0-9]+' /tmp/starpath-test.log | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' /tmp/starpath-test.log | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' /tmp/starpath-test.log | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit $rc
