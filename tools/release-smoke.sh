#!/usr/bin/env bash
# The release archives, checked as a player gets them (CI runs it; so can you):
#  1. tools/publish.sh builds all three archives;
#  2. the Linux archive holds its launcher, .desktop file, icons 16..512 and AppStream file, and
#     both files pass Debian's validators (desktop-file-validate, appstreamcli validate); the
#     Windows one an .exe carrying its icon; the macOS one an .app with Info.plist and .icns; each
#     carries LICENSE, THIRD-PARTY-NOTICES.md and the font's OFL; none carries another
#     platform's native libraries;
#  3. the Linux archive is unpacked into a temp dir and the packaged program runs under Xvfb with
#     no .NET on its PATH nor mapped into it: the window names itself by the app id and shows its
#     icon, then tools/desktop-smoke.sh runs on it (screenshot not blank, 20 clicks counted,
#     SIGTERM exit 0);
#  4. the store-fault, purchase-kill, fault-shot, keyboard-tour and online two-window runs are
#     made again on the packaged program.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
    exec timeout 1800 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

# what it needs beyond the desktop smoke's packages: archivers, xprop, the validators of the menu
# entry and the AppStream file
need=()
for pkg in zip unzip x11-utils procps desktop-file-utils appstream; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null ||
        { apt-get update -qq >/dev/null || true; DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null; }
fi

