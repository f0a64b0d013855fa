#!/usr/bin/env bash
# A scripted tour of the real application window: plays a short session (20-item form, two items,
# stories off) from the sign-in to the export with real mouse and keyboard input (xdotool) on an X
# server of its own (Xvfb), and writes a screenshot of every screen it passes into OUT_DIR.
#
#   bash scripts/tour.sh OUT_DIR [--lang fr|en] [--data-dir DIR]
#
# The application is the built StarPath.Desktop.dll (STARPATH_APP names another one; it is built when
# missing). Where to click comes from the application itself: with --dump-layout, F11 writes the
# controls on screen with their rectangles, so the tour finds each button by name, not by position.
# OUT_DIR also receives tour.log (the application's log) and layout.tsv (the last controls seen).
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: bash scripts/tour.sh OUT_DIR [--lang fr|en] [--data-dir DIR]" >&2; exit 2; }
[ $# -ge 1 ] || usage
OUT=$1; shift
LANG_CODE=en
DATA=""
while [ $# -gt 0 ]; do
  case "$1" in
    --lang) LANG_CODE=${2:?}; shift 2 ;;
    --data-dir) DATA=${2:?}; shift 2 ;;
    *) usage ;;
  esac
done
mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "tour: $tool is needed (apt-get install xvfb xdotool)" >&2; exit 2; }
done

APP=${STARPATH_APP:-src/StarPath.Desktop/bin/Release/net10.0/StarPath.Desktop.dll}
if [ ! -f "$APP" ]; then dotnet build src/StarPath.Desktop -c Release -nologo -v q >&2; fi
APP=$(cd "$(dirname "$APP")" && pwd)/$(basename "$APP")
WORK=$(mktemp -d)
[ -n "$DATA" ] && DATA=$(realpath -m "$DATA") || DATA="$WORK/data"
LOG="$OUT/tour.log"
LAYOUT="$WORK/layout.tsv"
: > "$LOG"

