#!/usr/bin/env python3
"""Players' names in eight scripts on the public merit board and in 设置, for the eye.

Usage (under X, e.g. xvfb-run -a -s "-screen 0 1280x1024x24"):
    python3 tools/names-board.py OUT_DIR [PATH_TO_WoodenFish]

Signs in through the login sheet as "Zoë Åsa" (typed with xdotool under a Swedish keyboard
layout, so Å is one key), strikes, uploads the merit and opens the boards once (which seeds the
local stand-in's rivals); then, with the game closed, gives the seven best rivals of the merit
board names in the other scripts (Cyrillic, Greek, Hangul, kana, traditional Chinese, rare
simplified characters outside GB2312, emoji) in the stand-in's accounts.db, and the player's
uploaded merit a place among them (so all eight share the first page); starts the game
again (still signed in) and saves the public merit board and 设置 as OUT_DIR/names-board.png and
OUT_DIR/names-settings.png. Which names a screen shows is read back from the scene dump; exits
non-zero when a step fails or a name is missing. Whether a name is drawn without boxes is for the
eye (and for FontFallbackTests): install fonts-noto-cjk and fonts-noto-color-emoji first.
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
OUT = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "names-board")
BIN = sys.argv[2] if len(sys.argv) > 2 else os.path.join(ROOT, "src/WoodenFish.Desktop/bin/Debug/net10.0/WoodenFish")
WORK = tempfile.mkdtemp(prefix="wf-names-")
DATA = os.path.join(WORK, "data")
DUMP = os.path.join(WORK, "dump.json")
SHOTS = os.path.join(WORK, "shots")
PLAYER = "Zoë Åsa"
RIVALS = ["Борис Жуков", "Αλέξανδρος", "가나다", "さくら カタカナ", "張飛龍", "龘䶮", "😀🐟"]
os.makedirs(OUT, exist_ok=True)
game = None
win = None
shots = 0


def fail(message):
    print("names board FAILED: " + message, file=sys.stderr)
    if game:
        game.send_signal(signal.SIGTERM)
        game.wait(20)
    sys.exit(1)


def dump():
    return scene_dump.read(DUMP) or fail("no scene dump")


def find(name, d=None):
    return scene_dump.find(d or dump(), name)


def wait_for(name, seconds=30):
    end = time.time() + seconds
    while time.time() < end:
        o = find(name)
        if o:
            return o
        time.sleep(0.25)
    fail("timed out waiting for " + name)


def click(name, pause=1.2):
    x, y, w, h = wait_for(name)["rect"]
    subprocess.run(["xdotool", "mousemove", "--window", win, str(int(x + w / 2)), str(int(y + h / 2)), "click", "1"], check=True)
    time.sleep(pause)


def start():
    global game, win
    if os.path.exists(DUMP):
        os.remove(DUMP)
    game = subprocess.Popen([BIN, "--data-dir", DATA, "--seed", "7", "--scene-dump", DUMP, "--shots", SHOTS])
    end = time.time() + 30
    while not os.path.exists(DUMP) and time.time() < end:
        time.sleep(0.2)
    win = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(game.pid)], capture_output=True, text=True).stdout.split()[0]
    subprocess.run(["xdotool", "windowfocus", "--sync", win], check=True)


def stop():
    game.send_signal(signal.SIGTERM)
    if game.wait(30) != 0:
        fail(f"the game ended with {game.returncode}")


def shot(label):
    global shots
    subprocess.run(["xdotool", "key", "F12"], check=True)
    shots += 1
    src = os.path.join(SHOTS, f"shot-{shots:02d}.png")
    for _ in range(30):
        if os.path.exists(src):
            break
        time.sleep(0.1)
    else:
        fail("no screenshot for " + label)
    time.sleep(0.3)
    shutil.copy(src, os.path.join(OUT, f"names-{label}.png"))
    print("shot", label)


def shown_texts():
    return [o.get("text", "") for o in dump()["objects"] if o["active"]]


def expect_names(names, where):
    texts = "\n".join(shown_texts())
    missing = [n for n in names if n not in texts]
    if missing:
        fail(f"{where} does not show {missing}")


# First run: sign in as the player, put a merit on the board, let the stand-in seed its rivals.
start()
subprocess.run(["setxkbmap", "se"], check=True)  # after the window: SDL follows the change
time.sleep(0.5)
click("LoginBtn", 1.5)
click("NameField", 0.5)
subprocess.run(["xdotool", "key", "--delay", "30", "End"] + ["BackSpace"] * 14, check=True)
subprocess.run(["xdotool", "type", "--delay", "80", PLAYER], check=True)
time.sleep(0.8)
if find("NameField").get("text") != PLAYER:
    fail(f"the nickname field holds {find('NameField').get('text')!r}")
click("Authorize", 4)
for _ in range(30):
    subprocess.run(["xdotool", "key", "space"], check=True)
    time.sleep(0.12)
click("UIBtn4", 1.5)
click("Submit0", 2.5)
click("OpenBoards", 1.5)
click("XFPublic", 2.5)
stop()

# The stand-in's seven best rivals on the merit board take names in the other scripts; their
# seals are painted again from the new names at the next start.
db = sqlite3.connect(os.path.join(DATA, "accounts.db"))
board = db.execute("SELECT leaderboard FROM scores GROUP BY leaderboard ORDER BY MAX(score) DESC LIMIT 1").fetchone()[0]  # merit runs higher than stones
rows = db.execute("""SELECT a.id, a.avatar FROM scores s JOIN accounts a ON a.id = s.account_id
                     WHERE s.leaderboard = ? AND a.kind = 'rival' ORDER BY s.score DESC LIMIT ?""", (board, len(RIVALS))).fetchall()
if len(rows) < len(RIVALS):
    fail("the stand-in seeded too few rivals")
for (account, avatar), name in zip(rows, RIVALS):
    db.execute("UPDATE accounts SET name = ? WHERE id = ?", (name, account))
    path = avatar[len("file://"):] if avatar.startswith("file://") else None
    if path and os.path.exists(path):
        os.remove(path)
# the player's uploaded merit moved up among them, so all eight names share the first page
top = db.execute("SELECT MAX(score) FROM scores WHERE leaderboard = ?", (board,)).fetchone()[0]
db.execute("UPDATE scores SET score = ? WHERE leaderboard = ? AND account_id IN (SELECT id FROM accounts WHERE kind = 'player')", (top // 2, board))
db.commit()
db.close()

# Second run: still signed in, straight to the wooden fish.
start()
wait_for("UIBtn4")
time.sleep(2.5)
click("UIBtn4", 1.5)
click("OpenBoards", 1.5)
click("XFPublic", 3)
expect_names(RIVALS + [PLAYER], "the public merit board")
shot("board")
subprocess.run(["xdotool", "key", "Escape"], check=True)
time.sleep(0.8)
subprocess.run(["xdotool", "key", "Escape"], check=True)
time.sleep(0.8)
subprocess.run(["xdotool", "key", "Escape"], check=True)
time.sleep(0.8)
click("SettingBtn", 1.5)
expect_names([PLAYER], "设置")
shot("settings")
stop()
print("names board: every name shown;", OUT)
