#!/usr/bin/env bash
# The save that follows the account: two game windows, two data directories, one account, one
# online service on loopback (under Xvfb).
#  1. builds and starts the service (embedded SQLite, its own CA) with a fresh data directory;
#  2. window A signs in with a new account and strikes the fish; its save goes up (a copy every
#     SAVE_EVERY seconds of play, 10 here);
#  3. the account's device credential is carried to a second data directory (its key and the
#     remembered account: another machine), where window B signs in as that account: A's merit
#     must be B's after its sign-in;
#  4. both strike on (A first, so its copy goes up, then B): B's next upload finds the copy moved
#     on and asks the player to choose (screenshot: docs/cloud-save-choice.png, or OUT_DIR); the
#     script keeps B's own save, and the copy not chosen must be in B's backups folder with A's merit;
#  5. stops everything: each window must end with exit 0, the service with exit 0 on SIGTERM.
# Every wait is bounded; nothing is left running.
#   tools/cloud-save-two-windows.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

XVFB_SECONDS="${XVFB_SECONDS:-300}"
. tools/xvfb-game.sh
. tools/game-windows.sh
out="${1:-docs}"
work="$(mktemp -d)"
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null || true; done
    sleep 0.5
    for p in "${pids[@]}"; do kill -9 "$p" 2>/dev/null || true; done
    rm -rf "$work"
}
trap cleanup EXIT
fail() {
    echo "cloud save two windows: FAIL: $*" >&2
    for f in "$work"/*.log; do [ -f "$f" ] && { echo "  -- $f" >&2; grep -v "^\s*$" "$f" | tail -n 25 | sed 's/^/  | /' >&2; }; done
    exit 1
}

. tools/service-program.sh
port="${ONLINE_PORT:-$(free_port)}"
"${SERVER[@]}" --Server:DataDirectory="$work/server" --Server:Listen="https://127.0.0.1:$port" >"$work/server.log" 2>&1 &
pids+=($!)
server_pid=$!
ca="$work/server/tls/ca.crt"
for _ in $(seq 1 150); do
    [ -s "$ca" ] && grep -q "Now listening on" "$work/server.log" && break
    sleep 0.2
done
[ -s "$ca" ] && grep -q "Now listening on" "$work/server.log" || fail "the service did not come up on port $port"
SAVE_EVERY="${SAVE_EVERY:-10}"
ACCOUNTS=(--Accounts:Server "https://127.0.0.1:$port" --Accounts:CaCertificate "$ca" --Accounts:SaveEverySeconds "$SAVE_EVERY")

RUN_SECONDS=110
start_window() { # NAME: sets started to its process id
    "${GAME[@]}" --data-dir "$work/$1" --seed 7 --scene-dump "$work/$1.json" --window 540x960 \
        --screenshot "$work/$1.png" --exit-after "$RUN_SECONDS" "${ACCOUNTS[@]}" >"$work/$1.log" 2>&1 &
    started=$!
    pids+=("$started")
}
wait_log() { # NAME PATTERN SECONDS
    for _ in $(seq 1 $(($3 * 5))); do
        grep -q -- "$2" "$work/$1.log" && return 0
        sleep 0.2
    done
    fail "$1: no '$2' in its log within $3 s"
}
login_new() { # NAME WID NICKNAME
    click "$1" "$2" "TapLoginPanul/LoginBtn"
    click "$1" "$2" "AccountLoginSheet/Card/NameField"
    local typed=""
    for _ in 1 2 3; do
        xdotool windowfocus --sync "$2" 2>/dev/null || xdotool windowfocus "$2"
        xdotool key --repeat 16 --delay 20 BackSpace
        xdotool type --delay 200 "$3"
        sleep 0.6
        typed=$(text_of "$1" "AccountLoginSheet/Card/NameField/Text")
        [ "$typed" = "$3" ] && break
    done
    [ "$typed" = "$3" ] || fail "$1: the name field shows '$typed', not '$3'"
    xdotool key Return
    sleep 0.3
    click "$1" "$2" "AccountLoginSheet/Card/Authorize"
}
login_this_device() { # NAME WID
    click "$1" "$2" "TapLoginPanul/LoginBtn"
    click "$1" "$2" "AccountLoginSheet/Card/Authorize"
}
strike() { # NAME WID TIMES
    local xy=""
    for _ in $(seq 1 150); do
        xy=$(python3 tools/scene-dump-find.py "$work/$1.json" "WFChoose" 2>/dev/null) && break
        sleep 0.2
    done
    [ -n "$xy" ] || fail "$1: the main scene did not open"
    sleep 1.5
    # shellcheck disable=SC2086
    xdotool mousemove --window "$2" $xy
    sleep 0.2
    xdotool click --repeat "$3" --delay 120 1
    sleep 1
}
merit_in() { # DB: the merit a save file holds
    python3 - "$1" <<'PY'
import sqlite3, sys
db = sqlite3.connect(f"file:{sys.argv[1]}?mode=ro", uri=True)
row = db.execute("SELECT value FROM prefs WHERE key = 'WoodenFishScore'").fetchone()
print(row[0] if row else 0)
PY
}

started_at=$(date +%s)
start_window a
a=$started
wa=$(place "$a" 0) || fail "window A did not open"
login_new a "$wa" "${NICK:-青云子}"
strike a "$wa" 20
wait_log a "CloudSave: version 1 kept on the service" $((SAVE_EVERY + 30))

# Another machine: the account's device credential carried over, nothing else.
mkdir -p "$work/b"
cp "$work/a/device-key.pem" "$work/a/account-device.json" "$work/b/"
chmod 600 "$work/b/device-key.pem"
start_window b
b=$started
wb=$(place "$b" 640) || fail "window B did not open"
login_this_device b "$wb"
wait_log b "CloudSave: the service's version 1 is the save here now" 30
merit_a_then=$(merit_in "$work/a/prefs.db")
sleep 2 # the main scene started over from it
merit_b=$(merit_in "$work/b/prefs.db")
echo "cloud save two windows: B signed in with A's save: merit $merit_b (A uploaded $merit_a_then)"
[ "$merit_b" = "$merit_a_then" ] && [ "$merit_b" -gt 0 ] || fail "B holds merit $merit_b after its sign-in, not A's $merit_a_then"

# Both play on: A's copy goes up first, then B's upload finds it moved on.
strike a "$wa" 7
wait_log a "CloudSave: version 2 kept on the service" $((SAVE_EVERY + 40))
merit_a=$(merit_in "$work/a/prefs.db")
strike b "$wb" 3
wait_log b "both changed; the player chooses" $((SAVE_EVERY + 40))
for _ in $(seq 1 50); do
    python3 tools/scene-dump-find.py "$work/b.json" "CloudSaveChoice/Panel/Content/Body/LocalCard/KeepLocalSave" >/dev/null 2>&1 && break
    sleep 0.2
done
sleep 1
import -window "$wb" "$work/choice.png" 2>/dev/null || xwd -id "$wb" -silent | convert xwd:- "$work/choice.png" 2>/dev/null || true
cards=$(python3 - "$work/b.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
lines = [o.get("text", "") for o in d["objects"] if o["active"] and "CloudSaveChoice" in o["path"] and o["name"].startswith("Line1")]
print(";".join(lines))
PY
)
echo "cloud save two windows: B is asked to choose: $cards"
merit_b=$(merit_in "$work/b/prefs.db")
echo "$cards" | grep -q "$merit_a" || fail "the choice does not show A's merit $merit_a ($cards)"
click b "$wb" "LocalCard/KeepLocalSave"
wait_log b "CloudSave: version 3 kept on the service" 40
unchosen=$(ls "$work/b/backups"/unchosen-*.db 2>/dev/null | head -n 1 || true)
[ -n "$unchosen" ] || fail "no unchosen-*.db in B's backups ($(ls "$work/b/backups" | tr '\n' ' '))"
[ "$(merit_in "$unchosen")" = "$merit_a" ] || fail "the backup $unchosen holds merit $(merit_in "$unchosen"), not A's $merit_a"
echo "cloud save two windows: B kept its own save (merit $merit_b); the copy not chosen (merit $merit_a) is $(basename "$unchosen") in its backups"

for w in a b; do
    p=${!w}
    left=$((started_at + RUN_SECONDS + 60 - $(date +%s)))
    [ "$left" -gt 0 ] || left=1
    timeout "$left" tail --pid="$p" -f /dev/null || fail "window $w was still running after its --exit-after"
    set +e
    wait "$p"
    rc=$?
    set -e
    [ "$rc" -eq 0 ] || fail "window $w exited $rc"
done
kill -TERM "$server_pid"
timeout 30 tail --pid="$server_pid" -f /dev/null || fail "the service did not stop within 30 s of SIGTERM"
set +e
wait "$server_pid"
rc=$?
set -e
[ "$rc" -eq 0 ] || fail "SIGTERM ended the service with exit $rc"
pids=()
mkdir -p "$out"
[ -s "$work/choice.png" ] && cp "$work/choice.png" "$out/cloud-save-choice.png"
echo "cloud save two windows: done in $(($(date +%s) - started_at)) s; the choice's screenshot in $out/cloud-save-choice.png"
