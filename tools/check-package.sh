#!/usr/bin/env bash
# Builds every package with tools/package.sh and plays the Linux and Windows ones as a player gets them: each archive
# unpacked in a fresh folder outside the checkout and run with an empty environment on a machine that, as far as the
# program can see, has no .NET (its folders are covered over in a mount namespace of the run's own; for the Linux
# program's headless runs the ICU libraries too). The Linux program must be native (compiled ahead of time, no .NET
# runtime in the folder); the Windows package runs under Wine, and its executable must be a windowed one carrying
# the game's icon and version. Both must report the version, play a headless autopilot session with the same
# summary, and open their window on the X display in DISPLAY; a quick click on the Windows package's menu must start
# a run. The macOS packages cannot run here: their app bundles' make-up is checked (the Info.plist well formed and
# naming the program, the icon and the version, the program built for the bundle's machine, the icon a valid .icns,
# the resources where the program looks for them). Every package must carry the project's LICENSE and the notices
# of every third-party component it ships (tools/package/notices.sh), and the packages are built twice, from two
# folders at once, to the same bytes. The Linux program also makes a clip of its headless session's best run. Exit 0
# when every check passed, 1 when one failed (with what failed), 2 when a tool it needs is missing.
set -euo pipefail

cd "$(dirname "$0")/.."
root="$PWD"
PROGRAM=src/Tidebolt.Desktop/Tidebolt.Desktop.csproj
# shellcheck source=tools/package/notices.sh
. "$root/tools/package/notices.sh"

SEED=1
HEADLESS_SECONDS=20
WINDOW_SECONDS=6
SHOT_AT=4
# A frame of one colour packs into a few KiB; the reef with its fish and columns into far more.
MIN_SHOT_BYTES=20000
INSTALL_ROOT=/opt/tidebolt

fail() {
    echo "check-package: FAIL: $*" >&2
    exit 1
}

say() {
    echo "check-package: $*"
}

missing=()
wine=""
for candidate in /usr/lib/wine/wine64 "$(command -v wine64 || true)" "$(command -v wine || true)"; do
    if [ -n "$candidate" ] && [ -x "$candidate" ]; then
        wine="$candidate"
        break
    fi
done
[ -n "$wine" ] || missing+=("wine (Debian: wine64)")
for tool in zip unzip desktop-file-validate xdotool wrestool strings xmllint clang; do
    command -v "$tool" >/dev/null || missing+=("$tool")
