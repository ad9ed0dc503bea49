#!/usr/bin/env python3
"""scene-dump-query.py DUMP TARGET COUNTER: prints the centre of TARGET's rect (window pixels; a
button, or a world object such as the wooden fish) and the last number in COUNTER's text, from
the program's scene dump."""
import json, re, sys

dump = json.load(open(sys.argv[1], encoding="utf-8"))
by_name = {}
for o in dump["objects"]:
    by_name.setdefault(o["name"], o)
target, counter = by_name[sys.argv[2]], by_name[sys.argv[3]]
x, y, w, h = target["rect"]
numbers = re.findall(r"\d+", counter.get("text", ""))
print(int(x + w / 2), int(y + h / 2), numbers[-1] if numbers else 0)
