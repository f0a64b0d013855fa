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
NAME=tour
. scripts/window-lib.sh
window_init
[ -n "$DATA" ] && DATA=$(realpath -m "$DATA") || DATA="$WORK/data"
: > "$OUT/tour.log"

app_start "$OUT/tour.log" --data-dir "$DATA" --lang "$LANG_CODE"
# the sign-in asks the server: wait for the content it serves
wait_log "GetData success" 60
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

# session setup: stories off, chosen items on the 20-item form (a switch is found by the word it shows)
YES=Yes; [ "$LANG_CODE" = fr ] && YES=Oui
wait_control 'SessionSetupScreen/Start$'
settle 0.5
click 'SessionSetupScreen/Form/Story/Switch$' "$YES"
click 'SessionSetupScreen/Form/AllItems/Switch$' "$YES"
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
