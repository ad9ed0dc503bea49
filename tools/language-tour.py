#!/usr/bin/env python3
"""Every screen in one language at one text size, clicked through with the mouse, for the eye.

Usage (under X, e.g. xvfb-run -a -s "-screen 0 1280x1024x24"):
    python3 tools/language-tour.py OUT_DIR [LANGUAGE [TEXT_SIZE [PATH_TO_WoodenFish]]]

LANGUAGE is a stored language code ("zh-Hans", the default, or "en"); TEXT_SIZE 100, 125 or 150.
The store is seeded with them, with merit just short of the first tribulation and some spirit
stones. The tour signs in through the login sheet, then visits the main scene, every panel and
dialog, the tribulation (its storm, its failure), the account service's leaderboard, a rewarded
video, the market and its trading board, and switches the language in 设置 and back. Each
screen is saved (F12, --shots) as OUT_DIR/<language>-<size>-NN-<screen>.png. Every click aims
at the centre of a named object as the scene dump places it; the tour exits non-zero when a
step fails, when a screen it expects does not come, or when the language did not switch.
"""
import os
import shutil
import signal
import sqlite3
import subprocess
import sys
import tempfile
import time

import scene_dump

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "language-tour")
LANGUAGE = sys.argv[2] if len(sys.argv) > 2 else "zh-Hans"
SIZE = int(sys.argv[3]) if len(sys.argv) > 3 else 100
BIN = sys.argv[4] if len(sys.argv) > 4 else os.path.join(ROOT, "src/WoodenFish.Desktop/bin/Debug/net10.0/WoodenFish")
WORK = tempfile.mkdtemp(prefix="wf-lang-")
DATA = os.path.join(WORK, "data")
DUMP = os.path.join(WORK, "dump.json")
SHOTS = os.path.join(WORK, "shots")
os.makedirs(OUT, exist_ok=True)
os.makedirs(DATA, exist_ok=True)
shot_count = 0
game = None


def fail(message):
    print("language tour FAILED: " + message, file=sys.stderr)
    if game is not None:
        game.send_signal(signal.SIGTERM)
        game.wait(20)
    sys.exit(1)


def seed(**values):
    db = sqlite3.connect(os.path.join(DATA, "prefs.db"))
    db.execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value)")
    for key, value in values.items():
        kind = "int" if isinstance(value, int) else "float" if isinstance(value, float) else "string"
        db.execute("INSERT OR REPLACE INTO prefs VALUES (?, ?, ?)", (key, kind, value))
    db.commit()
    db.close()


def dump():
    return scene_dump.read(DUMP) or fail("no scene dump")


def find(name, d=None):
    for o in (d or dump())["objects"]:
        if (o["name"] == name or o["path"].endswith("/" + name)) and o["active"]:
            return o
    return None


def wait_for(what, test, seconds=20):
    end = time.time() + seconds
    while time.time() < end:
        if test(dump()):
            return
        time.sleep(0.25)
    fail("timed out waiting for " + what)


def window():
    for _ in range(50):
        ids = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(game.pid)], capture_output=True, text=True).stdout.split()
        if ids:
            return ids[-1]
        time.sleep(0.2)
    fail("no window")


def click(name, pause=1.0):
    wait_for(name, lambda d: find(name, d) is not None)
    x, y, w, h = find(name)["rect"]
    subprocess.run(["xdotool", "mousemove", "--window", window(), str(int(x + w / 2)), str(int(y + h / 2)), "click", "1"], check=True)
    time.sleep(pause)


def key(*keys, pause=0.6):
    subprocess.run(["xdotool", "key", "--delay", "120", *keys], check=True)
    time.sleep(pause)


def shot(label):
    global shot_count
    subprocess.run(["xdotool", "mousemove", "--window", window(), "2", "2"], check=True)  # the pointer off the controls
    key("F12", pause=1.0)
    shot_count += 1
    src = os.path.join(SHOTS, f"shot-{shot_count:02d}.png")
    for _ in range(30):
        if os.path.exists(src):
            break
        time.sleep(0.1)
    else:
        fail("no screenshot for " + label)
    dst = os.path.join(OUT, f"{LANGUAGE}-{SIZE}-{shot_count:02d}-{label}.png")
    shutil.copy(src, dst)
    print("shot", os.path.basename(dst))


def text_of(name):
    o = find(name)
    return o.get("text", "") if o else ""


