#!/usr/bin/env python3
"""The game played with the keyboard only: xdotool keys, never a click.

Usage (under X, e.g. xvfb-run -a -s "-screen 0 1280x1024x24"):
    python3 tools/keyboard-tour.py OUT_DIR [PATH_TO_WoodenFish]

Signs in, strikes, sets the text size to 150 %, reads the statistics and exports the save in the
settings, opens the shop and a purchase confirmation, pages the backgrounds, claims the market's
daily funds and trades there, comes back to the daily claim panel, mutes; each screen is saved (F12, --shots) with the focus ring on
it, as OUT_DIR/keyboard-NN-<screen>.png. The focus is moved with Tab until the ring (read
from the scene dump) lies around the control wanted. Exits non-zero when a step fails.
"""
import os
import shutil
import signal
import subprocess
import sys
import tempfile
import time

import scene_dump

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "keyboard-tour")
BIN = sys.argv[2] if len(sys.argv) > 2 else os.path.join(ROOT, "src/WoodenFish.Desktop/bin/Debug/net10.0/WoodenFish")
WORK = tempfile.mkdtemp(prefix="wf-keys-")
DUMP = os.path.join(WORK, "dump.json")
SHOTS = os.path.join(WORK, "shots")
os.makedirs(OUT, exist_ok=True)
shot_count = 0


def fail(message):
    print("keyboard tour FAILED: " + message, file=sys.stderr)
    game.send_signal(signal.SIGTERM)
    game.wait(20)
    sys.exit(1)


def dump():
    return scene_dump.read(DUMP) or fail("no scene dump")


def find(name, d=None):
    return scene_dump.find(d or dump(), name)


def wait_for(what, test, seconds=20):
    end = time.time() + seconds
    while time.time() < end:
        if test(dump()):
            return
        time.sleep(0.25)
    fail("timed out waiting for " + what)


def key(*keys, pause=0.35):
    subprocess.run(["xdotool", "key", "--delay", "120", *keys], check=True)
    time.sleep(pause)


def ring_on(name, d):
    ring, target = find("FocusRing", d), find(name, d)
    if not ring or not target:
        return False
    rx, ry, rw, rh = ring["rect"]
    tx, ty, tw, th = target["rect"]
    cx, cy = tx + tw / 2, ty + th / 2
    return rx <= cx <= rx + rw and ry <= cy <= ry + rh and rw <= tw * 3 + 80


def focus(name, limit=40):
    for _ in range(limit):
        time.sleep(0.35)  # the dump is written every 0.25 s
        if ring_on(name, dump()):
            return
        key("Tab", pause=0.05)
    fail(f"the focus ring never reached {name}")


def press(name, pause=0.8):
    focus(name)
    key("Return", pause=pause)


def shot(label):
    global shot_count
    key("F12", pause=1.0)
    shot_count += 1
    src = os.path.join(SHOTS, f"shot-{shot_count:02d}.png")
    for _ in range(30):
        if os.path.exists(src):
            break
        time.sleep(0.1)
    else:
        fail("no screenshot for " + label)
    shutil.copy(src, os.path.join(OUT, f"keyboard-{shot_count:02d}-{label}.png"))
    print("shot", label)


def text_of(name):
    o = find(name)
    return o.get("text", "") if o else ""


game = subprocess.Popen([BIN, "--data-dir", os.path.join(WORK, "data"), "--seed", "7", "--scene-dump", DUMP, "--shots", SHOTS,
                         "--Saves:ExportFile", os.path.join(WORK, "export", "save.db")])
wait_for("the window", lambda d: d["frame"] > 0)
win = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(game.pid)], capture_output=True, text=True).stdout.split()
if not win:
    win = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "."], capture_output=True, text=True).stdout.split()
subprocess.run(["xdotool", "windowfocus", "--sync", win[0]], check=True)

# Splash: sign in with the keyboard
wait_for("the login button", lambda d: find("LoginBtn", d) is not None, 30)
press("LoginBtn")
wait_for("the account sheet", lambda d: find("Authorize", d) is not None)
focus("Authorize")
shot("login")
key("Return", pause=1.5)
wait_for("the main scene", lambda d: d["scene"] == 1, 30)
time.sleep(2.5)

# Strike: ten presses of Space (the ring hidden first: Escape with no panel open)
key("Escape")
for _ in range(10):
    key("space", pause=0.25)
time.sleep(0.5)
focus("UIBtn0")
shot("main")

# Settings first: text at 150 %, then every screen at that size
press("SettingBtn")
shot("settings")
press("MoreSettingsBtn")
press("TextSizeBtn", pause=0.5)
key("Return", pause=0.8)  # 125 -> 150
shot("more-settings-150")
key("Escape", pause=0.8)
press("StatsBtn")
shot("statistics-150")
key("Escape", pause=0.8)
press("ExportSaveBtn", pause=0.6)
shot("export-150")
if not os.path.exists(os.path.join(WORK, "export", "save.db")):
    fail("导出存档 wrote no file")
key("Escape", pause=0.8)
shot("main-150")

# Shop: the list, then a locked fish's purchase confirmation, closed with Escape
press("UIBtn0")
shot("shop-150")
press("WoodenFishUnlockPanul2")
shot("shop-confirm-150")
key("Escape", pause=0.8)
key("Escape", pause=0.8)

# Backgrounds: page on
press("UIBtn1")
press("NextBtn")
shot("backgrounds-150")
key("Escape", pause=0.8)

# Market: the daily funds, a buy of two lots, back
press("UIBtn3", pause=2.0)
wait_for("the market", lambda d: d["scene"] == 2, 20)
time.sleep(1)
press("DailyAssetsBtn")
press("stockCar", pause=1.2)
press("CountJiaBtn", pause=0.3)
key("Return", pause=0.3)
press("BuyBtn")
shot("market-trade-150")
key("Escape", pause=1.0)
shot("market-150")
press("backMainBtn", pause=2.0)
wait_for("the main scene again", lambda d: d["scene"] == 1, 20)

# Daily stones: the claim is taken already (the market's daily funds share its 24 hours): its prompt
press("GetAdDayBtn")
press("SureAdBtn")
shot("claim-150")
key("Escape", pause=0.8)

# M mutes every sound
key("m")
time.sleep(1)

game.send_signal(signal.SIGTERM)
code = game.wait(30)
if code != 0:
    print(f"keyboard tour FAILED: the game exited {code}", file=sys.stderr)
    sys.exit(1)

import sqlite3  # noqa: E402  (read the save the tour left)

db = sqlite3.connect(f"file:{os.path.join(WORK, 'data', 'prefs.db')}?mode=ro", uri=True)
values = dict(db.execute("SELECT key, value FROM prefs").fetchall())
checks = {
    "strikes by key": values.get("StatStrikes", 0) >= 10,
    "text size 150": values.get("TextSize") == 150,
    "muted": values.get("MuteAll") == 1,
    "shares bought": any(k.endswith("_NumberOfShares") and v > 0 for k, v in values.items()),
    "funds claimed": values.get("StatStonesEarned", 0) >= 1000,
}
for what, ok in checks.items():
    print(("ok   " if ok else "FAIL ") + what)
if not all(checks.values()):
    sys.exit(1)
print(f"keyboard tour passed: {shot_count} screens in {OUT}")
shutil.rmtree(WORK, ignore_errors=True)
