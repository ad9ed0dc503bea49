#!/usr/bin/env bash
# The account screens on a throwaway online service, under Xvfb, in one language:
#  1. window A signs in and opens 设置 → 恢复码 (the code's own pixels are blurred in the PNG: a
#     recovery code is a credential, even a throwaway service's);
#  2. window B signs in and asks to be A's friend by A's friend code; A opens its friend requests;
#  3. everything stops, the operator bans A (`admin ban`), the service starts again and A's next
#     start tells the player the account is banned.
# Writes OUT_DIR/trust-settings[-en].png, trust-recovery-code[-en].png, trust-friend-requests[-en].png, trust-banned[-en].png.
#   tools/account-screens.sh OUT_DIR [zh-Hans|en]
set -euo pipefail
cd "$(dirname "$0")/.."

XVFB_SECONDS="${XVFB_SECONDS:-300}"
. tools/xvfb-game.sh
. tools/service-program.sh
out="${1:?usage: tools/account-screens.sh OUT_DIR [zh-Hans|en]}"
lang="${2:-zh-Hans}"
suffix=""
[ "$lang" = "zh-Hans" ] || suffix="-$lang"
mkdir -p "$out"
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
    echo "account screens: FAIL: $*" >&2
    [ -z "${KEEP_DUMPS:-}" ] || cp "$work"/*.json "$KEEP_DUMPS"/ 2>/dev/null || true
    for f in "$work"/*.log; do [ -f "$f" ] && { echo "  -- $f" >&2; tail -n 25 "$f" | sed 's/^/  | /' >&2; }; done
    exit 1
}

port="$(free_port)"
start_service() {
    "${SERVER[@]}" --Server:DataDirectory="$work/server" --Server:Listen="https://127.0.0.1:$port" >>"$work/server.log" 2>&1 &
    server_pid=$!
    pids+=("$server_pid")
    for _ in $(seq 1 150); do
        [ -s "$work/server/tls/ca.crt" ] && [ "$(grep -c "Now listening on" "$work/server.log")" -ge "$1" ] && return 0
        sleep 0.2
    done
    fail "the service did not come up on port $port"
}
start_service 1

# The chosen language is a stored key: put it in the store before the first start.
seed_language() { # NAME
    mkdir -p "$work/$1"
    sqlite3 "$work/$1/prefs.db" "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value);
        INSERT OR REPLACE INTO prefs VALUES ('Language', 'string', '$lang');"
}
start_window() { # NAME: sets started
    "${GAME[@]}" --data-dir "$work/$1" --seed 7 --scene-dump "$work/$1.json" --window 540x960 --shots "$work/$1-shots" \
        --exit-after 240 --Accounts:Server "https://127.0.0.1:$port" --Accounts:CaCertificate "$work/server/tls/ca.crt" >>"$work/$1.log" 2>&1 &
    started=$!
    pids+=("$started")
}
place() { # PID X: the window's id
    local w=""
    for _ in $(seq 1 40); do
        w=$(xdotool search --pid "$1" --onlyvisible 2>/dev/null | head -n 1 || true)
        [ -n "$w" ] && xdotool windowmove "$w" "$2" 0 2>/dev/null && { sleep 0.3; echo "$w"; return 0; }
        sleep 0.5
    done
    return 1
}
find_xy() { python3 tools/scene-dump-find.py "$work/$1.json" "$2" 2>/dev/null; }
text_of() { python3 tools/scene-dump-find.py "$work/$1.json" "$2" text 2>/dev/null || true; }
click() { # NAME WID SUFFIX
    local xy=""
    for _ in $(seq 1 100); do
        xy=$(find_xy "$1" "$3") && break
        sleep 0.2
    done
    [ -n "$xy" ] || fail "$1: no $3 on screen"
    # shellcheck disable=SC2086
    xdotool mousemove --window "$2" $xy click 1
    sleep 0.5
}
wait_text() { # NAME SUFFIX PATTERN
    for _ in $(seq 1 150); do
        text_of "$1" "$2" | grep -q -- "$3" && return 0
        sleep 0.2
    done
    fail "$1: $2 never showed '$3' (it shows '$(text_of "$1" "$2")')"
}
type_into() { # NAME WID FIELD TEXT
    click "$1" "$2" "$3"
    local typed=""
    for _ in 1 2 3; do
        xdotool windowfocus --sync "$2" 2>/dev/null || xdotool windowfocus "$2"
        xdotool key --repeat 16 --delay 20 BackSpace
        xdotool type --delay 200 "$4"
        sleep 0.6
        typed=$(text_of "$1" "$3/Text")
        [ "$typed" = "$4" ] && return 0
    done
    fail "$1: $3 shows '$typed', not '$4'"
}
login() { # NAME WID NICKNAME
    click "$1" "$2" "TapLoginPanul/LoginBtn"
    type_into "$1" "$2" "AccountLoginSheet/Card/NameField" "$3"
    xdotool key Return
    sleep 0.3
    click "$1" "$2" "AccountLoginSheet/Card/Authorize"
    for _ in $(seq 1 150); do find_xy "$1" "WFChoose" >/dev/null && break; sleep 0.2; done
    find_xy "$1" "WFChoose" >/dev/null || fail "$1: the main scene did not open"
    sleep 2.5 # the welcome toast
}
count_shots() { { find "$work/$1-shots" -name '*.png' 2>/dev/null || true; } | wc -l; }
shot() { # NAME WID FILE: F12 saves the next frame
    local before
    before=$(count_shots "$1")
    xdotool windowfocus --sync "$2" 2>/dev/null || xdotool windowfocus "$2" 2>/dev/null || true
    xdotool key F12
    for _ in $(seq 1 50); do
        [ "$(count_shots "$1")" -gt "$before" ] && break
        sleep 0.2
    done
    local made
    made=$(find "$work/$1-shots" -name '*.png' 2>/dev/null | sort | tail -n 1)
    [ -n "$made" ] || fail "$1: F12 saved no frame"
    cp "$made" "$3"
}
rect_of() { # NAME SUFFIX: "WxH+X+Y" of the object's rect
    python3 - "$work/$1.json" "$2" <<'PY'
import json, sys
for o in json.load(open(sys.argv[1], encoding="utf-8"))["objects"]:
    if o["active"] and o["path"].endswith(sys.argv[2]):
        x, y, w, h = (int(v) for v in o["rect"])
        print(f"{w}x{h}+{x}+{y}")
        break
PY
}

for n in a b; do seed_language "$n"; done
start_window a
a=$started
start_window b
b=$started
wa=$(place "$a" 0) || fail "window A did not open"
wb=$(place "$b" 640) || fail "window B did not open"
login a "$wa" "青云子"
login b "$wb" "白鹤童子"

# 1. The recovery code.
click a "$wa" "SettingBtn"
sleep 0.8
shot a "$wa" "$out/trust-settings$suffix.png"
click a "$wa" "RecoveryCodeBtn"
# The code has come when the status line under it is empty again.
for _ in $(seq 1 150); do
    sleep 0.3
    [ -z "$(text_of a "RecoveryCodePanul/Content/Body/Status")" ] && break
done
sleep 0.8
shot a "$wa" "$work/code.png"
area=$(rect_of a "RecoveryCodePanul/Content/Body/Code")
[ -n "$area" ] || fail "no rect for the recovery code"
convert "$work/code.png" -region "$area" -blur 0x9 -blur 0x9 "$out/trust-recovery-code$suffix.png"
click a "$wa" "RecoveryCloseBtn"
click a "$wa" "UIPanul1*/Close"

