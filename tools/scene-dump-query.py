#!/usr/bin/env python3
"""scene-dump-query.py DUMP BUTTON COUNTER: prints the centre of BUTTON's rect (window pixels)
and the last number in COUNTER's text, from the program's scene dump."""
import json, re, sys

dump = json.load(open(sys.argv[1], encoding="utf-8"))
by_name = {}
for o in dump["objects"]:
    by_name.setdefault(o["name"], o)
button, counter = by_name[sys.argv[2]], by_name[sys.argv[3]]
x, y, w, h = button["rect"]
numbers = re.findall(r"\d+", counter.get("text", ""))
print(int(x + w / 2), int(y + h / 2), numbers[-1] if numbers else 0)
