#!/usr/bin/env bash
# Two game windows, two data directories, one online service on loopback (under Xvfb).
#  1. builds and starts the service (embedded SQLite, its own CA and certificate made on first
#     run) on https://127.0.0.1:PORT with a fresh data directory;
#  2. starts window A and window B, each pointed at it (--Accounts:Server, --Accounts:CaCertificate
#     pinning the service's CA), signs each in through the login sheet with its own nickname;
#  3. A strikes the fish 5 times, B 12 times; each uploads its merit; then each opens the public
#     merit board, which must list both with the right ranks (B first, A second);
#  4. keeps a screenshot of each window (docs/online-board-a.png, docs/online-board-b.png by
#     default, or OUT_DIR) and stops everything: each window must end by itself with exit 0, and
#     the service with exit 0 on SIGTERM.
# Every wait is bounded; nothing is left running. WOODENFISH_GAME and WOODENFISH_SERVER name
# programs to run in place of the source builds (tools/release-smoke.sh gives the packaged ones).
#   tools/online-two-windows.sh [OUT_DIR]     (LOCAL_ONLY=1: no service, the local stand-in)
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
    echo "online two windows: FAIL: $*" >&2
    for f in "$work"/*.log; do [ -f "$f" ] && { echo "  -- $f" >&2; tail -n 25 "$f" | sed 's/^/  | /' >&2; }; done
    exit 1
}

ACCOUNTS=()
if [ -z "${LOCAL_ONLY:-}" ]; then
    . tools/service-program.sh
    # a free port unless told (a fixed one meets any other run on this machine)
    port="${ONLINE_PORT:-$(free_port)}"
    "${SERVER[@]}" --Server:DataDirectory="$work/server" --Server:Listen="https://127.0.0.1:$port" >"$work/server.log" 2>&1 &
    pids+=($!)
    server_pid=$!
    # The service makes its own authority on first run; the game pins it.
    ca="$work/server/tls/ca.crt"
    for _ in $(seq 1 150); do
        [ -s "$ca" ] && grep -q "Now listening on" "$work/server.log" && break
        sleep 0.2
    done
    [ -s "$ca" ] && grep -q "Now listening on" "$work/server.log" || fail "the service did not come up on port $port"
    ACCOUNTS=(--Accounts:Server "https://127.0.0.1:$port" --Accounts:CaCertificate "$ca")
fi

# Both windows run 95 s; each screenshot is the window's last frame. Started here, not in a
# $(...) subshell, so that this script is their parent and can wait for their exit codes.
start_window() { # NAME: sets started to its process id
    "${GAME[@]}" --data-dir "$work/$1" --seed 7 --scene-dump "$work/$1.json" --window 540x960 \
        --screenshot "$work/$1.png" --exit-after 95 "${ACCOUNTS[@]}" >"$work/$1.log" 2>&1 &
    started=$!
    pids+=("$started")
}
# Waits (up to 20 s) for an active object whose path ends with SUFFIX and clicks its centre.
wait_text() { # NAME SUFFIX PATTERN
    for _ in $(seq 1 100); do
        text_of "$1" "$2" | grep -q -- "$3" && return 0
        sleep 0.2
    done
    fail "$1: $2 never showed '$3' (it shows '$(text_of "$1" "$2")')"
}
login() { # NAME WID NICKNAME
    click "$1" "$2" "TapLoginPanul/LoginBtn"
    click "$1" "$2" "AccountLoginSheet/Card/NameField"
    # Keys go to the focused window (there is no window manager to focus on click). Typed CJK
    # can lose a character under load: type again until the field shows the whole name.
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
strike() { # NAME WID TIMES
    local xy=""
    for _ in $(seq 1 150); do
        xy=$(python3 tools/scene-dump-find.py "$work/$1.json" "WFChoose" 2>/dev/null) && break
        sleep 0.2
    done
    [ -n "$xy" ] || fail "$1: the main scene did not open"
    sleep 1.5 # the welcome toast and the scene's opening
    # shellcheck disable=SC2086
    xdotool mousemove --window "$2" $xy
    sleep 0.2
    xdotool click --repeat "$3" --delay 120 1
    sleep 1
}
upload() { # NAME WID
    click "$1" "$2" "Buttons/UIBtn4"
    click "$1" "$2" "Board0/Submit0"
    for _ in $(seq 1 100); do
        grep -q "Score submitted successfully" "$work/$1.log" && break
        sleep 0.2
    done
    grep -q "Score submitted successfully" "$work/$1.log" || fail "$1: the upload did not succeed"
    # The rank loads the button starts may be answered before the upload: open the panel again.
    sleep 0.5
    click "$1" "$2" "UIPanul4*/Close"
    sleep 0.5
    click "$1" "$2" "Buttons/UIBtn4"
    wait_text "$1" "Board0/TapRank0" "第"
}
open_board() { # NAME WID
    click "$1" "$2" "OpenBoards"
    click "$1" "$2" "XFPublic"
    wait_text "$1" "AccountLeaderboard/Card/Mine" "我的排名"
}