# 2. B asks to be A's friend; A answers on its ranks panel.
click a "$wa" "Buttons/UIBtn4"
wait_text a "UIPanul4*/FriendCode" '[0-9A-Z]\{4\}-[0-9A-Z]\{4\}'
code=$(text_of a "UIPanul4*/FriendCode" | grep -o '[0-9A-Z]\{4\}-[0-9A-Z]\{4\}')
click b "$wb" "Buttons/UIBtn4"
type_into b "$wb" "FriendCodeInput" "$code"
click b "$wb" "AddFriend"
sleep 1.5
click a "$wa" "UIPanul4*/Close"
click a "$wa" "Buttons/UIBtn4"
wait_text a "FriendRequestsBtn/Text" '1'
click a "$wa" "FriendRequestsBtn"
for _ in $(seq 1 100); do find_xy a "FriendRequestsPanul*/Request0/AcceptFriendBtn" >/dev/null && break; sleep 0.2; done
sleep 0.8
shot a "$wa" "$out/trust-friend-requests$suffix.png"

# 3. Banned while the game was closed.
kill -TERM "$a" "$b" 2>/dev/null || true
wait "$a" 2>/dev/null || true
wait "$b" 2>/dev/null || true
kill -TERM "$server_pid"
wait "$server_pid" 2>/dev/null || true
id=$(sqlite3 "$work/server/service.db" "SELECT id FROM accounts WHERE nickname = '青云子';" 2>/dev/null | head -n 1)
[ -n "$id" ] || fail "no account id for A"
"${SERVER[@]}" admin ban "$id" --reason "screens" --Server:DataDirectory="$work/server" >>"$work/server.log" 2>&1 || fail "admin ban refused"
start_service 2
rm -rf "$work/a.json" "$work/a-shots"
start_window a
a=$started
wa=$(place "$a" 0) || fail "window A did not open again"
for _ in $(seq 1 150); do
    python3 - "$work/a.json" <<'PY' && break
import json, sys
try:
    d = json.load(open(sys.argv[1], encoding="utf-8"))
except (OSError, ValueError):
    sys.exit(1)
sys.exit(0 if any(o["active"] and o.get("text", "") in ("该账号已被封禁", "This account has been banned") or (o["active"] and "banned" in o.get("text", "").lower()) for o in d["objects"]) else 1)
PY
    sleep 0.2
done
shot a "$wa" "$out/trust-banned$suffix.png"
echo "account screens ($lang): $out/trust-recovery-code$suffix.png $out/trust-friend-requests$suffix.png $out/trust-banned$suffix.png"
