#!/usr/bin/env bash
# Builds the packages a player installs: the tidebolt program with its own .NET runtime (the player's machine needs
# none) for each platform asked for, with that platform's native libraries only, the resources beside the program
# and the platform's install note, as one archive per platform named with the version the build gives:
#
#   tools/package.sh [--out DIR] [PLATFORM...]
#
# PLATFORM is linux-x64, win-x64, osx-x64 or osx-arm64 (default: all four). Archives go to DIR (default dist/):
# tidebolt-VERSION-linux-x64.tar.gz, tidebolt-VERSION-win-x64.zip, tidebolt-VERSION-osx-*.tar.gz, each holding one
# folder, tidebolt/; the macOS ones hold the app bundle Tidebolt.app in it. The Linux program is compiled natively
# ahead of time (NativeAOT, which needs clang and zlib's headers: apt-get install clang zlib1g-dev); the others,
# which NativeAOT cannot build on another system, are ReadyToRun: compiled ahead of time, on .NET's own runtime.
# Each holds the project's LICENSE and THIRD-PARTY-NOTICES, the licences of what it ships (tools/package/notices.sh).
# The same sources pack to the same bytes, wherever they are checked out.
# Exit 0 when every archive was written, 1 when a build failed, 2 on a bad command line or a missing tool.
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"

PROGRAM=src/Tidebolt.Desktop/Tidebolt.Desktop.csproj
# shellcheck source=tools/package/notices.sh
. "$root/tools/package/notices.sh"
ICON=resources/Sprites/ui/icon.png
ICNS=src/Tidebolt.Desktop/Icons/tidebolt.icns
ALL_PLATFORMS=(linux-x64 win-x64 osx-x64 osx-arm64)

usage() {
    echo "usage: tools/package.sh [--out DIR] [${ALL_PLATFORMS[*]}]"
}

out=dist
platforms=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out)
            [ $# -ge 2 ] || { echo "package: --out needs a folder" >&2; exit 2; }
            out="$2"
            shift 2
            ;;
        -h|--help)
            usage
            exit 0
            ;;
        linux-x64|win-x64|osx-x64|osx-arm64)
            platforms+=("$1")
            shift
            ;;
        *)
            echo "package: unknown platform or option '$1'" >&2
            usage >&2
            exit 2
            ;;
    esac
done
[ ${#platforms[@]} -gt 0 ] || platforms=("${ALL_PLATFORMS[@]}")

for rid in "${platforms[@]}"; do
    if [ "$rid" = win-x64 ] && ! command -v zip >/dev/null; then
        echo "package: the Windows archive needs zip (apt-get install zip)" >&2
        exit 2
    fi
    if [ "$rid" = linux-x64 ] && { ! command -v clang >/dev/null || [ ! -e /usr/include/zlib.h ]; }; then
        echo "package: the native Linux program needs clang and zlib's headers (apt-get install clang zlib1g-dev)" >&2
        exit 2
    fi
done

# The one version of the build: what the program shows on its menu and in --version.
version="$(dotnet msbuild "$PROGRAM" -getProperty:Version | tr -d '[:space:]')"
if ! [[ "$version" =~ ^[0-9A-Za-z][0-9A-Za-z.+-]*$ ]]; then
    echo "package: the build gives no usable version: '$version'" >&2
    exit 1
fi

# Every file in an archive gets the time of the last commit, so the same commit packs to the same bytes.
epoch="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"

mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# What differs between platforms: the window library's native file (the other platforms' names for it must not
# come along), the folder of install notes, the kind of archive, the name of the machine it runs on, how the program
# is compiled and whether it lives in an app bundle.
platform_facts() {
    case "$1" in
        linux-x64) native=libraylib.so; foreign=(raylib.dll libraylib.dylib); notes=linux; kind=tar.gz; arch=x86-64; compile=native; bundle="" ;;
        win-x64) native=raylib.dll; foreign=(libraylib.so libraylib.dylib); notes=windows; kind=zip; arch=x64; compile=readytorun; bundle="" ;;
        osx-x64) native=libraylib.dylib; foreign=(libraylib.so raylib.dll); notes=macos; kind=tar.gz; arch=Intel; compile=readytorun; bundle=Tidebolt.app ;;
        osx-arm64) native=libraylib.dylib; foreign=(libraylib.so raylib.dll); notes=macos; kind=tar.gz; arch="Apple silicon"; compile=readytorun; bundle=Tidebolt.app ;;
    esac
}

