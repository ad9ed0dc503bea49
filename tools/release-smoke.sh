#!/usr/bin/env bash
# The release archives, checked as a player and an operator get them (CI runs it; so can you):
#  1. tools/publish.sh builds all five archives (the game's three, the service's two);
#  2. the Linux archive holds its launcher, .desktop file, icons 16..512 and AppStream file, and
#     both files pass Debian's validators (desktop-file-validate, appstreamcli validate); the
#     Windows one an .exe carrying its icon; the macOS one an .app with Info.plist and .icns; each
#     carries LICENSE, THIRD-PARTY-NOTICES.md and the font's OFL; none carries another
#     platform's native libraries;
#  3. the Linux archive is unpacked into a temp dir and the packaged program runs under Xvfb with
#     no .NET on its PATH nor mapped into it: the window names itself by the app id and shows its
#     icon, then tools/desktop-smoke.sh runs on it (screenshot not blank, 20 clicks counted,
#     SIGTERM exit 0);
#  4. the Windows archive under Wine (Debian's wine64) and Xvfb: screenshot not blank, 20 clicks
#     counted, the save in --data-dir, a clean exit when the window is closed;
#  5. the service's archives: their files, each program built for its machine, the example
#     environment file holding placeholders only, the systemd unit passing systemd-analyze verify
#     (and its security exposure at most 2.0); the linux-x64 one unpacked and run with no .NET on
#     its PATH nor mapped into it through tools/service-checks.sh;
#  6. the store-fault, purchase-kill, fault-shot, keyboard-tour and online two-window runs are
#     made again on the packaged program, the two windows against the packaged service.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
    exec timeout 2400 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

# what it needs beyond the desktop smoke's packages: archivers, xprop, the validators of the menu
# entry, the AppStream file and the unit, Wine (64-bit only: the archive is win-x64)
need=()
for pkg in zip unzip x11-utils procps desktop-file-utils appstream systemd wine64 wine file; do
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
. tools/click-test.sh

# --- 1. the archives --------------------------------------------------------------------
started=$(date +%s)
bash tools/publish.sh --out "$work/dist"
version=$(dotnet msbuild src/WoodenFish.Desktop/WoodenFish.Desktop.csproj -nologo -getProperty:Version)
linux="$work/dist/WoodenFish-$version-linux-x64.tar.gz"
win="$work/dist/WoodenFish-$version-win-x64.zip"
mac="$work/dist/WoodenFish-$version-osx-arm64.zip"
server_x64="$work/dist/woodenfish-server-$version-linux-x64.tar.gz"
server_arm64="$work/dist/woodenfish-server-$version-linux-arm64.tar.gz"
for f in "$linux" "$win" "$mac" "$server_x64" "$server_arm64"; do [ -s "$f" ] || fail "no $(basename "$f")"; done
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
if [ -n "$(find "$root" \( -name '*.dll.so' -o -name '*.dylib' -o -name 'runtimes' -o -name '*.exe' \) -print -quit)" ]; then
    fail "the Linux archive carries another platform's files"