id=io.github.woodenfish.WoodenFish
work="$(mktemp -d)"
pid=""
cleanup() { [ -n "$pid" ] && kill -9 "$pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "release smoke: FAIL: $*" >&2; exit 1; }
. tools/stop-game.sh

# --- 1. the archives --------------------------------------------------------------------
started=$(date +%s)
bash tools/publish.sh --out "$work/dist" linux-x64 win-x64 osx-arm64
version=$(dotnet msbuild src/WoodenFish.Desktop/WoodenFish.Desktop.csproj -nologo -getProperty:Version)
linux="$work/dist/WoodenFish-$version-linux-x64.tar.gz"
win="$work/dist/WoodenFish-$version-win-x64.zip"
mac="$work/dist/WoodenFish-$version-osx-arm64.zip"
for f in "$linux" "$win" "$mac"; do [ -s "$f" ] || fail "no $(basename "$f")"; done
echo "release smoke: built in $(($(date +%s) - started)) s: $(cd "$work/dist" && du -h ./*.tar.gz ./*.zip | tr '\t\n' ' ')"

# --- 2. what each archive holds ----------------------------------------------------------
mkdir -p "$work/linux" "$work/win" "$work/mac"
tar -C "$work/linux" -xzf "$linux"
root="$work/linux/WoodenFish-$version-linux-x64"
for f in woodenfish install.sh lib/WoodenFish lib/assets/fonts/WoodenFishKai-Regular.ttf lib/libSDL3.so lib/libSkiaSharp.so lib/libe_sqlite3.so \
    share/applications/$id.desktop share/metainfo/$id.metainfo.xml; do
    [ -e "$root/$f" ] || fail "the Linux archive lacks $f"
done
for size in 16 24 32 48 64 128 256 512; do
    png="$root/share/icons/hicolor/${size}x${size}/apps/$id.png"
    [ -s "$png" ] || fail "no ${size}px icon"
    read -r w h < <(/usr/bin/python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print(*struct.unpack(">II", d[16:24]))' "$png")
    [ "$w" = "$size" ] && [ "$h" = "$size" ] || fail "the ${size}px icon is ${w}x${h}"
done
desktop="$root/share/applications/$id.desktop"
for key in "Type=Application" "Name=木鱼修仙" "Name[en]=WoodenFish" "Exec=woodenfish" "Icon=$id" "Categories=Game;Simulation;" "StartupWMClass=$id"; do
    grep -qxF "$key" "$desktop" || fail "the .desktop file lacks $key"
done
desktop-file-validate "$desktop" >"$work/desktop-validate.log" 2>&1 || true
[ ! -s "$work/desktop-validate.log" ] || { cat "$work/desktop-validate.log" >&2; fail "desktop-file-validate finds fault with the .desktop file"; }
metainfo="$root/share/metainfo/$id.metainfo.xml"
# --no-net: the screenshots' addresses are checked for form, not fetched (no network here)
appstreamcli validate --no-net "$metainfo" >"$work/appstream-validate.log" 2>&1 || { cat "$work/appstream-validate.log" >&2; fail "appstreamcli validate fails the AppStream file"; }
/usr/bin/python3 - "$metainfo" "$version" <<'PY' || fail "the AppStream file is incomplete"
import sys, xml.etree.ElementTree as ET
c = ET.parse(sys.argv[1]).getroot()
def need(ok, what):
    if not ok:
        sys.exit("AppStream file: " + what)
need("MIT" in (c.findtext("project_license") or ""), "project_license does not name MIT")
need(c.find("developer/name") is not None, "no developer")
need((c.findtext("url[@type='homepage']") or "").startswith("https://"), "no https homepage")
shots = c.findall("screenshots/screenshot")
need(len(shots) >= 3 and all(s.findtext("image", "").startswith("https://") and s.findtext("caption") for s in shots), "fewer than 3 captioned screenshots")
rel = [r for r in c.findall("releases/release") if r.get("version") == sys.argv[2]]
need(rel and rel[0].find("description/ul/li") is not None, "no release notes for version " + sys.argv[2])
oars = {a.get("id"): a.text for a in c.findall("content_rating[@type='oars-1.1']/content_attribute")}
need(oars.get("social-chat") not in (None, "none"), "the rating does not declare other players' names")
need(oars.get("money-advertising") not in (None, "none"), "the rating does not declare the ads")
PY
if find "$root" \( -name '*.dll.so' -o -name '*.dylib' -o -name 'runtimes' -o -name '*.exe' \) | grep -q .; then
    fail "the Linux archive carries another platform's files"
fi
# every archive names its licence: ours (MIT), the notices of what it carries, the font's OFL
licensed() { # WHAT LICENCE-FILE NOTICES FONT-DIR
    grep -q "^MIT License" "$2" 2>/dev/null || fail "$1 lacks the MIT licence ($2)"
    grep -q "Open Font License" "$3" 2>/dev/null || fail "$1 lacks THIRD-PARTY-NOTICES.md"
    grep -q "SIL OPEN FONT LICENSE" "$4/OFL.txt" 2>/dev/null || fail "$1 lacks the font's OFL"
}
licensed "the Linux archive" "$root/LICENSE" "$root/THIRD-PARTY-NOTICES.md" "$root/lib/assets/fonts"

unzip -q "$win" -d "$work/win"
[ -f "$work/win/WoodenFish/WoodenFish.exe" ] || fail "the Windows archive lacks WoodenFish.exe"
for f in SDL3.dll libSkiaSharp.dll e_sqlite3.dll assets/fonts/WoodenFishKai-Regular.ttf; do
    [ -e "$work/win/WoodenFish/$f" ] || fail "the Windows archive lacks $f"
done
# the .exe's icon resource holds the .ico's PNG images
icons=$(/usr/bin/python3 -c 'import sys; print(open(sys.argv[1],"rb").read().count(b"\x89PNG\r\n\x1a\n"))' "$work/win/WoodenFish/WoodenFish.exe")
[ "$icons" -ge 7 ] || fail "WoodenFish.exe carries $icons icon images, not 7"
licensed "the Windows archive" "$work/win/WoodenFish/LICENSE.txt" "$work/win/WoodenFish/THIRD-PARTY-NOTICES.md" "$work/win/WoodenFish/assets/fonts"
if find "$work/win" \( -name '*.so' -o -name '*.dylib' -o -name 'runtimes' \) | grep -q .; then
    fail "the Windows archive carries another platform's files"
fi

unzip -q "$mac" -d "$work/mac"
app="$work/mac/WoodenFish.app/Contents"
for f in Info.plist Resources/WoodenFish.icns MacOS/WoodenFish MacOS/libSDL3.dylib MacOS/libSkiaSharp.dylib MacOS/libe_sqlite3.dylib MacOS/assets/fonts/WoodenFishKai-Regular.ttf; do
    [ -e "$app/$f" ] || fail "the macOS archive lacks $f"
done
[ -x "$app/MacOS/WoodenFish" ] || fail "the macOS program is not executable"
grep -q "<string>$version</string>" "$app/Info.plist" || fail "Info.plist does not name version $version"
[ "$(head -c 4 "$app/Resources/WoodenFish.icns")" = "icns" ] || fail "WoodenFish.icns is not an icon family"
licensed "the macOS archive" "$app/Resources/LICENSE" "$app/Resources/THIRD-PARTY-NOTICES.md" "$app/MacOS/assets/fonts"
if find "$work/mac" \( -name '*.so' -o -name '*.dll.so' -o -name 'runtimes' -o -name '*.exe' \) | grep -q .; then
    fail "the macOS archive carries another platform's files"
fi
echo "release smoke: archives hold what they should (Linux menu entry and icons, both valid for desktop-file-validate and appstreamcli; Windows .exe icon; macOS bundle; the licences in each)"

# --- 3. the packaged program, with no .NET on its PATH -----------------------------------
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")")
clean="$work/bin"
mkdir -p "$clean"
for tool in dirname readlink; do ln -s "$(command -v "$tool")" "$clean/$tool"; done
cat > "$work/run-packaged" <<SH
#!/bin/sh
exec env -i HOME="$work/home" DISPLAY="\$DISPLAY" XAUTHORITY="\${XAUTHORITY:-}" SDL_AUDIO_DRIVER=dummy PATH="$clean" "$root/woodenfish" "\$@"
SH
chmod +x "$work/run-packaged"
mkdir -p "$work/home"
env -i PATH="$clean" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the clean PATH"

"$work/run-packaged" --data-dir "$work/data0" --exit-after 60 >"$work/first.log" 2>&1 &
pid=$!
wid=""
for _ in $(seq 1 100); do
    kill -0 "$pid" 2>/dev/null || { cat "$work/first.log" >&2; fail "the packaged program ended early"; }
    game=$(pgrep -P "$pid" -x WoodenFish || true)
    [ -n "$game" ] || game=$pid
    wid=$(xdotool search --pid "$game" --onlyvisible 2>/dev/null | head -n 1 || true)
    [ -n "$wid" ] && break
    sleep 0.2
done
[ -n "$wid" ] || fail "the packaged program showed no window"
# the window icon is painted on a worker after the first frame: a loaded machine may take a while
for _ in $(seq 1 50); do
    xprop -id "$wid" _NET_WM_ICON 2>/dev/null | grep -q "Icon (128 x 128)" && break
    sleep 0.2
done
if grep -q "$dotnet_home" "/proc/$game/maps"; then
    fail "the packaged program mapped files of the installed .NET ($dotnet_home)"
fi
xprop -id "$wid" WM_CLASS | grep -q "\"$id\"" || fail "the window's WM_CLASS is not $id: $(xprop -id "$wid" WM_CLASS)"
xprop -id "$wid" _NET_WM_ICON | grep -q "Icon (128 x 128)" || { sed 's/^/  | /' "$work/first.log" >&2; fail "the window has no 128 px icon after 10 s"; }
stop_game "the packaged program"
echo "release smoke: packaged program ran without .NET installed (nothing of $dotnet_home mapped), WM_CLASS $id, window icon set"

WOODENFISH_GAME="$work/run-packaged" bash tools/desktop-smoke.sh

# --- 4. the end-to-end runs CI makes of the source build, on the packaged program -----------
# The release's framework is trimmed and one precompiled image: what only a few paths reach
# (the store's faults, a killed purchase, the keyboard's tour, TLS and JSON to the service) must
# work there too, not only in the build the tests ran on.
export WOODENFISH_GAME="$work/run-packaged"
bash tools/desktop-faults.sh
bash tools/desktop-purchase-kill.sh
bash tools/fault-shots.sh "$work/fault-shots"
python3 tools/keyboard-tour.py "$work/keyboard-tour" "$work/run-packaged"
bash tools/online-two-windows.sh "$work/online"
echo "release smoke: passed"
