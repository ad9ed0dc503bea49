#!/usr/bin/env bash
# Smoke and click test of the desktop program under Xvfb (CI runs it; so can you).
#  1. the game with a fresh data dir: a screenshot after a few seconds, exit code 0, a picture
#     that is not blank;
#  2. 20 quick clicks (no hold) on the wooden fish in the main scene must add exactly 20 merit
#     (skin 1 gives 1 a strike), read back from the scene dump; then SIGTERM must end the program
#     normally (exit 0);
#  3. the window unmapped for 3 s and mapped again (xdotool; with no window manager that is how
#     a window hides here): the frames stepped meanwhile draw nothing, and drawing resumes after.
# Every wait is bounded: this must never hang CI.
set -euo pipefail
cd "$(dirname "$0")/.."

. tools/xvfb-game.sh
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "desktop smoke: FAIL: $*" >&2; for f in "$work"/*.log; do [ -f "$f" ] && sed 's/^/  | /' "$f" >&2; done; exit 1; }

# Sets wid to the game's window once it shows and its scene dump ($1) is written.
wait_for_window() {
    wid=""
    for _ in $(seq 1 100); do
        kill -0 "$pid" 2>/dev/null || fail "program ended early"
        wid=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | tail -n 1 || true)
        [ -n "$wid" ] && [ -s "$1" ] && break
        sleep 0.2
    done
    [ -n "$wid" ] || fail "no window found"
}

. tools/stop-game.sh
. tools/click-test.sh

# --- 1. smoke run -----------------------------------------------------------------------
start=$(date +%s.%N)
set +e
timeout 90 "${GAME[@]}" --data-dir "$work/data" --seed 7 --screenshot "$work/shot.png" --exit-after 6 \
    --frame-stats "$work/frames.json" >"$work/smoke.log" 2>&1
rc=$?
set -e
[ "$rc" -eq 0 ] || fail "smoke run exited $rc"
[ -s "$work/shot.png" ] || fail "no screenshot"
colours=$(/usr/bin/python3 tools/png-colours.py "$work/shot.png")
[ "$colours" -ge 64 ] || fail "screenshot looks blank ($colours distinct colours)"
echo "desktop smoke: exit 0, screenshot with $colours distinct colours, $(tr -d '\n ' < "$work/frames.json")"

# --- 2. click test ----------------------------------------------------------------------
"${GAME[@]}" --start-scene 1 --data-dir "$work/data2" --seed 7 --scene-dump "$work/dump.json" --exit-after 120 >"$work/click.log" 2>&1 &
pid=$!
wait_for_window "$work/dump.json"
twenty_clicks "$work/dump.json" "$wid"
stop_game "the program"
echo "desktop click test: 20 quick clicks on the wooden fish added 20 merit, SIGTERM exit 0"

# --- 3. hidden window -------------------------------------------------------------------
# Under the stress load every shown frame changes, so every shown frame is presented.
"${GAME[@]}" --start-scene 1 --stress --data-dir "$work/data3" --seed 7 --scene-dump "$work/dump3.json" \
    --frame-stats "$work/hidden.json" --exit-after 120 >"$work/hidden.log" 2>&1 &
pid=$!
wait_for_window "$work/dump3.json"
sleep 2
xdotool windowunmap --sync "$wid" || fail "could not unmap the window"
sleep 3
xdotool windowmap --sync "$wid" || fail "could not map the window again"
sleep 3
stop_game "the hidden-window run"
read -r frames presented hidden < <(/usr/bin/python3 -c 'import json, sys; d = json.load(open(sys.argv[1])); print(d["frames"], d["frames_presented"], d["frames_hidden"])' "$work/hidden.json")
# About 3 s of some 8-10 s hidden (at least 60 frames of them, whatever a loaded machine did to the
# rest of the run); nearly every other frame presented (so drawing came back once mapped).
[ "$hidden" -ge 60 ] || fail "only $hidden of $frames frames were counted hidden while the window was unmapped for 3 s"
[ "$hidden" -le $((frames * 55 / 100)) ] || fail "$hidden of $frames frames counted hidden: the window stayed hidden after it was mapped again"
[ "$presented" -ge $(((frames - hidden) * 9 / 10)) ] || fail "$presented of $((frames - hidden)) shown frames under the stress load were presented"
echo "desktop hidden-window test: $hidden of $frames frames stepped unmapped drew nothing, $presented of the other $((frames - hidden)) presented"