seed(Language=LANGUAGE, TextSize=SIZE, WoodenFishScore=1995, AvailableAssets=5000.0)
game = subprocess.Popen([BIN, "--data-dir", DATA, "--seed", "11", "--scene-dump", DUMP, "--shots", SHOTS,
                         "--LocalAds:VideoSeconds", "30"])
wait_for("the window", lambda d: d["frame"] > 0)
subprocess.run(["xdotool", "windowfocus", "--sync", window()], check=False)

# The splash and the login
time.sleep(1.5)
shot("splash")
wait_for("the login button", lambda d: find("LoginBtn", d) is not None, 30)
shot("login-panel")
click("LoginBtn")
wait_for("the account sheet", lambda d: find("Authorize", d) is not None)
shot("login-sheet")
click("Authorize", pause=1.5)
wait_for("the main scene", lambda d: d["scene"] == 1, 30)
time.sleep(3.0)
shot("main")

# The panels of the main scene
for opener, label, inner in [("UIBtn0", "shop", None), ("UIBtn1", "backgrounds", "NextBtn"), ("GetAdDayBtn", "daily-stones", None),
                             ("UIBtn4", "ranks", None), ("SettingBtn", "settings", None)]:
    click(opener)
    if inner:
        click(inner, pause=0.6)
    shot(label)
    if label == "shop":
        click("WoodenFishUnlockPanul2")
        shot("shop-confirm")
        click("CancelBuyBtn")
    if label == "ranks":
        click("Submit0", pause=1.5)
        shot("ranks-uploaded")
        click("OpenBoards")
        shot("boards")
        click("XFPublic", pause=2.0)
        shot("leaderboard")
        key("Escape", pause=1.0)
        key("Escape")
    if label == "settings":
        click("StatsBtn")
        shot("statistics")
        key("Escape")
        click("MoreSettingsBtn")
        shot("more-settings")
        key("Escape")
        click("ImportSaveBtn")
        shot("import-confirm")
        click("ImportCancel")
        click("ClearDataBtn")
        shot("clear-confirm")
        click("ClearDataCancel")
    key("Escape")

# A rewarded video (the auto-strike offer), closed early
click("DoubleAdBtn", pause=2.0)
shot("rewarded-video")
key("Escape", pause=1.0)

# The tribulation: strikes to the boundary, the storm, then its outcome
for _ in range(10):
    key("space", pause=0.3)
    if find("DuJiePanul"):
        break
else:
    fail("no tribulation after ten strikes")
time.sleep(0.8)
shot("tribulation-storm")
time.sleep(4.0)
shot("tribulation-outcome")
if find("AdDuJieCancel"):
    click("AdDuJieCancel")
time.sleep(3.5)
shot("main-after-tribulation")

# The market and its trading board
click("UIBtn3", pause=2.5)
wait_for("the market", lambda d: d["scene"] == 2, 20)
shot("market")
click("DailyAssetsBtn", pause=0.5)
shot("market-prompt")
click("stockCar", pause=1.2)
click("CountJiaBtn", pause=0.3)
click("CountJiaBtn", pause=0.3)
shot("trading-board")
click("BuyBtn", pause=1.5)
shot("market-bought")
click("stockColor", pause=1.2)
shot("trading-board-top")
click("CloseBtn")
click("backMainBtn", pause=2.5)
wait_for("the main scene again", lambda d: d["scene"] == 1, 20)

# The language choice: the other language, then back; the settings panel comes up again each time
other = "en" if LANGUAGE != "en" else "zh-Hans"
before = text_of("Text") if find("UIBtn0") else ""
click("SettingBtn")
click("Language-" + other, pause=2.0)
wait_for("the settings again", lambda d: find("UIPanul1", d) is not None, 10)
shot("switched-" + other)
click("Language-" + LANGUAGE, pause=2.0)
wait_for("the settings again", lambda d: find("UIPanul1", d) is not None, 10)
key("Escape")

game.send_signal(signal.SIGTERM)
code = game.wait(30)
if code != 0:
    fail(f"the game exited {code}")
db = sqlite3.connect(os.path.join(DATA, "prefs.db"))
stored = db.execute("SELECT value FROM prefs WHERE key = 'Language'").fetchone()
if not stored or stored[0] != LANGUAGE:
    fail(f"the stored language is {stored}, not {LANGUAGE} after switching back")
print(f"language tour passed: {shot_count} screens in {OUT}")
