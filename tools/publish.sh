#!/usr/bin/env bash
# Builds the release archives, into dist/ (or --out DIR):
#
#   tools/publish.sh [--out DIR] [TARGET ...]    (default: every target)
#
#   the game, for a player:
#     linux-x64    WoodenFish-<version>-linux-x64.tar.gz   launcher, install.sh (menu entry), .desktop, hicolor icons, AppStream file
#     win-x64      WoodenFish-<version>-win-x64.zip        WoodenFish\WoodenFish.exe with its icon
#     osx-arm64    WoodenFish-<version>-osx-arm64.zip      WoodenFish.app (unsigned)
#   the online service, for an operator (server = both):
#     server-linux-x64, server-linux-arm64
#                  woodenfish-server-<version>-linux-<arch>.tar.gz   lib/ (the program), the systemd unit,
#                  an example environment file for the settings and secrets, README.md, API.md
#
# Each is self-contained (no .NET install needed), ReadyToRun-compiled, with only its own
# platform's native libraries, and carries LICENSE and THIRD-PARTY-NOTICES.md. The game is one
# composite image (the framework and the game together: generic code over the game's types is
# compiled ahead too, not at start-up: 190 methods compiled on the main thread before the first
# frame become 21), with the font and the assets. The version is Directory.Build.props'
# <Version>; the icons are drawn by the game's art code (tools/WoodenFish.ArtSheet --icons).
set -euo pipefail
cd "$(dirname "$0")/.."

out=dist
rids=()
usage="usage: tools/publish.sh [--out DIR] [linux-x64] [win-x64] [osx-arm64] [server | server-linux-x64 server-linux-arm64]"
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "$usage" >&2; exit 2; }; out="$2"; shift 2 ;;
        linux-x64 | win-x64 | osx-arm64 | server-linux-x64 | server-linux-arm64) rids+=("$1"); shift ;;
        server) rids+=(server-linux-x64 server-linux-arm64); shift ;;
        -h | --help) echo "$usage"; exit 0 ;;
        *) echo "$usage" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 server-linux-x64 server-linux-arm64)

id=io.github.woodenfish.WoodenFish
read -r version homepage < <(dotnet msbuild src/WoodenFish.Desktop/WoodenFish.Desktop.csproj -nologo -getProperty:Version -getProperty:PackageProjectUrl |
    /usr/bin/python3 -c 'import json,sys; p=json.load(sys.stdin)["Properties"]; print(p["Version"], p["PackageProjectUrl"])')
case "$version" in
    '' | *[!0-9A-Za-z.+-]*) echo "publish: unexpected version '$version'" >&2; exit 1 ;;
esac
mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/.work"
rm -rf "$work"
mkdir -p "$work"

echo "publish: WoodenFish $version for ${rids[*]}"
case " ${rids[*]} " in
    *" linux-x64 "* | *" win-x64 "* | *" osx-arm64 "*)
        dotnet run -c Release --project tools/WoodenFish.ArtSheet -v q -- --icons "$work/icons" >/dev/null ;;
esac
icons="$work/icons"
# The licence and the notices of what the archives carry, in every archive (the font's OFL sits
# beside the font in assets/fonts).
notices() { # DIR [LICENCE FILE NAME]
    install -D -m 644 LICENSE "$1/${2:-LICENSE}"
    install -D -m 644 THIRD-PARTY-NOTICES.md "$1/THIRD-PARTY-NOTICES.md"
}

# The framework's own assemblies are trimmed of what nothing calls (TrimMode=partial: the game's
# assemblies and the packages not marked trimmable are kept whole, so the engine's template
# copying by reflection, ConfigurationBinder over the settings and the reflection-based JSON
# writers see every member they saw before; JSON keeps its reflection default, the binder is not
# swapped for its source generator). The composite image shrinks to a third and the code the
# game runs sits closer together: about 20 MB less resident on the splash. bench/desktop-bench.py
# publishes its floor with the same properties.
trim=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false
    -p:EnableConfigurationBindingGenerator=false -p:JsonSerializerIsReflectionEnabledByDefault=true)

