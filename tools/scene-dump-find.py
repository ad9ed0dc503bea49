#!/usr/bin/env python3
"""scene-dump-find.py DUMP SUFFIX [text]: the first active object of the program's scene dump whose
path ends with SUFFIX (a name, or the last parts of a path such as "Board0/Submit0"; * matches
within the path, as in "UIPanul4*/Close"). Prints the
centre of its rect in window pixels, or with "text" its text. Exit code 1 when there is none (yet)."""
import fnmatch, json, sys

try:
    dump = json.load(open(sys.argv[1], encoding="utf-8"))
except (OSError, ValueError):
    sys.exit(1)
suffix = sys.argv[2]
for o in dump["objects"]:
    path = o["path"]
    if o["active"] and (path == suffix or fnmatch.fnmatchcase(path, suffix) or fnmatch.fnmatchcase(path, "*/" + suffix)):
        if len(sys.argv) > 3 and sys.argv[3] == "text":
            print(o.get("text", ""))
        else:
            x, y, w, h = o["rect"]
            if w <= 0 or h <= 0:
                continue
            print(int(x + w / 2), int(y + h / 2))
        sys.exit(0)
sys.exit(1)
