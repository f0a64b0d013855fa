# Driving the real application window from a script: an X server of the script's own (Xvfb), the
# application started with --dump-layout, and real mouse and keys (xdotool) aimed at the controls the
# application itself lists (F11 writes them with their rectangles). Sourced by tour.sh and crash-road.sh.
#
# The sourcing script sets OUT (its output folder) and NAME (the name in its messages), then calls
# window_init; APP is the application's dll, WORK a folder removed at the end, LOG the log of the
# running application (app_start sets it), LAYOUT the controls last seen.

window_init() {
  for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null || { echo "$NAME: $tool is needed (apt-get install xvfb xdotool)" >&2; exit 2; }
  done
  APP=${STARPATH_APP:-src/StarPath.Desktop/bin/Release/net10.0/StarPath.Desktop.dll}
  if [ ! -f "$APP" ]; then dotnet build src/StarPath.Desktop -c Release -nologo -v q >&2; fi
  APP=$(cd "$(dirname "$APP")" && pwd)/$(basename "$APP")
  WORK=$(mktemp -d)
  LAYOUT="$WORK/layout.tsv"
  LOG=/dev/null
  XVFB_PID=""; APP_PID=""
  trap window_cleanup EXIT
  # an X server of the script's own: Xvfb picks a free display and writes its number to descriptor 3
  Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$WORK/display" 2>/dev/null &
  XVFB_PID=$!
  local i
  for ((i = 0; i < 100; i++)); do [ -s "$WORK/display" ] && break; sleep 0.1; done
  [ -s "$WORK/display" ] || { echo "$NAME: Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$(head -n 1 "$WORK/display")"
}

# the sourcing script may define on_cleanup (stops what it started itself)
window_cleanup() {
  # the application ignores SIGTERM
  if [ -n "$APP_PID" ]; then kill -9 "$APP_PID" 2>/dev/null || true; wait "$APP_PID" 2>/dev/null || true; fi
  if declare -F on_cleanup >/dev/null; then on_cleanup || true; fi
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  [ -f "$LAYOUT" ] && cp "$LAYOUT" "$OUT/layout.tsv" 2>/dev/null || true
  rm -rf "$WORK"
}

# starts the application (its log appended to $1, the other arguments passed on) in a window of the
# reference size, from the work folder, and waits for its first frame
app_start() {
  LOG=$1; shift
  (cd "$WORK" && exec dotnet "$APP" --width 1280 --height 800 --dump-layout "$LAYOUT" "$@") >> "$LOG" 2>&1 &
  APP_PID=$!
  wait_log "First frame drawn" 60
  WIN=$(xdotool search --sync --name '^StarPath$' | head -n 1)
}

# kills the application with SIGKILL: no handler, no flush, it stops where it is
app_kill() {
  kill -9 "$APP_PID" 2>/dev/null || true
  wait "$APP_PID" 2>/dev/null || true
  APP_PID=""
}

fail() {
  echo "$NAME: $*" >&2
  [ -f "$LAYOUT" ] && { echo "$NAME: controls on screen:" >&2; cut -f1,6,7 "$LAYOUT" >&2; }
  exit 1
}

log_count() { grep -c -- "$1" "$LOG" || true; }

# waits for a log line holding the text (seconds, default 30)
wait_log() {
  local text=$1 t=${2:-30} i
  for ((i = 0; i < t * 10; i++)); do grep -q -- "$text" "$LOG" && return 0; sleep 0.1; done
  fail "no log line '$text' after ${t}s"
}

# F11: the application writes the controls on screen to $LAYOUT
layout() {
  local n i
  n=$(log_count "Layout written to")
  xdotool key F11
  for ((i = 0; i < 100; i++)); do [ "$(log_count "Layout written to")" -gt "$n" ] && return 0; sleep 0.05; done
  fail "no layout written"
}

# the centre "x y" of the first usable control whose path matches $1 (and text matches $2), or nothing
find_control() {
  awk -F'\t' -v p="$1" -v t="${2:-}" '$1 ~ p && $7 ~ t && $6 == "on" { print $2, $3; exit }' "$LAYOUT"
}

# waits until a usable control matches (path regex, text regex, seconds)
wait_control() {
  local p=$1 t=${2:-} s=${3:-30} i
  for ((i = 0; i < s * 4; i++)); do
    layout
    [ -n "$(find_control "$p" "$t")" ] && return 0
    sleep 0.25
  done
  fail "no control '$p' '$t' after ${s}s"
}

click_at() {
  # the pointer moves in one poll and the button goes down in a later one: a press where the pointer was
  xdotool mousemove --window "$WIN" "$1" "$2" sleep 0.1 mousedown 1 sleep 0.12 mouseup 1
  sleep 0.3
}

# clicks the control (path regex, text regex), waiting for it to be there
click() {
  wait_control "$@"
  # shellcheck disable=SC2046
  click_at $(find_control "$1" "${2:-}")
}

# types into the focused field and checks the field (path regex) holds the text (masked for a password)
type_into() {
  local field=$1 text=$2 shown=${3:-$2} attempt i
  for ((attempt = 0; attempt < 3; attempt++)); do
    xdotool type --delay 50 "$text"
    for ((i = 0; i < 10; i++)); do
      sleep 0.3
      layout
      awk -F'\t' -v p="$field" -v t="$shown" '$1 ~ p && $7 == t { found = 1 } END { exit !found }' "$LAYOUT" && return 0
    done
    # a key lost on a busy machine: empty the focused field and type again
    xdotool key --delay 30 End $(printf 'BackSpace %.0s' $(seq $((${#text} + 8))))
    sleep 0.3
  done
  fail "the field '$field' does not hold what was typed"
}

key() { xdotool key "$1"; sleep 0.3; }

SHOTS=0
# F12: a screenshot of the screen as it is, copied into OUT_DIR as NN-name.png
shot() {
  local n i file
  n=$(log_count "Screenshot saved to")
  xdotool key F12
  for ((i = 0; i < 200; i++)); do [ "$(log_count "Screenshot saved to")" -gt "$n" ] && break; sleep 0.05; done
  file=$(grep "Screenshot saved to" "$LOG" | sed -n "$((n + 1))p" | sed 's/.*Screenshot saved to //')
  [ -f "$file" ] || fail "no screenshot for $1"
  SHOTS=$((SHOTS + 1))
  cp "$file" "$OUT/$(printf %02d $SHOTS)-$1.png"
}

# settles: a screen's entrance has finished (a short pause, then the layout)
settle() { sleep "${1:-0.8}"; layout; }

# clicks Next through story slides (and closes a reward card) until a control matching $1 is usable
advance_until() {
  local target=$1 i
  for ((i = 0; i < 60; i++)); do
    layout
    [ -n "$(find_control "$target")" ] && return 0
    if [ -n "$(find_control 'CardPopup/.*/Close$')" ]; then click 'CardPopup/.*/Close$'
    elif [ -n "$(find_control 'StoryUIScreen/Next$')" ]; then click 'StoryUIScreen/Next$'; sleep 0.6
    else sleep 0.5; fi
  done
  fail "no control '$target' after going through the story"
}
