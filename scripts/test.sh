#!/usr/bin/env bash
# Runs every test of the solution. Starts the services the tests need:
# an X server (Xvfb) for the real-window tests when no display exists, and
# a PostgreSQL server for the storage tests (scripts/postgres.sh).
set -euo pipefail
cd "$(dirname "$0")/.."

. scripts/lib.sh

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
# one formatting for the repository (.editorconfig); a file that needs formatting fails the run
if ! dotnet format StarPath.sln --verify-no-changes -v q; then
  echo "FAILED: dotnet format found files to format (run: dotnet format StarPath.sln)"
  exit 1
fi
set +e
TEST_LOG=$(mktemp)
RESULTS=$(mktemp -d)
rc=0
run_project() {
  # --blame reports the test that was running if the test host crashes
  dotnet test "$1" -c Release --no-build -nologo --blame --results-directory "$RESULTS" 2>&1 | tee "$2"
  return "${PIPESTATUS[0]}"
}
for project in tests/*/*.csproj; do
  one=$(mktemp)
  run_project "$project" "$one"
  prc=$?
  if [ $prc -ne 0 ] && grep -q "Test Run Aborted" "$one" && ! grep -qE "^\s*Failed [A-Za-z]" "$one"; then
    # a crashed test host (not a failed test; its reason is printed above): run the project once more
    echo "WARNING: the test host of $project crashed; running it again"
    run_project "$project" "$one"
    prc=$?
  fi
  cat "$one" >> "$TEST_LOG"
  [ $prc -ne 0 ] && rc=$prc
done
set -e
passed=$(grep -oE 'Passed: +[0-9]+' "$TEST_LOG" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$TEST_LOG" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$TEST_LOG" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit $rc