started_at=$(date +%s)
start_window a
a=$started
start_window b
b=$started
# Side by side: a click goes to the window on top at that point of the screen. A window found
# early may still be replaced as the program sets itself up: look again until the move holds.
wa=$(place "$a" 0) || fail "window A did not open"
wb=$(place "$b" 640) || fail "window B did not open"
sleep 0.5
login a "$wa" "${NICK_A:-青云子}"
login b "$wb" "${NICK_B:-白鹤童子}"
strike a "$wa" 5
strike b "$wb" 12
upload a "$wa"
upload b "$wb"
open_board a "$wa"
open_board b "$wb"
# Each window's public board: both players, the one with more merit first.
board_of() {
    python3 - "$work/$1.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
rows = {}
for o in d["objects"]:
    parts = o["path"].split("/")
    if o["active"] and "AccountLeaderboard" in parts and len(parts) > 1 and parts[-2].startswith("Row") and o["name"] in ("Rank", "Name", "Score"):
        rows.setdefault(parts[-2], {})[o["name"]] = o.get("text", "")
print(";".join(f"{r['Rank']} {r['Name']} {r['Score']}" for _, r in sorted(rows.items())))
PY
}
want="1 ${NICK_B:-白鹤童子} 12;2 ${NICK_A:-青云子} 5"
for w in a b; do
    got=""
    for _ in $(seq 1 50); do
        got=$(board_of "$w")
        [ "$got" = "$want" ] && break
        sleep 0.2
    done
    [ "$got" = "$want" ] || fail "window $w's public board shows '$got', not '$want'"
    echo "online two windows: window $w's public board: $got"
done
# Each window ends by itself (--exit-after 95) and cleanly; then the service, on SIGTERM.
for w in a b; do
    p=${!w}
    left=$((started_at + 95 + 30 - $(date +%s)))
    [ "$left" -gt 0 ] || left=1
    timeout "$left" tail --pid="$p" -f /dev/null || fail "window $w was still running 30 s after its --exit-after 95"
    set +e
    wait "$p"
    rc=$?
    set -e
    [ "$rc" -eq 0 ] || fail "window $w exited $rc"
done
if [ -n "${server_pid:-}" ]; then
    kill -TERM "$server_pid"
    timeout 30 tail --pid="$server_pid" -f /dev/null || fail "the service did not stop within 30 s of SIGTERM"
    set +e
    wait "$server_pid"
    rc=$?
    set -e
    [ "$rc" -eq 0 ] || fail "SIGTERM ended the service with exit $rc"
fi
pids=()
mkdir -p "$out"
cp "$work/a.png" "$out/online-board-a.png"
cp "$work/b.png" "$out/online-board-b.png"
echo "online two windows: both boards shown; screenshots in $out/online-board-a.png and $out/online-board-b.png"
