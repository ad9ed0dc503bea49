#!/usr/bin/env python3
"""Writes the AppStream file of a release from its template (packaging/linux/*.metainfo.xml):
the homepage and screenshot addresses, and one <release> per version in CHANGELOG.md with its
notes, newest first. Fails when CHANGELOG.md has no section for the version being released, so
a release never ships without its notes.

    tools/metainfo.py TEMPLATE CHANGELOG VERSION HOMEPAGE > OUT
"""
import os
import re
import struct
import sys
from xml.sax.saxutils import escape


def sections(changelog):
    """(version, date, [(heading or None, [bullet, ...])]) for each '## X (date)' section."""
    out = []
    for line in changelog.splitlines():
        m = re.match(r"^## (\d[0-9A-Za-z.+-]*) \((\d{4}-\d{2}-\d{2})\)\s*$", line)
        if m:
            out.append((m.group(1), m.group(2), [(None, [])]))
            continue
        if line.startswith("## "):  # Unreleased, or anything that is not a version
            out.append((None, None, [(None, [])]))
            continue
        if not out or out[-1][0] is None:
            continue
        groups = out[-1][2]
        m = re.match(r"^### (.+?)\s*$", line)
        if m:
            groups.append((m.group(1), []))
        elif line.startswith("- "):
            groups[-1][1].append(line[2:].strip())
        elif line.startswith("  ") and groups[-1][1]:
            groups[-1][1][-1] += " " + line.strip()
    return [s for s in out if s[0] is not None]


def plain(text):
    # Markdown's code marks and links read as plain text in a software centre.
    text = re.sub(r"\[([^\]]*)\]\([^)]*\)", r"\1", text)
    return escape(text.replace("`", ""))


def release_xml(version, date, groups):
    lines = [f'    <release version="{version}" date="{date}">', "      <description>"]
    for heading, bullets in groups:
        if not bullets:
            continue
        if heading:
            lines.append(f"        <p>{plain(heading)}</p>")
        lines.append("        <ul>")
        lines += [f"          <li>{plain(b)}</li>" for b in bullets]
        lines.append("        </ul>")
    lines += ["      </description>", "    </release>"]
    return "\n".join(lines)


def main():
    template, changelog, version, homepage = sys.argv[1:5]
    found = sections(open(changelog, encoding="utf-8").read())
    if not any(v == version for v, _, _ in found):
        sys.exit(f"metainfo: {changelog} has no section '## {version} (YYYY-MM-DD)': write the release notes first")
    for v, _, groups in found:
        if not any(b for _, b in groups):
            sys.exit(f"metainfo: the {v} section of {changelog} has no notes")
    raw = re.sub(r"^https://github\.com/", "https://raw.githubusercontent.com/", homepage.rstrip("/")) + "/main"
    text = open(template, encoding="utf-8").read()
    # each screenshot is a picture of the repository's docs/, of the size the file says
    root = os.path.dirname(os.path.abspath(changelog))
    for w, h, path in re.findall(r'<image type="source" width="(\d+)" height="(\d+)">@HOMEPAGE_RAW@/([^<]+)</image>', text):
        local = os.path.join(root, path)
        if not os.path.isfile(local):
            sys.exit(f"metainfo: the screenshot {path} is not in the repository")
        with open(local, "rb") as f:
            head = f.read(24)
        if head[:8] != b"\x89PNG\r\n\x1a\n" or struct.unpack(">II", head[16:24]) != (int(w), int(h)):
            sys.exit(f"metainfo: {path} is not a {w}x{h} PNG")
    text = text.replace("@HOMEPAGE_RAW@", escape(raw)).replace("@HOMEPAGE@", escape(homepage.rstrip("/")))
    text = text.replace("@RELEASES@", "\n".join(release_xml(*s) for s in found))
    leftover = re.findall(r"@[A-Z_]+@", text)
    if leftover:
        sys.exit(f"metainfo: {template} has placeholders left: {leftover}")
    sys.stdout.write(text)


if __name__ == "__main__":
    main()