publish() { # RID DIR [extra msbuild properties]
    local rid="$1" dir="$2"
    shift 2
    dotnet publish src/WoodenFish.Desktop/WoodenFish.Desktop.csproj -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true "${trim[@]}" -p:DebugType=none -p:GenerateDocumentationFile=false "$@" \
        -o "$dir" -nologo -v q >"$work/publish-$rid.log" 2>&1 || { cat "$work/publish-$rid.log" >&2; exit 1; }
    # only this platform's natives: a RID-specific publish flattens runtimes/ into the folder
    if [ -d "$dir/runtimes" ]; then
        echo "publish: $rid still carries runtimes/" >&2
        exit 1
    fi
}

for rid in "${rids[@]}"; do
    name="WoodenFish-$version-$rid"
    stage="$work/$rid"
    case "$rid" in
        linux-x64)
            root="$stage/$name"
            publish "$rid" "$root/lib"
            install -m 755 packaging/linux/woodenfish packaging/linux/install.sh "$root/"
            notices "$root"
            install -D -m 644 packaging/linux/$id.desktop "$root/share/applications/$id.desktop"
            mkdir -p "$root/share/metainfo"
            /usr/bin/python3 tools/metainfo.py packaging/linux/$id.metainfo.xml CHANGELOG.md "$version" "$homepage" > "$root/share/metainfo/$id.metainfo.xml"
            for size in 16 24 32 48 64 128 256 512; do
                install -D -m 644 "$icons/png/${size}x${size}.png" "$root/share/icons/hicolor/${size}x${size}/apps/$id.png"
            done
            tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
            echo "publish: $out/$name.tar.gz"
            ;;
        win-x64)
            root="$stage/WoodenFish"
            publish "$rid" "$root" "-p:ApplicationIcon=$icons/WoodenFish.ico"
            notices "$root" LICENSE.txt
            rm -f "$out/$name.zip"
            (cd "$stage" && zip -q -r -9 "$out/$name.zip" WoodenFish)
            echo "publish: $out/$name.zip"
            ;;
        osx-arm64)
            app="$stage/WoodenFish.app"
            publish "$rid" "$app/Contents/MacOS"
            mkdir -p "$app/Contents/Resources"
            cp "$icons/WoodenFish.icns" "$app/Contents/Resources/"
            notices "$app/Contents/Resources"
            sed "s/@VERSION@/$version/" packaging/macos/Info.plist > "$app/Contents/Info.plist"
            printf 'APPL????' > "$app/Contents/PkgInfo"
            rm -f "$out/$name.zip"
            (cd "$stage" && zip -q -r -y -9 "$out/$name.zip" WoodenFish.app)
            echo "publish: $out/$name.zip"
            ;;
        server-linux-*)
            # The service: not trimmed (ASP.NET Core, Npgsql and the settings binder lean on
            # reflection), ReadyToRun per assembly; the unit runs it from /opt/woodenfish-server.
            rid=${rid#server-}
            name="woodenfish-server-$version-$rid"
            root="$stage/$name"
            dotnet publish src/WoodenFish.Server/WoodenFish.Server.csproj -c Release -r "$rid" --self-contained \
                -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
                -o "$root/lib" -nologo -v q >"$work/publish-server-$rid.log" 2>&1 || { cat "$work/publish-server-$rid.log" >&2; exit 1; }
            [ -d "$root/lib/runtimes" ] && { echo "publish: the service for $rid still carries runtimes/" >&2; exit 1; }
            notices "$root"
            install -m 644 packaging/server/README.md "$root/README.md"
            install -m 644 src/WoodenFish.Server/README.md "$root/API.md"
            install -m 644 packaging/server/woodenfish-server.service packaging/server/woodenfish-server.env.example "$root/"
            tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
            echo "publish: $out/$name.tar.gz"
            ;;
    esac
done
rm -rf "$work"
