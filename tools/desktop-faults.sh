#!/usr/bin/env bash
# Store faults of the desktop program, end to end under Xvfb (CI runs it; so can you):
#  1. single instance: a second game on the data directory of a running one exits 3 with a
#     clear message on stderr, while the first keeps running (its scene dump keeps moving) and
#     then ends normally on SIGTERM;
#  2. a prefs.db that is not a readable database (garbage; a real one cut in half) is moved
#     aside, kept byte for byte, and the game starts fresh (merit 0 in a sound new prefs.db),
#     with an error in its log, exit code 0 and a picture that is not blank.
# Every wait is bounded: this must never hang CI.
set -euo pipefail
cd "$(dirname "$0")/.."

. tools/xvfb-game.sh
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "desktop faults: FAIL: $*" >&2; for f in "$work"/*.log; do [ -f "$f" ] && sed 's/^/  | /' "$f" >&2; done; exit 1; }
. tools/stop-game.sh
frame() { $PY -c 'import json,sys; print(json.load(open(sys.argv[1]))["frame"])' "$1" 2>/dev/null || echo 0; }
merit() { $PY - "$1" <<'PY'
import sqlite3, sys
db = sqlite3.connect("file:" + sys.argv[1] + "?mode=ro", uri=True)
assert db.execute("PRAGMA integrity_check").fetchone()[0] == "ok", "integrity_check failed"
row = db.execute("SELECT kind, value FROM prefs WHERE key = 'WoodenFishScore'").fetchone()
print(row[1] if row and row[0] == "int" else "none")
PY
}

# --- 1. single instance -------------------------------------------------------------------
# A saved game to start from (the store's contract table), so a fresh start is told apart.
data="$work/data"
mkdir -p "$data"
$PY - "$data/prefs.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)")
db.executemany("INSERT INTO prefs VALUES (?, ?, ?)", [("WoodenFishScore", "int", 4321), ("GlobalRealmIndex", "int", 3), ("AvailableAssets", "float", 77.5), ("TapName", "string", "青云子")])
db.commit()
PY
"${GAME[@]}" --start-scene 1 --data-dir "$data" --seed 7 --scene-dump "$work/dump.json" --exit-after 120 >"$work/first.log" 2>&1 &
pid=$!
for _ in $(seq 1 150); do
    kill -0 "$pid" 2>/dev/null || fail "the first game ended early"
    [ -s "$work/dump.json" ] && [ "$(frame "$work/dump.json")" -gt 0 ] && break
    sleep 0.2
done
[ -s "$work/dump.json" ] || fail "the first game wrote no scene dump"

set +e
timeout 60 "${GAME[@]}" --data-dir "$data" --exit-after 5 >"$work/second.out" 2>"$work/second.log"
rc=$?
set -e
[ "$rc" -eq 3 ] || fail "the second game exited $rc, not 3"
grep -q "already running" "$work/second.log" || fail "the second game's message does not say it is already running"
kill -0 "$pid" 2>/dev/null || fail "the first game died when the second was refused"
before=$(frame "$work/dump.json")
sleep 1
after=$(frame "$work/dump.json")
[ "$after" -gt "$before" ] || fail "the first game stopped stepping (frame $before, then $after)"
stop_game "the first game"
echo "desktop faults: second game refused (exit 3: $(head -c 90 "$work/second.log")...), first kept stepping ($before -> $after frames) and ended with exit 0"

# --- 2. unreadable store files --------------------------------------------------------------
[ "$(merit "$data/prefs.db")" = 4321 ] || fail "the first game did not keep the saved merit"
for fault in garbage half; do
    dir="$work/$fault"
    mkdir -p "$dir"
    if [ "$fault" = garbage ]; then
        head -c 16384 /dev/urandom >"$dir/prefs.db"
    else
        # A real saved game (a few pages), cut in half.
        cp "$data/prefs.db" "$dir/full.db"
        size=$(stat -c %s "$dir/full.db")
        head -c $((size / 2)) "$dir/full.db" >"$dir/prefs.db"
        rm "$dir/full.db"
    fi
    cp "$dir/prefs.db" "$work/$fault.original"
    set +e
    timeout 90 "${GAME[@]}" --start-scene 1 --data-dir "$dir" --seed 7 --screenshot "$work/$fault.png" --exit-after 5 >"$work/$fault.log" 2>&1
    rc=$?
    set -e
    [ "$rc" -eq 0 ] || fail "$fault prefs.db: the game exited $rc"
    kept=$(ls "$dir"/prefs.db.unreadable-* 2>/dev/null | grep -v -- '-wal\|-shm' | head -n 1)
    [ -n "$kept" ] || fail "$fault prefs.db: not moved aside"
    cmp -s "$kept" "$work/$fault.original" || fail "$fault prefs.db: the file moved aside is not the original"
    grep -q "is not a readable database" "$dir/logs/woodenfish.log" || fail "$fault prefs.db: no error in logs/woodenfish.log"
    fresh=$(merit "$dir/prefs.db") || fail "$fault prefs.db: the new prefs.db is not sound"
    [ "$fresh" = 0 ] || fail "$fault prefs.db: the game did not start fresh (merit $fresh)"
    colours=$($PY tools/png-colours.py "$work/$fault.png")
    [ "$colours" -ge 64 ] || fail "$fault prefs.db: screenshot looks blank ($colours distinct colours)"
    echo "desktop faults: $fault prefs.db moved aside to $(basename "$kept") (kept byte for byte), fresh store with merit 0, error logged, exit 0, screenshot with $colours colours"
done