fi
# every archive names its licence: ours (MIT), the notices of what it carries, the font's OFL
licensed() { # WHAT LICENCE-FILE NOTICES [FONT-DIR]
    grep -q "^MIT License" "$2" 2>/dev/null || fail "$1 lacks the MIT licence ($2)"
    grep -q "Open Font License" "$3" 2>/dev/null || fail "$1 lacks THIRD-PARTY-NOTICES.md"
    [ -z "${4:-}" ] || grep -q "SIL OPEN FONT LICENSE" "$4/OFL.txt" 2>/dev/null || fail "$1 lacks the font's OFL"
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
if [ -n "$(find "$work/win" \( -name '*.so' -o -name '*.dylib' -o -name 'runtimes' \) -print -quit)" ]; then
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
if [ -n "$(find "$work/mac" \( -name '*.so' -o -name '*.dll.so' -o -name 'runtimes' -o -name '*.exe' \) -print -quit)" ]; then
    fail "the macOS archive carries another platform's files"
fi
echo "release smoke: archives hold what they should (Linux menu entry and icons, both valid for desktop-file-validate and appstreamcli; Windows .exe icon; macOS bundle; the licences in each)"

# the service's archives
elf_machine() { /usr/bin/python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(20); print({62:"x86-64",183:"aarch64"}.get(struct.unpack("<H", d[18:20])[0], "other") if d[:4]==b"\x7fELF" else "not-elf")' "$1"; }
for arch in x64 arm64; do
    archive="$work/dist/woodenfish-server-$version-linux-$arch.tar.gz"
    dir="$work/server-$arch"
    mkdir -p "$dir"
    tar -C "$dir" -xzf "$archive"
    sroot="$dir/woodenfish-server-$version-linux-$arch"
    for f in lib/WoodenFish.Server lib/WoodenFish.Server.dll lib/libe_sqlite3.so README.md API.md woodenfish-server.service woodenfish-server.env.example; do
        [ -e "$sroot/$f" ] || fail "the service's $arch archive lacks $f"
    done
    [ -x "$sroot/lib/WoodenFish.Server" ] || fail "the service's $arch program is not executable"
    want=$([ "$arch" = x64 ] && echo x86-64 || echo aarch64)
    for f in lib/WoodenFish.Server lib/libe_sqlite3.so lib/libcoreclr.so; do
        got=$(elf_machine "$sroot/$f")
        [ "$got" = "$want" ] || fail "the service's $arch archive carries $f built for $got"
    done
    [ -n "$(find "$sroot" \( -name '*.exe' -o -name '*.dylib' -o -name runtimes \) -print -quit)" ] && fail "the service's $arch archive carries another platform's files"
    licensed "the service's $arch archive" "$sroot/LICENSE" "$sroot/THIRD-PARTY-NOTICES.md"
    # secrets are placeholders: every password in the example is CHANGE-ME
    if [ -n "$(grep -io 'password=[^;,]*' "$sroot/woodenfish-server.env.example" | grep -v -x -i 'password=CHANGE-ME' || true)" ]; then
        fail "the example environment file holds a password that is not the placeholder"
    fi
done
# The unit, checked against a root laid out as the README installs it: the program under /opt,
# systemd's own units beside it (verify resolves the unit's dependencies and its ExecStart there).
if command -v systemd-analyze >/dev/null 2>&1; then
    sysroot="$work/sysroot"
    mkdir -p "$sysroot/opt" "$sysroot/etc/systemd/system" "$sysroot/usr/lib/systemd"
    cp -al "$work/server-x64/woodenfish-server-$version-linux-x64" "$sysroot/opt/woodenfish-server"
    cp -a /lib/systemd/system "$sysroot/usr/lib/systemd/"
    cp "$sysroot/opt/woodenfish-server/woodenfish-server.service" "$sysroot/etc/systemd/system/"
    systemd-analyze verify --root="$sysroot" /etc/systemd/system/woodenfish-server.service >"$work/verify.log" 2>&1 || true
    # verify exits 0 on some faults (an unknown value is "ignored"): any line it writes is one
    [ ! -s "$work/verify.log" ] || { cat "$work/verify.log" >&2; fail "systemd-analyze verify finds fault with woodenfish-server.service"; }
    exposure=$(systemd-analyze security --offline=yes --root="$sysroot" woodenfish-server.service 2>/dev/null | sed -n 's/.*Overall exposure level for woodenfish-server.service: \([0-9.]*\).*/\1/p')
    [ -n "$exposure" ] || fail "systemd-analyze security gave no exposure level for the unit"
    /usr/bin/python3 -c 'import sys; sys.exit(float(sys.argv[1]) > 2.0)' "$exposure" || fail "the unit's security exposure is $exposure, over 2.0"
    echo "release smoke: woodenfish-server.service passes systemd-analyze verify; exposure $exposure"
else
    fail "systemd-analyze is not installed (Debian package systemd): the unit cannot be verified"
fi
echo "release smoke: the service's archives hold the program for their machine, the unit, the example settings (placeholders only), README, API and licences"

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

# --version and --help answer and open nothing (no window, no data directory)
out=$("$work/run-packaged" --version 2>&1) || fail "the packaged program's --version failed: $out"
[ "$out" = "WoodenFish $version" ] || fail "the packaged program's --version says '$out', not 'WoodenFish $version'"
"$work/run-packaged" --help >"$work/help.log" 2>&1 || { cat "$work/help.log" >&2; fail "the packaged program's --help failed"; }
grep -q -- "--data-dir" "$work/help.log" || fail "the packaged program's --help does not list --data-dir"
[ ! -e "$work/home/.local" ] || fail "--version or --help made files in the home directory"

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
# the window icon is painted on a worker after the first frame: a loaded machine may take a while.
# (xprop's output is read whole: under pipefail, grep -q leaving early would fail xprop by SIGPIPE.)
icon=""
for _ in $(seq 1 150); do
    icon=$(xprop -id "$wid" _NET_WM_ICON 2>/dev/null || true)
    [[ "$icon" == *"Icon (128 x 128)"* ]] && break
    sleep 0.2
done
if grep -q "$dotnet_home" "/proc/$game/maps"; then
    fail "the packaged program mapped files of the installed .NET ($dotnet_home)"
fi
xprop -id "$wid" WM_CLASS | grep -q "\"$id\"" || fail "the window's WM_CLASS is not $id: $(xprop -id "$wid" WM_CLASS)"
if [[ "$icon" != *"Icon (128 x 128)"* ]]; then
    sed 's/^/  | /' "$work/first.log" >&2
    for w in $(xdotool search --pid "$game" 2>/dev/null); do echo "  window $w: $(xprop -id "$w" WM_CLASS _NET_WM_ICON 2>&1 | head -c 200 | tr '\n\t' '  ')" >&2; done
    fail "the window $wid has no 128 px icon after 30 s (it says: ${icon:0:120})"
fi
stop_game "the packaged program"
echo "release smoke: packaged program ran without .NET installed (nothing of $dotnet_home mapped), WM_CLASS $id, window icon set"

WOODENFISH_GAME="$work/run-packaged" bash tools/desktop-smoke.sh

# --- 4. the Windows archive under Wine ------------------------------------------------------
# Wine runs the unpacked WoodenFish.exe in a window of this X server (its 64-bit loader alone: the
# archive is win-x64). Wine 8 cannot take the runtime's W^X double mapping of compiled code (the
# program dies in the finalizer with "Internal CLR error (0x80131506)"), so it is turned off here;
# real Windows keeps it on. Paths are handed over as Wine's Z: drive.
export WINEPREFIX="$work/wine" WINEDEBUG=-all
timeout 300 wineboot -i >"$work/wineboot.log" 2>&1 || { cat "$work/wineboot.log" >&2; fail "wineboot could not make a Wine prefix"; }
cat > "$work/run-wine" <<'SH'
#!/bin/bash
args=()
for a in "$@"; do
    case "$a" in /*) args+=("Z:${a//\//\\}") ;; *) args+=("$a") ;; esac
done
DOTNET_EnableWriteXorExecute=0 SDL_AUDIO_DRIVER=dummy exec wine "$WINE_GAME" "${args[@]}"
SH
chmod +x "$work/run-wine"
export WINE_GAME="$work/win/WoodenFish/WoodenFish.exe"
out=$(timeout 120 "$work/run-wine" --version 2>/dev/null | tr -d '\r') || true
[ "$out" = "WoodenFish $version" ] || fail "WoodenFish.exe --version under Wine says '$out', not 'WoodenFish $version'"
started=$(date +%s.%N)
set +e
timeout 120 "$work/run-wine" --data-dir "$work/wine-data" --seed 7 --screenshot "$work/wine-shot.png" --exit-after 10 >"$work/wine-smoke.log" 2>&1
rc=$?
set -e
[ "$rc" -eq 0 ] || { sed 's/^/  | /' "$work/wine-smoke.log" >&2; fail "WoodenFish.exe under Wine exited $rc"; }
[ -s "$work/wine-shot.png" ] || fail "WoodenFish.exe under Wine wrote no screenshot"
colours=$(/usr/bin/python3 tools/png-colours.py "$work/wine-shot.png")
[ "$colours" -ge 64 ] || fail "the screenshot under Wine looks blank ($colours distinct colours)"
read -r w h < <(/usr/bin/python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print(*struct.unpack(">II", d[16:24]))' "$work/wine-shot.png")
echo "release smoke: WoodenFish.exe under Wine: exit 0, a ${w}x${h} screenshot with $colours distinct colours"

"$work/run-wine" --start-scene 1 --data-dir "$work/wine-data2" --seed 7 --scene-dump "$work/wine-dump.json" --exit-after 120 >"$work/wine-click.log" 2>&1 &
pid=$!
wid=""
for _ in $(seq 1 150); do
    kill -0 "$pid" 2>/dev/null || { sed 's/^/  | /' "$work/wine-click.log" >&2; fail "WoodenFish.exe under Wine ended early"; }
    [ -n "$wid" ] || wid=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | tail -n 1 || true)
    [ -n "$wid" ] && [ -s "$work/wine-dump.json" ] && break
    sleep 0.2
done
[ -n "$wid" ] || fail "WoodenFish.exe under Wine showed no window"
twenty_clicks "$work/wine-dump.json" "$wid" "under Wine "
# closed as a Windows player closes it: Alt+F4 asks the window to close, the game saves and exits 0
xdotool windowfocus --sync "$wid" 2>/dev/null || true
xdotool key --window "$wid" alt+F4
timeout 30 tail --pid="$pid" -f /dev/null || fail "WoodenFish.exe under Wine did not close within 30 s of Alt+F4"
set +e
wait "$pid"
rc=$?
set -e
pid=""
[ "$rc" -eq 0 ] || { sed 's/^/  | /' "$work/wine-click.log" >&2; fail "WoodenFish.exe under Wine exited $rc after Alt+F4"; }
saved=$(/usr/bin/python3 -c 'import sqlite3,sys; r=sqlite3.connect(sys.argv[1]).execute("SELECT value FROM prefs WHERE key=?", ("WoodenFishScore",)).fetchone(); print(r[0] if r else "none")' "$work/wine-data2/prefs.db")
[ "$saved" = "$merit" ] || fail "under Wine the save in --data-dir holds merit $saved, not $merit"
echo "release smoke: under Wine 20 quick clicks added 20 merit, the save in --data-dir holds $saved, Alt+F4 exit 0"

# --- 5. the service's archive, with no .NET on its PATH ----------------------------------------
sroot="$work/server-x64/woodenfish-server-$version-linux-x64"
cat > "$work/run-packaged-server" <<SH
#!/bin/sh
exec env -i HOME="$work/home" PATH="$clean" \${NOTIFY_SOCKET:+NOTIFY_SOCKET="\$NOTIFY_SOCKET"} "$sroot/lib/WoodenFish.Server" "\$@"
SH
chmod +x "$work/run-packaged-server"
"$work/run-packaged-server" --Server:DataDirectory="$work/server-probe" --Server:Listen=https://127.0.0.1:0 >"$work/server-probe.log" 2>&1 &
pid=$!
for _ in $(seq 1 150); do grep -q "Now listening on" "$work/server-probe.log" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.2; done
grep -q "Now listening on" "$work/server-probe.log" || { cat "$work/server-probe.log" >&2; fail "the packaged service did not start"; }
if grep -q "$dotnet_home" "/proc/$pid/maps"; then
    fail "the packaged service mapped files of the installed .NET ($dotnet_home)"
fi
stop_game "the packaged service"
echo "release smoke: the packaged service ran without .NET installed (nothing of $dotnet_home mapped), SIGTERM exit 0"
WOODENFISH_SERVER="$work/run-packaged-server" bash tools/service-checks.sh

# --- 6. the end-to-end runs CI makes of the source build, on the packaged program --------------
# The release's framework is trimmed and one precompiled image: what only a few paths reach
# (the store's faults, a killed purchase, the keyboard's tour, TLS and JSON to the service) must
# work there too, not only in the build the tests ran on.
export WOODENFISH_GAME="$work/run-packaged"
bash tools/desktop-faults.sh
bash tools/desktop-purchase-kill.sh
bash tools/fault-shots.sh "$work/fault-shots"
python3 tools/keyboard-tour.py "$work/keyboard-tour" "$work/run-packaged"
WOODENFISH_SERVER="$work/run-packaged-server" bash tools/online-two-windows.sh "$work/online"
echo "release smoke: passed"
