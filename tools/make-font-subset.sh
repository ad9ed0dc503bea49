#!/usr/bin/env bash
# Makes assets/fonts/WoodenFishKai-Regular.ttf, the one font the game ships: a subset of
# LXGW WenKai (OFL 1.1, from Debian's fonts-lxgw-wenkai) holding ASCII, CJK punctuation,
# full-width forms, all of GB2312 and every non-ASCII character that appears in the C#
# sources under src/ (so every literal text of the game has its glyphs).
#
# The subset is a modified version under the OFL, so it may not carry the reserved names
# "LXGW"/"霞鹜": its name table is rewritten to "WoodenFish Kai". The licence travels with it.
#
# Run again whenever new text is added; the font-coverage test fails until you do.
set -euo pipefail
cd "$(dirname "$0")/.."

SRC_TTF=/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf
COPYRIGHT=/usr/share/doc/fonts-lxgw-wenkai/copyright
OUT_DIR=assets/fonts
OUT_TTF="$OUT_DIR/WoodenFishKai-Regular.ttf"
PY=/usr/bin/python3

need=()
[ -f "$SRC_TTF" ] || need+=(fonts-lxgw-wenkai)
"$PY" -c 'import fontTools.subset' 2>/dev/null || need+=(python3-fonttools)
if [ ${#need[@]} -gt 0 ]; then
    echo "installing ${need[*]}"
    if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

mkdir -p "$OUT_DIR"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

"$PY" - "$work/unicodes.txt" <<'PYEOF'
import pathlib, sys

cps = set(range(0x20, 0x7F))                 # ASCII
cps |= set(range(0x3000, 0x3040))            # CJK symbols and punctuation
cps |= set(range(0xFF01, 0xFF5F))            # full-width ASCII forms
cps |= set(range(0xFFE0, 0xFFE7))            # full-width signs (￥ and friends)
cps |= {0x00B7, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x00D7, 0x00F7, 0x2022}
for hi in range(0xA1, 0xF8):                 # every GB2312 code point
    for lo in range(0xA1, 0xFF):
        try:
            cps.add(ord(bytes([hi, lo]).decode("gb2312")))
        except UnicodeDecodeError:
            pass
used = set()
for path in pathlib.Path("src").rglob("*.cs"):
    if "/bin/" in str(path) or "/obj/" in str(path):
        continue
    for ch in path.read_text(encoding="utf-8"):
        if ord(ch) >= 0x80 and ch.isprintable():
            used.add(ord(ch))
cps |= used
with open(sys.argv[1], "w") as f:
    f.write(",".join("U+%04X" % c for c in sorted(cps)))
print(f"{len(cps)} code points requested ({len(used)} non-ASCII seen in src/)")
PYEOF

"$PY" -m fontTools.subset "$SRC_TTF" \
    --unicodes-file="$work/unicodes.txt" \
    --layout-features='*' \
    --name-IDs='*' --name-languages='*' \
    --notdef-outline \
    --output-file="$work/subset.ttf"

"$PY" - "$work/subset.ttf" "$OUT_TTF" <<'PYEOF'
import sys
from fontTools.ttLib import TTFont

font = TTFont(sys.argv[1])
family, full, ps = "WoodenFish Kai", "WoodenFish Kai Regular", "WoodenFishKai-Regular"
names = font["name"]
for rec in list(names.names):
    if rec.nameID in (1, 16):
        names.setName(family, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    elif rec.nameID in (4, 18):
        names.setName(full, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    elif rec.nameID == 6:
        names.setName(ps, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    elif rec.nameID == 3:
        names.setName("WoodenFishKai-Regular;subset of LXGW WenKai", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
font.save(sys.argv[2])
print(f"{sys.argv[2]}: {len(font.getBestCmap())} characters")
PYEOF

# The licence: Debian's copyright file carries the OFL text as a DEP-5 paragraph.
{
    echo "WoodenFishKai-Regular.ttf is a subset of LXGW WenKai Regular, renamed because the"
    echo "original's Reserved Font Names (\"霞鹜\", \"LXGW\") may not be used by a modified version."
    echo
    awk '/^Files: \*/{f=1} f&&/^License:/{print; exit} f' "$COPYRIGHT" | sed 's/^ //'
    echo
    awk '/^License: OFL-1.1$/{n++} n==2{p=1} p' "$COPYRIGHT" | sed '1d; s/^ //; s/^\.$//' \
        | awk '/^License: /{exit} {print}'
} > "$OUT_DIR/OFL.txt"

ls -l "$OUT_DIR"
