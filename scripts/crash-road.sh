#!/usr/bin/env bash
# The crash road in the real window: a session with its stories (items 1, 4 and 5 on two planets) is
# played with real mouse and keys until the middle of the second chapter; there the server stops
# answering (the last save stays in the local save file) and the application is killed with SIGKILL.
# A second start on the same data folder sends the file left behind, the therapist signs in, finds
# the patient and relaunches the last session, which is played to its end.
#
#   bash scripts/crash-road.sh OUT_DIR
#
# OUT_DIR receives the screenshots (NN-name.png), run1.log and run2.log (the two runs of the
# application), server.log and server.db (a standalone server on SQLite, started here), data/ (the
# application's data folder) and patient.txt (the patient's number).
set -euo pipefail
cd "$(dirname "$0")/.."

[ $# -eq 1 ] || { echo "usage: bash scripts/crash-road.sh OUT_DIR" >&2; exit 2; }
mkdir -p "$1"
OUT=$(cd "$1" && pwd)
NAME=crash-road
. scripts/window-lib.sh
window_init
DATA="$OUT/data"
SERVER_PID=""
on_cleanup() {
  [ -n "$SERVER_PID" ] || return 0
  kill -CONT "$SERVER_PID" 2>/dev/null || true
  kill "$SERVER_PID" 2>/dev/null || true
  wait "$SERVER_PID" 2>/dev/null || true
}
: > "$OUT/server.log"; : > "$OUT/run1.log"; : > "$OUT/run2.log"

# a standalone server on a free port, beside the application's own files (content, manuals)
(cd "$WORK" && exec dotnet "$(dirname "$APP")/StarPath.Server.dll" --urls http://127.0.0.1:0 --db "$OUT/server.db" --seed-demo) >> "$OUT/server.log" 2>&1 &
SERVER_PID=$!
for ((i = 0; i < 300; i++)); do grep -q "listening on" "$OUT/server.log" && break; sleep 0.1; done
URL=$(grep -o "listening on http://[0-9.:]*" "$OUT/server.log" | head -n 1 | sed 's/listening on //')
[ -n "$URL" ] || fail "the server did not start: $(cat "$OUT/server.log")"
PATIENT_ID=$(printf 'C%05d' $((RANDOM % 100000)))
PATIENT="CR$PATIENT_ID"

sign_in() {
  wait_log "GetData success" 60
  wait_control 'LoginScreen/.*/SignIn$'
  type_into 'Login/Field$' 'demo@starpath.local'
  key Tab
  type_into 'Password/Field$' 'Demo1234' '********'
  click 'LoginScreen/.*/SignIn$'
  wait_log "Sign-in accepted"
  wait_control 'HomeScreen/.*/NewPatient$'
}

# scores the item whose administration panel is shown
score() {
  click 'PassationScreen/Actions/Launch$'
  wait_control 'QuotationScreen/.*/Quote3$'
  click "QuotationScreen/.*/Quote$1\$"
  click 'QuotationScreen/Actions/Confirm$'
}

uploads() { log_count "data sent successfully"; }

# waits until no upload has come for two seconds
settle_uploads() {
  local last=-1 now i
  for ((i = 0; i < 30; i++)); do
    now=$(uploads)
    [ "$now" = "$last" ] && return 0
    last=$now
    sleep 2
  done
}

wait_uploads() {
  local want=$1 i
  for ((i = 0; i < 300; i++)); do [ "$(uploads)" -ge "$want" ] && return 0; sleep 0.1; done
  fail "$want uploads expected, $(uploads) made"
}

# ---- the first run, up to the kill ----
app_start "$OUT/run1.log" --data-dir "$DATA" --server "$URL" --lang en
sign_in
click 'HomeScreen/.*/NewPatient$'
wait_control 'AddPatientScreen/.*/Initials/Field$'
settle 0.5
type_into 'Initials/Field$' 'CR'
key Tab
type_into 'Id/Field$' "$PATIENT_ID"
click 'AddPatientScreen/.*/Create$'
wait_control 'HomeScreen/.*PatientRow$' "$PATIENT"
click 'HomeScreen/.*/NewSession$'

# the setup: stories on, one story to choose, items 1 (first planet), 4 and 5 (second planet)
wait_control 'SessionSetupScreen/Start$'
settle 0.5
click 'SessionSetupScreen/Form/AllItems/Switch$' 'Yes'
click 'SessionSetupScreen/Form/ItemList$'
wait_control 'ItemListScreen/Done$'
settle 0.5
layout
awk -F'\t' '$1 ~ /ItemListEntry\/Check$/ && $8 == "checked" && $7 !~ /^(1|4|5)\. / { print $2, $3 }' "$LAYOUT" > "$WORK/untick"
while read -r x y; do click_at "$x" "$y"; done < "$WORK/untick"
click 'ItemListScreen/Done$'
wait_control 'SessionSetupScreen/Start$'
for ((i = 0; i < 5; i++)); do
  layout
  [ -n "$(find_control 'SessionSetupScreen/Form/Count/Field$' '^1$')" ] && break
  click 'SessionSetupScreen/Form/Count/Minus$'
done
[ -n "$(find_control 'SessionSetupScreen/Form/Count/Field$' '^1$')" ] || fail "the number of stories is not 1"
shot session-setup
click 'SessionSetupScreen/Start$'

# the introduction, then the story choice on the star map
advance_until 'Starmap[^/]*/.*/StoryToggle$'
settle
shot story-choice
click 'Starmap[^/]*/.*/StoryToggle$'
click 'Starmap[^/]*/Go/Play$'
click 'ConfirmLaunch/Card/Yes$'
settle 1.5

# the first planet: its chapter with item 1, back on the map with the planet finished
wait_control 'Starmap[^/]*/Go/Play$'
click 'Starmap[^/]*/Go/Play$'
advance_until 'PassationScreen/Actions/Launch$'
score 2
advance_until 'Starmap[^/]*/Go/Play$'
settle 1.5
shot first-planet-finished
settle_uploads
before=$(uploads)

# the second planet: item 4 scored and sent, then item 5's panel
click 'Starmap[^/]*/Go/Play$'
advance_until 'PassationScreen/Actions/Launch$'
score 1
wait_uploads $((before + 1))
wait_control 'PassationScreen/Actions/Launch$'
settle
# the server stops answering: the save of item 5 is written to the local file and its upload waits
kill -STOP "$SERVER_PID"
score 3
for ((i = 0; i < 100; i++)); do [ -f "$DATA/local_save.save" ] && break; sleep 0.1; done
[ -f "$DATA/local_save.save" ] || fail "no local save file after the score of item 5"
sleep 1
shot before-the-kill
echo "$(uploads)" > "$OUT/run1-uploads.txt"
app_kill
kill -CONT "$SERVER_PID"

# ---- the second run on the same data folder ----
app_start "$OUT/run2.log" --data-dir "$DATA" --server "$URL" --lang en
# the file left behind is sent at start-up, before anyone signs in
wait_uploads 1
sign_in
click 'HomeScreen/.*/Code/Field$'
type_into 'Code/Field$' "$PATIENT"
wait_control 'HomeScreen/.*/LastSession$' '' 30
settle
shot patient-found
click 'HomeScreen/.*/LastSession$'

# the star map again, in its play phase, both planets finished (their items are): the child goes on
# to the outro planet with the arrow and plays the outro, then the session ends
wait_control 'Starmap[^/]*/PlayStory/Next$' '' 60
settle 1.5
shot session-resumed
for ((i = 0; i < 6; i++)); do
  layout
  [ -n "$(find_control 'Starmap[^/]*/Outro/Button$')" ] && break
  click 'Starmap[^/]*/PlayStory/Next$'
  sleep 0.8
done
click 'Starmap[^/]*/Outro/Button$'
advance_until 'EndSessionScreen/.*/PatientFile$'
settle
shot end-of-session
# the usage events are written out with the statistics loop's next batch (every 5 seconds): the
# outro's start is waited for before the application is closed
wait_log 'chapter_start .*"chapterIndex":20' 20
echo "$PATIENT" > "$OUT/patient.txt"
echo "$NAME: $PATIENT played, killed and resumed; screens in $OUT"
