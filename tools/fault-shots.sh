#!/usr/bin/env bash
# Screenshots of the fault fixes under Xvfb, into docs/ (look at each one after a change):
#   faults-save-notice.png      the red strip while saves fail (a prefs table that rejects writes)
#   faults-trading-board.png    the board's price, holding, funds and order cost, docked at the top for a low row
#   faults-splash-bg0/1/2.png   the splash on each of the three backgrounds
#   faults-after-logout.png     the login panel after logging out from the settings panel: no banner
#   faults-shop-wheel.png       the shop scrolled by the mouse wheel
# Each is checked, not only taken: the run whose saves failed ends with exit 5 and says so on
# stderr; the others end with exit 0 and their scene dump must show the fix (the board's lines
# and where it docks, the splash's plaques behind its texts on each background, no banner after
# the logout, the shop's list moved by the wheel and stopped at its end); no screenshot is blank.
set -euo pipefail
cd "$(dirname "$0")/.."

XVFB_SECONDS=900
. tools/xvfb-game.sh
out="${1:-docs}"
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "fault shots: FAIL: $*" >&2; exit 1; }

# Seeds a store: prefs(key, kind, value) rows given as key=kind:value.
seed() {
    local db="$1"; shift
    $PY - "$db" "$@" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)")
for arg in sys.argv[2:]:
    key, rest = arg.split("=", 1)
    kind, value = rest.split(":", 1)
    value = int(value) if kind == "int" else float(value) if kind == "float" else value
    db.execute("INSERT OR REPLACE INTO prefs VALUES (?, ?, ?)", (key, kind, value))
db.commit()
PY
}

# The centre of a named object's rect in window pixels, from the scene dump.
centre() {
    $PY - "$1" "$2" <<'PY'
import json, sys
dump = json.load(open(sys.argv[1], encoding="utf-8"))
for o in dump["objects"]:
    if o["name"] == sys.argv[2] and o.get("active", True):
        x, y, w, h = o["rect"]
        print(int(x + w / 2), int(y + h / 2))
        break
else:
    sys.exit("no active object named " + sys.argv[2])
PY
}

# Fails unless the PNG has some colour: a blank or black frame has a handful.
not_blank() { local c; c=$($PY tools/png-colours.py "$1"); [ "$c" -ge 64 ] || fail "$(basename "$1") looks blank ($c distinct colours)"; }