XVFB_PID=""; APP_PID=""
cleanup() {
  # the application ignores SIGTERM
  [ -n "$APP_PID" ] && kill -9 "$APP_PID" 2>/dev/null || true
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  [ -f "$LAYOUT" ] && cp "$LAYOUT" "$OUT/layout.tsv" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

# an X server of the tour's own: Xvfb picks a free display and writes its number to descriptor 3
Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$WORK/display" 2>/dev/null &
XVFB_PID=$!
for ((i = 0; i < 100; i++)); do [ -s "$WORK/display" ] && break; sleep 0.1; done
DISP=$(head -n 1 "$WORK/display")
[ -n "$DISP" ] || { echo "tour: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$DISP"

fail() {
  echo "tour: $*" >&2
  [ -f "$LAYOUT" ] && { echo "tour: controls on screen:" >&2; cut -f1,6,7 "$LAYOUT" >&2; }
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
  local field=$1 text=$2 shown=${3:-$2}
  xdotool type --delay 50 "$text"
  sleep 0.3
  layout
  awk -F'\t' -v p="$field" -v t="$shown" '$1 ~ p && $7 == t { found = 1 } END { exit !found }' "$LAYOUT" \
    || fail "the field '$field' does not hold what was typed"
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

(cd "$WORK" && exec dotnet "$APP" --data-dir "$DATA" --lang "$LANG_CODE" --width 1280 --height 800 --dump-layout "$LAYOUT") >> "$LOG" 2>&1 &
APP_PID=$!
wait_log "First frame drawn" 60
# the sign-in asks the server: wait for the content it serves
wait_log "GetData success" 60
WIN=$(xdotool search --sync --name '^StarPath$' | head -n 1)
PATIENT_ID=$(printf 'T%05d' $((RANDOM % 100000)))

# sign-in: the address field has the focus; Tab to the password, a click on the button
wait_control 'LoginScreen/.*/SignIn$'
type_into 'Login/Field$' 'demo@starpath.local'
key Tab
type_into 'Password/Field$' 'Demo1234' '********'
shot sign-in
click 'LoginScreen/.*/SignIn$'
wait_log "Sign-in accepted"

# home, then the new patient: two initials and an identifier
wait_control 'HomeScreen/.*/NewPatient$'
settle
shot home
click 'HomeScreen/.*/NewPatient$'
wait_control 'AddPatientScreen/.*/Initials/Field$'
settle 0.5
type_into 'Initials/Field$' 'TR'
key Tab
type_into 'Id/Field$' "$PATIENT_ID"
shot new-patient
click 'AddPatientScreen/.*/Create$'
# back home, the new patient found and chosen
wait_control 'HomeScreen/.*/NewSession$'
wait_control 'HomeScreen/.*PatientRow$' "TR$PATIENT_ID"
settle
shot home-patient
click 'HomeScreen/.*/NewSession$'

# session setup: stories off, chosen items on the 20-item form
wait_control 'SessionSetupScreen/Start$'
settle 0.5
click 'SessionSetupScreen/Form/Story/Switch$' 'Yes'
click 'SessionSetupScreen/Form/AllItems/Switch$' 'Yes'
click 'SessionSetupScreen/Form/ScaleForm/Switch$' '32'
click 'SessionSetupScreen/Form/ItemList$'
wait_control 'ItemListScreen/Done$'
settle 0.5
# keep items 1 and 2: every other ticked entry is unticked (the entries stay where they are)
layout
awk -F'\t' '$1 ~ /ItemListEntry\/Check$/ && $8 == "checked" && $7 !~ /^(1|2)\. / { print $2, $3 }' "$LAYOUT" > "$WORK/untick"
while read -r x y; do click_at "$x" "$y"; done < "$WORK/untick"
layout
[ "$(awk -F'\t' '$1 ~ /ItemListEntry\/Check$/ && $8 == "checked"' "$LAYOUT" | wc -l)" -eq 2 ] || fail "the item list does not hold the two items"
shot item-list
click 'ItemListScreen/Done$'
wait_control 'SessionSetupScreen/Start$'
settle 0.5
shot session-setup
click 'SessionSetupScreen/Start$'

# the two items: the administration panel, then the scoring with a score
for score in 2 3; do
  wait_control 'PassationScreen/Actions/Launch$' '' 60
  settle 1.2
  [ "$score" = 2 ] && shot item-panel
  click 'PassationScreen/Actions/Launch$'
  wait_control 'QuotationScreen/.*/Quote3$'
  settle 0.5
  click "QuotationScreen/.*/Quote$score\$"
  [ "$score" = 2 ] && shot scoring
  click 'QuotationScreen/Actions/Confirm$'
done

# the rest of the run: the short story slides (Next) up to the reward card, then the end of the session
story_shot=0
for ((i = 0; i < 40; i++)); do
  settle 1
  if [ -n "$(find_control 'EndSessionScreen/.*/PatientFile$')" ]; then break; fi
  if [ -n "$(find_control 'CardPopup/.*/Close$')" ]; then
    shot reward-card
    click 'CardPopup/.*/Close$'
    continue
  fi
  if [ -n "$(find_control 'StoryUIScreen/Next$')" ]; then
    [ $story_shot = 0 ] && { shot story-slide; story_shot=1; }
    click 'StoryUIScreen/Next$'
  fi
done
wait_control 'EndSessionScreen/.*/PatientFile$'
settle
shot end-of-session
click 'EndSessionScreen/.*/PatientFile$'

# the patient's file: rate the session, export it
wait_control 'PatientFileScreen/Detail/Export$'
settle
click 'PatientFileScreen/Detail/Group0/Level2$'
click 'PatientFileScreen/Detail/Group2/Level3$'
shot patient-file
click 'PatientFileScreen/Detail/Export$'
wait_control 'ExportConfirmPopup/Card/Confirm$'
settle 0.5
shot export-confirm
click 'ExportConfirmPopup/Card/Confirm$'
wait_control 'ExportSuccessPopup/Card/Ok$'
settle 0.5
shot export-done
click 'ExportSuccessPopup/Card/Ok$'
wait_log "Session exported"
echo "TR$PATIENT_ID" > "$OUT/patient.txt"
echo "tour: $SHOTS screens in $OUT, patient TR$PATIENT_ID exported"