done
[ -e /usr/include/zlib.h ] || missing+=("zlib's headers")
if [ ${#missing[@]} -gt 0 ]; then
    echo "check-package: missing: ${missing[*]} (Debian: apt-get install wine64 zip unzip desktop-file-utils xdotool icoutils binutils libxml2-utils clang zlib1g-dev)" >&2
    exit 2
fi
if [ -z "${DISPLAY:-}" ]; then
    echo "check-package: the window runs need an X display: set DISPLAY" >&2
    exit 2
fi

began=$SECONDS
version="$(dotnet msbuild src/Tidebolt.Desktop/Tidebolt.Desktop.csproj -getProperty:Version | tr -d '[:space:]')"

# Outside the checkout; readable by others, for the run as another user below.
work="$(mktemp -d)"
chmod 0755 "$work"
wineprefix="$work/wine"
# Wine's server keeps its socket in a folder it makes in TMPDIR and names in the prefix: every Wine process of the
# prefix, the server's own stop included, needs the same TMPDIR to find it.
winetmp="$work/wine-tmp"
stop_wineserver() {
    WINEPREFIX="$wineprefix" TMPDIR="$winetmp" "$(dirname "$wine")/wineserver" -k 2>/dev/null || true
}
# A desktop session's folder for its sockets: the sound library keeps its own there, not in /tmp, as on a desktop.
runtime="$work/runtime"
cleanup() {
    if [ -d "$wineprefix" ]; then
        stop_wineserver
    fi
    rm -rf "$work"
}
trap cleanup EXIT
mkdir -m 0700 "$runtime"

# The machine a player has: no .NET install (where the SDK is, and where a program without its own runtime would
# look for one), covered over in a private mount namespace, so nothing outside the run sees it. The Linux program's
# headless runs go without ICU too; its window keeps it, for the display's OpenGL driver (Mesa, through LLVM) links
# it, and Wine's programs never use it.
hide_dirs=()
dotnet_home="$(dirname "$(readlink -f "$(command -v dotnet)")")"
for dir in "$dotnet_home" /usr/share/dotnet /usr/lib/dotnet /usr/local/share/dotnet /etc/dotnet "${HOME:-/root}/.dotnet"; do
    if [ -d "$dir" ] && [[ " ${hide_dirs[*]} " != *" $dir "* ]]; then
        hide_dirs+=("$dir")
    fi
done
mapfile -t icu_files < <(find /lib /usr/lib /usr/local/lib -name 'libicu*.so*' -type f 2>/dev/null)
BARE_MACHINE='
set -e
for dir in $HIDE_DIRS; do mount -t tmpfs -o ro,size=64k tidebolt-bare "$dir"; done
for file in $HIDE_FILES; do mount --bind /dev/null "$file"; done
cd "$RUN_IN"
exec env -i "$@"
'
hides=""
if [ "$(id -u)" -eq 0 ] && unshare --mount --propagation private true 2>/dev/null; then
    hides=yes
else
    say "NOTE: no mount namespace here (needs root): the packages run with .NET off PATH and an empty environment, but the machine's .NET and ICU stay visible to them"
fi

# bare no-icu|with-icu DIR NAME=VALUE... PROGRAM ARGS...: runs PROGRAM in DIR on the bare machine, with or without
# ICU, with only the variables given.
bare() {
    local icu="$1" dir="$2"
    shift 2
    local files="${icu_files[*]}"
    [ "$icu" = no-icu ] || files=""
    if [ -n "$hides" ]; then
        HIDE_DIRS="${hide_dirs[*]}" HIDE_FILES="$files" RUN_IN="$dir" \
            unshare --mount --propagation private -- sh -c "$BARE_MACHINE" sh "$@"
    else
        (cd "$dir" && env -i "$@")
    fi
}

if bare with-icu "$work" PATH=/usr/bin:/bin sh -c 'dotnet --version' >/dev/null 2>&1; then
    if [ -n "$hides" ]; then
        fail "dotnet still runs on the bare machine: hidden ${hide_dirs[*]}"
    fi
    say "NOTE: dotnet is on /usr/bin here; it stays reachable to the packages"
fi

# --- Build, twice -------------------------------------------------------------------------------------------------
# The same sources pack to the same bytes wherever they are checked out: a second build, at the same time, from a
# copy of the checkout (its git folder too, for the build names the commit) in another folder with no build output
# in it, as another clone of the commit would be.
step=$SECONDS
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
again="$work/again"
mkdir "$again"
tar --exclude=./dist --exclude='bin' --exclude='obj' -cf - . | tar -xf - -C "$again"
bash "$again/tools/package.sh" --out "$work/dist-again" >"$work/package-again.log" 2>&1 &
again_run=$!
bash tools/package.sh --out "$work/dist"
again_code=0
wait "$again_run" || again_code=$?
[ "$again_code" -eq 0 ] || fail "the second build of the packages exited $again_code: $(tail -n 5 "$work/package-again.log")"
for archive in "$work/dist"/*; do
    if ! cmp -s "$archive" "$work/dist-again/$(basename "$archive")"; then
        mkdir -p "$work/first" "$work/second"
        if [[ "$archive" == *.zip ]]; then
            unzip -q "$archive" -d "$work/first"
            unzip -q "$work/dist-again/$(basename "$archive")" -d "$work/second"
        else
            tar -xzf "$archive" -C "$work/first"
            tar -xzf "$work/dist-again/$(basename "$archive")" -C "$work/second"
        fi
        fail "$(basename "$archive") differs between two builds of the same sources: $(diff -rq "$work/first" "$work/second" | head -n 5 | tr '\n' ' ')"
    fi
done
rm -rf "$again"
say "two builds, from two folders at once, packed the same bytes"
package_seconds=$((SECONDS - step))
linux_archive="$work/dist/tidebolt-$version-linux-x64.tar.gz"
windows_archive="$work/dist/tidebolt-$version-win-x64.zip"
macos_archives=("$work/dist/tidebolt-$version-osx-x64.tar.gz" "$work/dist/tidebolt-$version-osx-arm64.tar.gz")
for archive in "$linux_archive" "$windows_archive" "${macos_archives[@]}"; do
    [ -f "$archive" ] || fail "no archive $(basename "$archive") for version $version"
done

# le16/le32/be32 FILE OFFSET: the number stored there, little- or big-endian.
le16() { od -An -tu2 -j "$2" -N 2 --endian=little "$1" | tr -d ' '; }
le32() { od -An -tu4 -j "$2" -N 4 --endian=little "$1" | tr -d ' '; }
be32() { od -An -tu4 -j "$2" -N 4 --endian=big "$1" | tr -d ' '; }

# check_tree NAME TOP PROGRAM NATIVE FOREIGN...: what every package holds: beside the program (in the folder PROGRAM)
# the committed resources exactly and the window library NATIVE, no native library of another platform (FOREIGN
# patterns), and in its folder TOP notes without a placeholder left.
check_tree() {
    local name="$1" top="$2" dir="$3" native="$4"
    shift 4
    diff -r "$root/resources" "$dir/resources" >"$work/$name-resources.diff" \
        || fail "$name package: its resources differ from resources/: $(head -n 5 "$work/$name-resources.diff")"
    [ -f "$dir/$native" ] || fail "$name package: no $native beside the program"
    local pattern foreign
    for pattern in "$@"; do
        foreign="$(find "$top" -name "$pattern" | head -n 1)"
        [ -z "$foreign" ] || fail "$name package: carries another platform's native library: ${foreign#"$top"/}"
    done
    if grep -rl '@[A-Z]*@' "$top" --include='INSTALL*' --include=Info.plist >/dev/null; then
        fail "$name package: a placeholder is left in its notes"
    fi
}

# check_notices NAME RID COMPILE TOP PROGRAM LICENSE NOTICES DEPS: the package (its folder TOP, the program's folder
# PROGRAM) carries the project's licence as LICENSE and, in NOTICES, a section for each NuGet package that the
# program's .deps.json DEPS names (the Windows package's for the native Linux program, which has none: the same
# project, compiled into one file) and for .NET; and every file in it is the game's own, the .NET runtime's, or one
# that a section's "Files:" line names.
check_notices() {
    local name="$1" rid="$2" compile="$3" top="$4" dir="$5" license="$6" notices="$7" deps="$8"
    local text="$work/$name-notices.txt" titles="$work/$name-notice-titles.txt" claimed="$work/$name-claimed.txt"
    local id version file rel
    local -A known=()
    runtime_props
    [ -f "$top/$license" ] || fail "$name package: no $license"
    tr -d '\r' <"$top/$license" | cmp -s - "$root/LICENSE" || fail "$name package: $license is not the project's LICENSE"
    [ -f "$top/$notices" ] || fail "$name package: no $notices"
    tr -d '\r' <"$top/$notices" >"$text"
    # A section's head: a rule, its title, its Files: line, a rule.
    awk -v rule="$NOTICE_RULE" 'previous == rule && $0 != rule && $0 !~ /^Files: / { print } { previous = $0 }' "$text" >"$titles"
    awk -v rule="$NOTICE_RULE" 'previous != "" && /^Files: / { sub(/^Files: /, ""); n = split($0, f, " "); for (i = 1; i <= n; i++) print f[i] } { previous = $0 }' \
        "$text" | LC_ALL=C sort -u >"$claimed"
    [ -s "$deps" ] || fail "$name package: no $(basename "$deps") to know its NuGet packages by"
    while IFS=$'\t' read -r id version; do
        [ -n "$id" ] || continue
        grep -qxF "$id $version (NuGet package)" "$titles" \
            || fail "$name package: the NuGet package $id $version it ships has no notice in $notices"
    done < <(deps_packages "$deps")
    grep -q '^\.NET ' "$titles" || fail "$name package: $notices has no notice of .NET"
    # What the sections claim, and the runtime's files (beside the program).
    while IFS= read -r file; do
        known["$file"]=1
    done < <(cat "$claimed"; grep -o 'Path="[^"]*"' "$(runtime_pack "$rid" "$compile")/data/RuntimeList.xml" | sed 's/^Path="//; s/"$//; s|.*/||')
    while IFS= read -r file; do
        case "$file" in
            INSTALL|INSTALL.txt|tidebolt.desktop|tidebolt.png|"$license"|"$notices"|Tidebolt.app/Contents/Info.plist|Tidebolt.app/Contents/Resources/tidebolt.icns)
                continue ;;
        esac
        rel="${file#"${dir#"$top"/}"/}"
        [ "$dir" != "$top" ] || rel="$file"
        case "$rel" in
            resources/*.ttf|resources/*.otf) ;;
            tidebolt|tidebolt.exe|tidebolt.dll|tidebolt.pdb|tidebolt.deps.json|tidebolt.runtimeconfig.json|Tidebolt.*.dll|Tidebolt.*.pdb|resources/*)
                continue ;;
        esac
        [ -z "${known["$rel"]:-}" ] || continue
        fail "$name package: $file is shipped without a notice (add one in tools/package/notices/: see CONTRIBUTING.md)"
    done < <(cd "$top" && find . -type f | sed 's|^\./||' | LC_ALL=C sort)
}

# --- Linux -------------------------------------------------------------------------------------------------------
step=$SECONDS
mkdir "$work/linux" "$work/linux-home"
tar -xzf "$linux_archive" -C "$work/linux"
linux="$work/linux/tidebolt"
home="$work/linux-home"
check_tree linux "$linux" "$linux" libraylib.so 'raylib.dll' '*.dylib'
unzip -p "$windows_archive" tidebolt/tidebolt.deps.json >"$work/windows.deps.json" || true
check_notices linux linux-x64 native "$linux" "$linux" LICENSE THIRD-PARTY-NOTICES "$work/windows.deps.json"
grep -qF "tidebolt-$version-linux-x64.tar.gz" "$linux/INSTALL" || fail "linux package: INSTALL does not name its archive"

desktop-file-validate "$linux/tidebolt.desktop" || fail "linux package: tidebolt.desktop is not a valid desktop entry"
for key in Exec TryExec Icon; do
    value="$(sed -n "s/^$key=//p" "$linux/tidebolt.desktop")"
    [[ "$value" == "$INSTALL_ROOT/"* ]] || fail "linux package: $key=$value is not in $INSTALL_ROOT, where INSTALL puts the program"
    [ -f "$linux/${value#"$INSTALL_ROOT"/}" ] || fail "linux package: $key=$value names no file of the package"
done
[ -x "$linux/tidebolt" ] || fail "linux package: the program is not executable"
# Compiled natively ahead of time: an ELF program with no .NET runtime or managed game beside it.
[ "$(head -c 4 "$linux/tidebolt" | od -An -tx1 | tr -d ' ')" = 7f454c46 ] || fail "linux package: the program is not an ELF executable"
for managed in tidebolt.dll Tidebolt.Game.dll libcoreclr.so libclrjit.so; do
    [ ! -e "$linux/$managed" ] || fail "linux package: $managed is beside the program, which should be native"
done
cmp -s "$linux/tidebolt.png" "$root/resources/Sprites/ui/icon.png" || fail "linux package: tidebolt.png is not the game's icon"

printed="$(bare no-icu "$linux" PATH=/usr/bin:/bin HOME="$home" ./tidebolt --version 2>"$work/linux-version.err")" \
    || fail "linux package: --version exited $?: $(head -n 5 "$work/linux-version.err")"
[ "$printed" = "tidebolt $version" ] || fail "linux package: --version printed '$printed', not 'tidebolt $version'"
if [ "$(id -u)" -eq 0 ]; then
    # Unpacked by root into /opt, the game is played by another user.
    printed="$(bare no-icu "$linux" PATH=/usr/bin:/bin HOME=/nonexistent setpriv --reuid=nobody --regid=nogroup --clear-groups \
        ./tidebolt --version 2>"$work/nobody-version.err")" \
        || fail "linux package: --version as user nobody exited $?: $(head -n 5 "$work/nobody-version.err")"
    [ "$printed" = "tidebolt $version" ] || fail "linux package: --version as user nobody printed '$printed'"
fi

# check_log NAME FILE: the session logged no error, and no warning but the sound device's (machines differ there).
check_log() {
    if grep -E '^(ERROR|WARN) ' "$2" | grep -vF 'WARN [Audio] ' >"$work/$1-problems.txt"; then
        fail "$1: the log has problems: $(head -n 5 "$work/$1-problems.txt")"
    fi
}

# check_window NAME DIR NAME=VALUE... PROGRAM...: opens the window, which must show on the display, run its seconds,
# exit 0 and have drawn its frames; leaves the time to the first frame, in ms, in first_frame_ms.
check_window() {
    local name="$1" dir="$2"
    shift 2
    if xdotool search --onlyvisible --name '^Tidebolt$' >/dev/null 2>&1; then
        fail "$name: a Tidebolt window is already open on $DISPLAY"
    fi
    rm -f "$dir/stats.json" "$dir/shot.png" "$dir/window-log.txt"
    bare with-icu "$dir" "$@" --autopilot --seed "$SEED" --seconds "$WINDOW_SECONDS" --stats stats.json \
        --screenshot "$SHOT_AT:shot.png" --log window-log.txt >"$work/$name-window.out" 2>&1 &
    local run=$! seen="" code=0
    for _ in $(seq 1 600); do
        if xdotool search --onlyvisible --name '^Tidebolt$' >/dev/null 2>&1; then
            seen=yes
            break
        fi
        kill -0 "$run" 2>/dev/null || break
        sleep 0.1
    done
    wait "$run" || code=$?
    [ "$code" -eq 0 ] || fail "$name: the windowed run exited $code: $(tail -n 5 "$work/$name-window.out")"
    [ -n "$seen" ] || fail "$name: no window named Tidebolt showed on $DISPLAY"
    [ -f "$dir/window-log.txt" ] || fail "$name: the windowed run wrote no log"
    check_log "$name window" "$dir/window-log.txt"
    grep -Eq '"frames": [1-9]' "$dir/stats.json" 2>/dev/null || fail "$name: the windowed run drew no frame"
    local shot_bytes
    shot_bytes="$(stat -c %s "$dir/shot.png" 2>/dev/null || echo 0)"
    [ "$shot_bytes" -ge "$MIN_SHOT_BYTES" ] || fail "$name: the screenshot at $SHOT_AT s is missing or blank ($shot_bytes bytes)"
    first_frame_ms="$(sed -n 's/.*"firstFrameMs": \([0-9.]*\).*/\1/p' "$dir/stats.json")"
}

bare no-icu "$linux" PATH=/usr/bin:/bin HOME="$home" ./tidebolt --headless --autopilot --seed "$SEED" --seconds "$HEADLESS_SECONDS" \
    --log headless-log.txt >"$work/linux-summary.json" 2>"$work/linux-headless.err" \
    || fail "linux package: the headless session exited $?: $(head -n 5 "$work/linux-headless.err")"
check_log "linux headless" "$linux/headless-log.txt"
grep -Eq '"attempts": [1-9]' "$work/linux-summary.json" || fail "linux package: the autopilot started no run: $(cat "$work/linux-summary.json")"
[ -f "$home/.local/share/tidebolt/prefs.json" ] || fail "linux package: no prefs.json in the default data folder ~/.local/share/tidebolt"

# The sound configuration this check was given (CI's names ALSA's null device), so the package's sound opens too.
sound_env=()
if [ -n "${ALSA_CONFIG_PATH:-}" ]; then
    sound_env=(ALSA_CONFIG_PATH="$ALSA_CONFIG_PATH")
fi
check_window "linux package" "$linux" PATH=/usr/bin:/bin HOME="$home" XDG_RUNTIME_DIR="$runtime" DISPLAY="$DISPLAY" \
    "${sound_env[@]}" ./tidebolt
linux_first_frame="$first_frame_ms"
# The headless session's best run made a clip by the native program: the clip's encoder is compiled ahead of time too.
[ -f "$home/.local/share/tidebolt/best-run.replay" ] || fail "linux package: the headless session kept no best run to clip"
bare with-icu "$linux" PATH=/usr/bin:/bin HOME="$home" DISPLAY="$DISPLAY" ./tidebolt --replay "$home/.local/share/tidebolt/best-run.replay" \
    --clip clip.gif --log clip-log.txt >"$work/linux-clip.out" 2>&1 \
    || fail "linux package: the clip exited $?: $(tail -n 5 "$work/linux-clip.out")"
check_log "linux clip" "$linux/clip-log.txt"
[ "$(head -c 6 "$linux/clip.gif")" = GIF89a ] || fail "linux package: the clip is not a GIF"
[ "$(stat -c %s "$linux/clip.gif")" -ge "$MIN_SHOT_BYTES" ] || fail "linux package: the clip is blank"
linux_seconds=$((SECONDS - step))

# --- Windows, under Wine -----------------------------------------------------------------------------------------
step=$SECONDS
mkdir "$work/windows" "$work/windows-home"
unzip -q "$windows_archive" -d "$work/windows"
windows="$work/windows/tidebolt"
check_tree windows "$windows" "$windows" raylib.dll '*.so' '*.dylib'
check_notices windows win-x64 readytorun "$windows" "$windows" LICENSE.txt THIRD-PARTY-NOTICES.txt "$windows/tidebolt.deps.json"
grep -qF "Tidebolt $version " "$windows/INSTALL.txt" || fail "windows package: INSTALL.txt does not name its version"

# A windowed program (the PE header's subsystem: 2 is a window's, 3 a console's) with the game's icon and version.
pe="$(le32 "$windows/tidebolt.exe" 60)"
[ "$(head -c 2 "$windows/tidebolt.exe")" = MZ ] && [ "$(dd if="$windows/tidebolt.exe" bs=1 skip="$pe" count=4 2>/dev/null | od -An -tx1 | tr -d ' ')" = 50450000 ] \
    || fail "windows package: tidebolt.exe is not a PE executable"
subsystem="$(od -An -tu2 -j $((pe + 92)) -N 2 "$windows/tidebolt.exe" | tr -d ' ')"
[ "$subsystem" = 2 ] || fail "windows package: tidebolt.exe is not a windowed program (its subsystem is $subsystem, not 2)"
wrestool -l "$windows/tidebolt.exe" >"$work/windows-resources.txt" 2>&1 || fail "windows package: its resources cannot be read"
icons="$(grep -c -- '--type=3 ' "$work/windows-resources.txt" || true)"
[ "$icons" -eq "$(le16 "$root/src/Tidebolt.Desktop/Icons/tidebolt.ico" 4)" ] && grep -q -- '--type=14 ' "$work/windows-resources.txt" \
    || fail "windows package: tidebolt.exe does not carry the game's icon with its $(le16 "$root/src/Tidebolt.Desktop/Icons/tidebolt.ico" 4) sizes"
wrestool -x --raw --type=16 "$windows/tidebolt.exe" 2>/dev/null | strings -el >"$work/windows-version.txt"
grep -qE "^${version//./\\.}(\+|$)" "$work/windows-version.txt" && grep -qx Tidebolt "$work/windows-version.txt" \
    || fail "windows package: tidebolt.exe's version resource does not name Tidebolt $version: $(tr '\n' ' ' <"$work/windows-version.txt")"

# A fresh Wine prefix, with no .NET in it. Its browser engine is turned off (Wine would offer to fetch it), and so is
# its debugger: started on a crash, it prints a register dump to standard output and the process exits 0, where
# without it the crash gives the exit code a crash has. Its mscoree stays, for Wine's loader hands every managed DLL
# to it, and the program's own DLLs are managed.
mkdir -p "$winetmp"
wine_env=(PATH=/usr/bin:/bin HOME="$work/windows-home" WINEPREFIX="$wineprefix" WINEDEBUG=-all TMPDIR="$winetmp"
    XDG_RUNTIME_DIR="$runtime" WINEDLLOVERRIDES="mshtml=;winedbg.exe=d")
printed="$(bare with-icu "$windows" "${wine_env[@]}" "$wine" tidebolt.exe --version 2>"$work/wine-version.err" | tr -d '\r')" \
    || fail "windows package: --version under Wine exited $?: $(head -n 5 "$work/wine-version.err")"
[ "$printed" = "tidebolt $version" ] || fail "windows package: --version printed '$printed', not 'tidebolt $version'"

bare with-icu "$windows" "${wine_env[@]}" "$wine" tidebolt.exe --headless --autopilot --seed "$SEED" --seconds "$HEADLESS_SECONDS" \
    --log headless-log.txt >"$work/windows-summary.json" 2>"$work/windows-headless.err" \
    || fail "windows package: the headless session under Wine exited $?: $(head -n 5 "$work/windows-headless.err")"
tr -d '\r' <"$windows/headless-log.txt" >"$work/windows-headless-log.txt"
check_log "windows headless" "$work/windows-headless-log.txt"
appdata_prefs=("$wineprefix"/drive_c/users/*/AppData/Roaming/Tidebolt/prefs.json)
[ -f "${appdata_prefs[0]}" ] || fail "windows package: no prefs.json in the default data folder %APPDATA%\\Tidebolt"

# Same program, same seed, same input: the same session to the last field.
tr -d '\r' <"$work/windows-summary.json" >"$work/windows-summary.lf.json"
if ! diff -u --label linux --label windows "$work/linux-summary.json" "$work/windows-summary.lf.json" >"$work/summary.diff"; then
    cat "$work/summary.diff" >&2
    fail "the Windows package's session under Wine differs from the Linux package's (seed $SEED, autopilot)"
fi

# Wine's own services, started by the headless runs without a display, end first: the window's run starts them anew
# on the display.
stop_wineserver
check_window "windows package" "$windows" "${wine_env[@]}" DISPLAY="$DISPLAY" "$wine" tidebolt.exe
windows_first_frame="$first_frame_ms"

# A quick click, press and release sent together as a touchpad's tap sends them, must start a run on Windows too: the
# window's own messages are read there, not the button's state once a frame.
# A data folder of its own, so the attempts counted are this session's.
rm -rf "$windows/clicks.json" "$windows/clicks-data"
bare with-icu "$windows" "${wine_env[@]}" DISPLAY="$DISPLAY" "$wine" tidebolt.exe --seed "$SEED" --seconds 12 \
    --data-dir clicks-data --summary clicks.json --log clicks-log.txt >"$work/windows-clicks.out" 2>&1 &
clicks_run=$!
clicks_window=""
for _ in $(seq 1 600); do
    clicks_window="$(xdotool search --onlyvisible --name '^Tidebolt$' 2>/dev/null | head -n 1 || true)"
    [ -n "$clicks_window" ] && break
    kill -0 "$clicks_run" 2>/dev/null || break
    sleep 0.1
done
if [ -n "$clicks_window" ]; then
    # Well past the splash, on the menu: one click, away from its buttons. Read by polling, such a click is lost
    # nearly always.
    sleep 5
    xdotool mousemove --window "$clicks_window" 270 500 click 1 2>/dev/null || true
fi
clicks_code=0
wait "$clicks_run" || clicks_code=$?
[ "$clicks_code" -eq 0 ] || fail "windows package: the clicked session exited $clicks_code: $(tail -n 5 "$work/windows-clicks.out")"
[ -n "$clicks_window" ] || fail "windows package: no window showed for the clicks"
tr -d '\r' <"$windows/clicks.json" | grep -Eq '"attempts": [1-9]' \
    || fail "windows package: a quick click on the menu started no run under Wine: $(tr -d '\r' <"$windows/clicks.json" | tr -d ' \n')"
windows_seconds=$((SECONDS - step))

# --- macOS: the app bundles, which cannot run here ---------------------------------------------------------------
# check_icns NAME FILE: "icns", the file's length, then chunks of four letters and a length that add up to it, each
# holding a PNG.
check_icns() {
    local size offset=8 chunks=0 length
    size="$(stat -c %s "$2")"
    [ "$(head -c 4 "$2")" = icns ] && [ "$(be32 "$2" 4)" = "$size" ] || fail "$1: $(basename "$2") is not an .icns file of its length"
    while [ "$offset" -lt "$size" ]; do
        length="$(be32 "$2" $((offset + 4)))"
        [ "$length" -gt 8 ] && [ $((offset + length)) -le "$size" ] || fail "$1: $(basename "$2") has a chunk past its end at $offset"
        [ "$(od -An -tx1 -j $((offset + 8)) -N 8 "$2" | tr -d ' ')" = 89504e470d0a1a0a ] \
            || fail "$1: $(basename "$2")'s $(dd if="$2" bs=1 skip="$offset" count=4 2>/dev/null) chunk holds no PNG"
        offset=$((offset + length))
        chunks=$((chunks + 1))
    done
    [ "$chunks" -gt 0 ] || fail "$1: $(basename "$2") holds no picture"
}

# plist_string PLIST KEY: the string the property list gives KEY.
plist_string() {
    xmllint --xpath "string(/plist/dict/key[.='$2']/following-sibling::*[1][self::string])" "$1"
}

step=$SECONDS
for archive in "${macos_archives[@]}"; do
    rid="${archive##*-"$version"-}"
    rid="${rid%.tar.gz}"
    name="$rid package"
    mkdir "$work/$rid"
    tar -xzf "$archive" -C "$work/$rid"
    app="$work/$rid/tidebolt/Tidebolt.app"
    plist="$app/Contents/Info.plist"
    [ -f "$plist" ] || fail "$name: no Tidebolt.app/Contents/Info.plist in tidebolt/"
    xmllint --noout "$plist" 2>"$work/$rid-plist.err" || fail "$name: Info.plist is not well formed: $(head -n 3 "$work/$rid-plist.err")"
    [ "$(plist_string "$plist" CFBundlePackageType)" = APPL ] || fail "$name: Info.plist does not say the bundle is an application"
    for key in CFBundleShortVersionString CFBundleVersion; do
        [ "$(plist_string "$plist" "$key")" = "$version" ] || fail "$name: Info.plist's $key is '$(plist_string "$plist" "$key")', not $version"
    done
    program="$(plist_string "$plist" CFBundleExecutable)"
    [ -n "$program" ] && [ -f "$app/Contents/MacOS/$program" ] || fail "$name: Info.plist's program '$program' is not in Contents/MacOS"
    tar -tvzf "$archive" "tidebolt/Tidebolt.app/Contents/MacOS/$program" | grep -q '^-rwxr-xr-x' \
        || fail "$name: the archive does not keep Contents/MacOS/$program executable"
    # Mach-O, 64-bit, for the bundle's machine: CPU type 0x01000007 (x86-64) or 0x0100000c (arm64).
    [ "$(le32 "$app/Contents/MacOS/$program" 0)" = 4277009103 ] || fail "$name: Contents/MacOS/$program is not a 64-bit Mach-O program"
    case "$rid" in
        osx-x64) cpu=16777223 ;;
        osx-arm64) cpu=16777228 ;;
    esac
    [ "$(le32 "$app/Contents/MacOS/$program" 4)" = "$cpu" ] || fail "$name: Contents/MacOS/$program is built for another machine"
    icon="$(plist_string "$plist" CFBundleIconFile)"
    [ -n "$icon" ] && [ -f "$app/Contents/Resources/$icon" ] || fail "$name: Info.plist's icon '$icon' is not in Contents/Resources"
    check_icns "$name" "$app/Contents/Resources/$icon"
    cmp -s "$app/Contents/Resources/$icon" "$root/src/Tidebolt.Desktop/Icons/tidebolt.icns" || fail "$name: $icon is not the game's icon"
    # The program looks for resources/ beside itself.
    check_tree "$rid" "$work/$rid/tidebolt" "$app/Contents/MacOS" libraylib.dylib '*.so' raylib.dll
    check_notices "$rid" "$rid" readytorun "$work/$rid/tidebolt" "$app/Contents/MacOS" LICENSE THIRD-PARTY-NOTICES \
        "$app/Contents/MacOS/tidebolt.deps.json"
    grep -qF "Tidebolt $version " "$work/$rid/tidebolt/INSTALL" || fail "$name: INSTALL does not name its version"
done
macos_seconds=$((SECONDS - step))

say "archives: $(for archive in "$linux_archive" "$windows_archive" "${macos_archives[@]}"; do printf '%s %s KiB; ' "$(basename "$archive")" "$(du -k "$archive" | cut -f1)"; done)"
say "first window frame: linux package ${linux_first_frame} ms, windows package under Wine ${windows_first_frame} ms"
say "same summary on both for seed $SEED: $(grep -E '"(highScore|score|attempts|deaths|coins)"' "$work/linux-summary.json" | tr -d ' \n' | sed 's/,$//')"
say "passed in $((SECONDS - began)) s: packaging ${package_seconds} s, linux ${linux_seconds} s, windows under Wine ${windows_seconds} s, macOS bundles ${macos_seconds} s"