# What every publish leaves out: the documentation files; compiled natively, the symbols too (nothing in a native
# program reads them, where a ReadyToRun program's give a crash's stack its line numbers). The sources' folder is
# named /_/ in what the compiler writes (the symbols and the programs that point to them), wherever the checkout is,
# so that two checkouts of one commit pack the same bytes.
COMMON=(-c Release --self-contained -nologo -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false
    "-p:PathMap=$root=/_/")
NATIVE=(-p:PublishAot=true -p:DebugType=none -p:StripSymbols=true -p:CopyOutputSymbolsToPublishDirectory=false)
READY_TO_RUN=(-p:PublishReadyToRun=true)

for rid in "${platforms[@]}"; do
    platform_facts "$rid"
    stage="$work/$rid/tidebolt"
    # The program's own folder: the package's folder, or in a bundle the one macOS runs the bundle's program from.
    program="$stage"
    if [ -n "$bundle" ]; then
        program="$stage/$bundle/Contents/MacOS"
    fi
    if [ "$compile" = native ]; then
        how=("${NATIVE[@]}")
    else
        how=("${READY_TO_RUN[@]}")
    fi
    echo "package: $rid: publishing tidebolt $version ($compile)"
    if ! dotnet publish "$PROGRAM" -r "$rid" "${COMMON[@]}" "${how[@]}" -o "$program" >"$work/$rid.log" 2>&1; then
        cat "$work/$rid.log" >&2
        echo "package: $rid: the publish failed" >&2
        exit 1
    fi

    problems=()
    [ -f "$program/$native" ] || problems+=("no $native")
    [ -f "$program/$ICON" ] || problems+=("no resources folder with the icon")
    for other in "${foreign[@]}"; do
        [ ! -e "$program/$other" ] || problems+=("another platform's $other")
    done
    [ ! -e "$program/runtimes" ] || problems+=("a runtimes/ folder of every platform's natives")
    if [ "$compile" = native ] && [ -e "$program/tidebolt.dll" ]; then
        problems+=("a managed tidebolt.dll beside the native program")
    fi
    if [ ${#problems[@]} -gt 0 ]; then
        echo "package: $rid: the published folder is wrong: ${problems[*]}" >&2
        exit 1
    fi

    for note in "$root/tools/package/$notes"/*; do
        name="$(basename "$note")"
        [ "$name" != Info.plist ] || continue
        sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@ARCH@/$arch/g" "$note" >"$stage/$name"
        if [ "$kind" = zip ]; then
            sed -i 's/$/\r/' "$stage/$name"
        fi
    done
    if [ "$notes" = linux ]; then
        cp "$ICON" "$stage/tidebolt.png"
    fi
    # The project's licence and every shipped component's, beside the install note.
    license_name=LICENSE
    notices_name=THIRD-PARTY-NOTICES
    if [ "$kind" = zip ]; then
        license_name=LICENSE.txt
        notices_name=THIRD-PARTY-NOTICES.txt
    fi
    shipped="$(shipped_packages "$rid")"
    write_notices "$rid" "$compile" "$version" "$shipped" "$program" "$stage/$notices_name" || exit 1
    cp "$root/LICENSE" "$stage/$license_name"
    if [ "$kind" = zip ]; then
        sed -i 's/$/\r/' "$stage/$license_name" "$stage/$notices_name"
    fi
    # The bundle macOS opens from Finder: its description, naming the program and the icon, beside them.
    if [ -n "$bundle" ]; then
        mkdir -p "$stage/$bundle/Contents/Resources"
        sed -e "s/@VERSION@/$version/g" "$root/tools/package/macos/Info.plist" >"$stage/$bundle/Contents/Info.plist"
        cp "$ICNS" "$stage/$bundle/Contents/Resources/tidebolt.icns"
    fi

    # Installed by root for every user: all can read, the programs and native libraries all can run.
    find "$stage" -type d -exec chmod 0755 {} +
    find "$stage" -type f -exec chmod 0644 {} +
    find "$program" -maxdepth 1 -type f \( -name tidebolt -o -name '*.exe' -o -name createdump -o -name '*.so' -o -name '*.dylib' \) \
        -exec chmod 0755 {} +

    archive="tidebolt-$version-$rid.$kind"
    find "$work/$rid" -exec touch -h -d "@$epoch" {} +
    if [ "$kind" = zip ]; then
        (cd "$work/$rid" && find tidebolt | LC_ALL=C sort | TZ=UTC zip -q -X -9 -@ "$out/$archive.part")
    else
        tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$work/$rid" -cf - tidebolt \
            | gzip -9 -n >"$out/$archive.part"
    fi
    mv -f "$out/$archive.part" "$out/$archive"
    echo "package: $rid: $out/$archive ($(du -k "$out/$archive" | cut -f1) KiB)"
done