# The game's visible window, looked up afresh each time (the host may replace it while it starts).
window() { for _ in $(seq 1 100); do w=$(xdotool search --onlyvisible --pid "$pid" 2>/dev/null | tail -1 || true); [ -n "$w" ] && { echo "$w"; return; }; sleep 0.2; done; fail "no window"; }
dumped() { for _ in $(seq 1 100); do [ -s "$1" ] && $PY -c 'import json,sys; json.load(open(sys.argv[1]))' "$1" 2>/dev/null && return; sleep 0.2; done; fail "no scene dump"; }
click() { local xy; xy=$(centre "$dump" "$1"); win=$(window); xdotool mousemove --window "$win" ${xy% *} ${xy#* } click 1; sleep "${2:-0.8}"; }
finish() { set +e; wait "$pid"; rc=$?; set -e; pid=""; }

# --- the save-failure notice ------------------------------------------------------------------
data="$work/full"; mkdir -p "$data"
$PY - "$data/prefs.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value, added TEXT NOT NULL)")
db.commit()
PY
set +e
"${GAME[@]}" --data-dir "$data" --start-scene 1 --seed 3 --screenshot "$out/faults-save-notice.png" --exit-after 8 >"$work/full.out" 2>"$work/full.err"
rc=$?
set -e
[ "$rc" -eq 5 ] || { cat "$work/full.err" >&2; fail "a run whose saves failed exited $rc, not 5"; }
grep -q "存档失败：存档表拒绝写入，进度暂未保存" "$work/full.err" || fail "stderr does not say the save failed"
echo "fault shots: save failure: exit 5, stderr: $(grep '^WoodenFish:' "$work/full.err" | head -c 160)"

# --- the trading board --------------------------------------------------------------------------
data="$work/board"; mkdir -p "$data"
seed "$data/prefs.db" AvailableAssets=float:5000 stockColor_Price=float:12.5 stockColor_NumberOfShares=int:300 stockColor_Cost=float:10
dump="$work/board.json"
"${GAME[@]}" --data-dir "$data" --start-scene 2 --seed 3 --scene-dump "$dump" --screenshot "$out/faults-trading-board.png" --exit-after 14 >/dev/null 2>&1 &
pid=$!
win=$(window); sleep 2.5; dumped "$dump"
xy=$($PY - "$dump" <<'PY'
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
rows = [o for o in d["objects"] if o["name"] == "Name" and o.get("text") == "九霄符阵系统"] or [o for o in d["objects"] if o["name"] == "Name"][-1:]
x, y, w, h = rows[0]["rect"]
print(int(x + w / 2), int(y + h / 2))
PY
)
row=$($PY - "$dump" <<'PY'
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
rows = [o for o in d["objects"] if o["name"] == "Name" and o.get("text") == "九霄符阵系统"] or [o for o in d["objects"] if o["name"] == "Name"][-1:]
print(rows[0]["text"], rows[0]["rect"][1])
PY
)
win=$(window); xdotool mousemove --window "$win" ${xy% *} ${xy#* } click 1; sleep 1.2
click CountJiaBtn 0.4; click CountJiaBtn 0.4; click CountJiaBtn 1.5
finish; [ "$rc" -eq 0 ] || fail "the board run ended with exit $rc"
# The dump of the last frame (the screenshot's): the row's stock, the seeded holding and funds,
# three steps of 100 shares, their cost at the price shown; the sheet docked above the low row.
$PY - "$dump" "$row" <<'PY' || fail "the trading board does not show what it should"
import json, re, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
name, row_top = sys.argv[2].rsplit(" ", 1)
by = {o["path"]: o for o in d["objects"] if o["active"]}
def text(n):
    o = by.get("Canvas/tradingBoard/Sheet/" + n)
    assert o is not None, "no " + n + " on the board"
    return o.get("text", "")
assert text("StockName") == name, (text("StockName"), name)
assert text("BoardShares") == "持有：300 股", text("BoardShares")
assert text("BoardFunds") == "可用资金：5000.00", text("BoardFunds")
assert text("countBuySellText") == "300", text("countBuySellText")
price = float(re.search(r"现价：(\d+\.\d\d)$", text("BoardPrice")).group(1))
cost = float(re.search(r"本次金额：(\d+\.\d\d)$", text("BoardCost")).group(1))
assert abs(cost - 300 * price) <= 300 * 0.005 + 0.01, (cost, price)
x, y, w, h = by["Canvas/tradingBoard/Sheet"]["rect"]
assert y < d["window"][1] / 4 and y + h < float(row_top), ("the sheet is not docked above the row", y, h, row_top)
print(f"fault shots: trading board: {name}, {text('BoardPrice')}, {text('BoardShares')}, {text('BoardFunds')}, 300 shares {text('BoardCost')}, docked at y={y} above the row at y={row_top}")
PY
not_blank "$out/faults-trading-board.png"

# --- the splash on each background -------------------------------------------------------------
# Each background's splash: its texts on plaques (legible on any background) and a picture of its
# own (the three differ).
for bg in 0 1 2; do
    data="$work/bg$bg"; mkdir -p "$data"
    seed "$data/prefs.db" CurrentIndexPerPanul=int:$bg PerPanul_0=int:1 PerPanul_$bg=int:1
    "${GAME[@]}" --data-dir "$data" --seed 3 --scene-dump "$work/bg$bg.json" --screenshot "$out/faults-splash-bg$bg.png" --exit-after 2.5 >/dev/null 2>&1 || fail "splash run $bg"
    $PY - "$work/bg$bg.json" <<'PY' || fail "the splash on background $bg does not show its texts on their plaques"
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
assert d["scene"] == 0, d["scene"]
by = {o["path"].rsplit("/", 1)[-1]: o for o in d["objects"] if o["active"] and o["path"].startswith("Canvas/BJ/SplashPanul/")}
assert by.get("Title", {}).get("text") == "木鱼修仙", by.get("Title")
assert by.get("Version", {}).get("text", "").startswith("版本号："), by.get("Version")
def inside(inner, outer):
    # a text's rect is its layout box, wider than its glyphs: its height and centre must be on the plaque
    (x, y, w, h), (X, Y, W, H) = by[inner]["rect"], by[outer]["rect"]
    assert Y <= y and y + h <= Y + H and X <= x + w / 2 <= X + W, f"{inner} {by[inner]['rect']} is not on {outer} {by[outer]['rect']}"
inside("Motto", "MottoPlaque")
inside("Version", "VersionPlaque")
for n in ("Narratore", "LoadingBar", "Value"):
    inside(n, "LoadingPlaque")
PY
    not_blank "$out/faults-splash-bg$bg.png"
done
# above the title only the background shows: there the three pictures must differ
$PY - "$out"/faults-splash-bg{0,1,2}.png <<'PY' || fail "two backgrounds' splashes show the same picture above the title"
import runpy, sys
pixels = runpy.run_path("tools/png-colours.py")["pixels"]
tops = [b"".join(pixels(f)[0][:120]) for f in sys.argv[1:]]
same = [(i, j) for i in range(3) for j in range(i + 1, 3) if tops[i] == tops[j]]
assert not same, same
PY
echo "fault shots: the splash on backgrounds 0, 1, 2: title, motto, version and loading on their plaques; three different pictures"

# --- after logout: the login panel without a banner -----------------------------------------------
data="$work/logout"; mkdir -p "$data"
dump="$work/logout.json"
"${GAME[@]}" --data-dir "$data" --seed 3 --scene-dump "$dump" --screenshot "$out/faults-after-logout.png" --exit-after 45 --Accounts:LoginOutcome success --LocalAds:LoadDelaySeconds 0.2 >/dev/null 2>&1 &
pid=$!
win=$(window)
for _ in $(seq 1 150); do [ -s "$dump" ] && centre "$dump" LoginBtn >/dev/null 2>&1 && break; sleep 0.2; done
click LoginBtn 1
for _ in $(seq 1 150); do grep -q '"scene": *1' "$dump" 2>/dev/null && break; sleep 0.2; done
sleep 3
click SettingBtn 1.5
$PY - "$dump" <<'PY' || fail "the settings panel shows no banner to be left behind"
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
assert any(o["name"] == "AdBannerStrip" and o["active"] for o in d["objects"])
PY
click TapLoginOut 8
$PY - "$dump" <<'PY' || fail "after the logout a banner is still on screen, or the splash did not come"
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
assert d["scene"] == 0, d["scene"]
shown = [o["path"] for o in d["objects"] if o["path"].startswith("LocalAdBanner/") and o["active"]]
assert not shown, shown
PY
finish; [ "$rc" -eq 0 ] || fail "the logout run ended with exit $rc"
not_blank "$out/faults-after-logout.png"
echo "fault shots: after the logout: the splash, no banner left on screen"

# --- the shop scrolled by the wheel ---------------------------------------------------------------
data="$work/shop"; mkdir -p "$data"
dump="$work/shop.json"
"${GAME[@]}" --data-dir "$data" --start-scene 1 --seed 3 --scene-dump "$dump" --screenshot "$out/faults-shop-wheel.png" --exit-after 14 >/dev/null 2>&1 &
pid=$!
win=$(window); sleep 2.5; dumped "$dump"
click UIBtn0 1
xy=$(centre "$dump" WoodenFishList)
# The list's content: its top and bottom against the list's (window pixels), from the dump.
list_at() {
    $PY - "$dump" <<'PY'
import json, sys
d = json.load(open(sys.argv[1], encoding="utf-8"))
by = {o["path"]: o for o in d["objects"] if o["active"]}
lst = next(p for p in by if p.endswith("/WoodenFishList"))
x, y, w, h = by[lst]["rect"]
cx, cy, cw, ch = by[lst + "/Content"]["rect"]
print(cy, cy + ch, y, y + h)
PY
}
read -r top0 _ _ _ < <(list_at)
win=$(window)
xdotool mousemove --window "$win" ${xy% *} ${xy#* }
for _ in 1 2 3 4 5 6; do xdotool click 5; sleep 0.05; done
sleep 1.5
finish; [ "$rc" -eq 0 ] || fail "the shop run ended with exit $rc"
# Six notches down: the content moved up by more than a row's worth, and no further than its end
# (its bottom not above the list's).
read -r top bottom list_top list_bottom < <(list_at)
$PY -c 'import sys; t0, t, b, lb = map(float, sys.argv[1:]); sys.exit(not (t < t0 - 50 and b >= lb - 1))' "$top0" "$top" "$bottom" "$list_bottom" ||
    fail "the wheel moved the shop's list from y=$top0 to y=$top (its bottom $bottom, the list's $list_bottom)"
not_blank "$out/faults-shop-wheel.png"
echo "fault shots: the shop's list scrolled by the wheel from y=$top0 to y=$top, its end at the list's ($bottom of $list_bottom)"

echo "fault shots: written to $out/faults-*.png"
