"""Reading the game's scene dump from the QA tools (the program rewrites it atomically about every
0.25 s, so a read may find it missing or, on some file systems, half there: try again)."""
import json
import time


def read(path, tries=40):
    """The dump as a dict, or None when it could not be read in tries * 0.1 s."""
    for _ in range(tries):
        try:
            with open(path, encoding="utf-8") as f:
                return json.load(f)
        except (OSError, ValueError):
            time.sleep(0.1)
    return None


def find(dump, name):
    """The first active object called name, or None."""
    for o in dump["objects"]:
        if o["name"] == name and o["active"]:
            return o
    return None
