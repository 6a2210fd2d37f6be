#!/usr/bin/env bash
# Draws every picture, sound and the picture manifest afresh into a temporary folder and fails (exit 1) when
# resources/ holds anything else: a file that differs, one the generator makes that is missing, or one it does not
# make. The committed resources must be exactly the output of tools/AssetGen. resources/README.md is left out. The
# program's icons (src/Tidebolt.Desktop/Icons, which the Windows build embeds and the macOS bundle carries) are
# drawn afresh and compared the same way.
set -euo pipefail

cd "$(dirname "$0")/.."

fresh="$(mktemp -d)"
log="$(mktemp)"
trap 'rm -rf "$fresh" "$log"' EXIT

ICONS=src/Tidebolt.Desktop/Icons

if ! dotnet run --project tools/AssetGen -- "$fresh/resources" "$fresh/icons" >"$log" 2>&1; then
    echo "check-resources: the generator failed:" >&2
    cat "$log" >&2
    exit 1
fi

list() {
    (cd "$1" && find . -type f ! -path ./README.md | sed 's|^\./||' | LC_ALL=C sort)
}

problems=0
# compare MADE KEPT: reports every difference between the generator's folder and the committed one.
compare() {
    local made="$1" kept="$2"
    while IFS= read -r file; do
        echo "check-resources: missing from $kept/: $file" >&2
        problems=1
    done < <(LC_ALL=C comm -23 <(list "$made") <(list "$kept"))
    while IFS= read -r file; do
        echo "check-resources: not made by the generator: $kept/$file" >&2
        problems=1
    done < <(LC_ALL=C comm -13 <(list "$made") <(list "$kept"))
    while IFS= read -r file; do
        if ! cmp -s "$made/$file" "$kept/$file"; then
            echo "check-resources: differs from the generator's output: $kept/$file" >&2
            problems=1
        fi
    done < <(LC_ALL=C comm -12 <(list "$made") <(list "$kept"))
}
compare "$fresh/resources" resources
compare "$fresh/icons" "$ICONS"

if [ "$problems" -ne 0 ]; then
    echo "check-resources: regenerate with: dotnet run --project tools/AssetGen -- resources $ICONS" >&2
    exit 1
fi
echo "check-resources: resources/ and $ICONS match the generator's output ($(list resources | wc -l) and $(list "$ICONS" | wc -l) files)"
