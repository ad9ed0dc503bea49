#!/usr/bin/env bash
# A background bought with stones in the desktop program, then the program killed with SIGKILL
# at 20 seeded moments from 0 to 1 s after the confirm click (CI runs it; so can you). Each run
# has a fresh data dir with 20000 stones; after each kill prefs.db must pass integrity_check and
# hold either 20000 stones with the background locked, or 20000 - 12888 stones with it owned.
# Every wait is bounded and waits on the scene dump, not on a guess: this must never hang CI.
# KEEP=1 keeps the scratch folder (data dirs, scene dumps, the last log) for a look afterwards.
set -euo pipefail
cd "$(dirname "$0")/.."

. tools/xvfb-game.sh
FIND=tools/scene-dump-find.py
KILLS=20
START=20000
PRICE=12888
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "desktop purchase kill: FAIL: $*" >&2; [ -n "${KEEP:-}" ] && echo "kept $work" >&2; [ -f "$work/game.log" ] && sed 's/^/  | /' "$work/game.log" | tail -n 30 >&2; exit 1; }

# The kill moments, in seconds after the confirm click, from a fixed seed: cubed, so that some
# fall within the frame or two before the game takes the click, and the rest up to 1 s after.
mapfile -t moments < <($PY -c 'import random; r = random.Random(20261225); print("\n".join("%.3f" % (r.random() ** 3) for _ in range(20)))')

# The game's visible window, looked up afresh (the host may replace it while it starts).
window() {
    local w
    for _ in $(seq 1 150); do
        kill -0 "$pid" 2>/dev/null || fail "run $run: the game ended early"
        w=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | tail -n 1 || true)
        [ -n "$w" ] && { echo "$w"; return; }
        sleep 0.2
    done
    fail "run $run: no window"
}

# Waits until OBJECT is active in the scene dump and has been for 0.6 s of game time (the
# panels grow in over 0.3 s and the dump's rects do not show the growing), then prints its
# centre; "none" after TRIES tenths of a second without it.
settled() {
    local tries="${2:-300}" now first="" t
    for _ in $(seq 1 "$tries"); do
        kill -0 "$pid" 2>/dev/null || fail "run $run: the game ended early"
        now=$($PY "$FIND" "$dump" "$1" 2>/dev/null || true)
        t=$($PY -c 'import json,sys; print(json.load(open(sys.argv[1]))["time"])' "$dump" 2>/dev/null || echo 0)
        if [ -z "$now" ]; then
            first=""
        elif [ -z "$first" ]; then
            first="$t"
        elif $PY -c 'import sys; sys.exit(0 if float(sys.argv[1]) >= float(sys.argv[2]) + 0.6 else 1)' "$t" "$first"; then
            echo "$now"
            return
        fi
        sleep 0.1
    done
    echo none
}

click() {
    local xy win
    xy=$(settled "$1")
    [ "$xy" != none ] || fail "run $run: $1 never showed in the scene dump"
    win=$(window)
    xdotool mousemove --window "$win" ${xy% *} ${xy#* } click 1
}

# Clicks TARGET until NEXT shows (a click while the window is still settling can go unseen).
press() {
    local got
    for _ in 1 2 3 4 5; do
        click "$1"
        got=$(settled "$2" 50) # ends the script when the game has ended
        [ "$got" != none ] && return
    done
    fail "run $run: clicking $1 never brought up $2"
}

# A store's integrity, stones and how many paid backgrounds it owns (a retried page click may
# have gone one page further), read-only.
read_store() {
    $PY - "$1" <<'PY'
import sqlite3, sys
db = sqlite3.connect("file:" + sys.argv[1] + "?mode=ro", uri=True)
check = db.execute("PRAGMA integrity_check").fetchone()[0]
def value(key):
    row = db.execute("SELECT value FROM prefs WHERE key = ?", (key,)).fetchone()
    return row[0] if row else None
print(check, value("AvailableAssets"), (value("PerPanul_1") or 0) + (value("PerPanul_2") or 0))
PY
}

before=0
after=0
began=$(date +%s)
for run in $(seq 1 "$KILLS"); do
    data="$work/run$run"
    dump="$work/dump$run.json"
    mkdir -p "$data"
    $PY - "$data/prefs.db" "$START" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)")
db.executemany("INSERT INTO prefs VALUES (?, ?, ?)", [("AvailableAssets", "float", float(sys.argv[2])), ("PerPanul_0", "int", 1)])
db.commit()
PY
    # --start-scene 1 goes straight to the main scene, signed in, as the other desktop runs do.
    "${GAME[@]}" --start-scene 1 --data-dir "$data" --seed "$run" --scene-dump "$dump" --exit-after 120 >"$work/game.log" 2>&1 &
    pid=$!
    press UIBtn1 "PerPanul/NextBtn"                 # 背景
    press "PerPanul/NextBtn" "PerPanul/LsBuyItemBtn" # a paid background
    press "PerPanul/LsBuyItemBtn" SureBuyBtn         # 12888 灵石购买
    click SureBuyBtn                                 # 确定, once
    wait_s=${moments[$((run - 1))]}
    sleep "$wait_s"
    kill -KILL "$pid"
    set +e
    wait "$pid" 2>/dev/null
    set -e
    pid=""
    read -r check stones owned < <(read_store "$data/prefs.db") || fail "run $run: prefs.db unreadable after the kill"
    [ "$check" = ok ] || fail "run $run: integrity_check says $check"
    if $PY -c 'import sys; sys.exit(0 if float(sys.argv[1]) == float(sys.argv[2]) and sys.argv[3] == "0" else 1)' "$stones" "$START" "$owned"; then
        before=$((before + 1))
    elif $PY -c 'import sys; sys.exit(0 if float(sys.argv[1]) == float(sys.argv[2]) and sys.argv[3] == "1" else 1)' "$stones" "$((START - PRICE))" "$owned"; then
        after=$((after + 1))
    else
        fail "run $run, killed ${wait_s} s after the click: $stones stones with $owned paid backgrounds owned"
    fi
done
# Not one purchase landing means the clicks missed, and the runs showed nothing.
[ "$after" -gt 0 ] || fail "no run bought the background ($before of $KILLS killed before the purchase)"
echo "desktop purchase kill: $KILLS SIGKILLs 0 to 1 s after the confirm click: $before before the purchase ($START stones, locked), $after after it ($((START - PRICE)) stones, owned), never one without the other; integrity_check ok every time ($(( $(date +%s) - began )) s)"
