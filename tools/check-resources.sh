#!/usr/bin/env bash
# Draws every picture, sound and the picture manifest afresh into a temporary folder and fails (exit 1) when
# resources/ holds anything else: a file that differs, one the generator makes that is missing, or one it does not
# make. The committed resources must be exactly the output of tools/AssetGen. resources/README.md is left out.
set -euo pipefail

cd "$(dirname "$0")/.."

fresh="$(mktemp -d)"
log="$(mktemp)"
trap 'rm -rf "$fresh" "$log"' EXIT

if ! dotnet run --project tools/AssetGen -- "$fresh" >"$log" 2>&1; then
    echo "check-resources: the generator failed:" >&2
    cat "$log" >&2
    exit 1
fi

list() {
    (cd "$1" && find . -type f ! -path ./README.md | sed 's|^\./||' | LC_ALL=C sort)
}

problems=0
while IFS= read -r file; do
    echo "check-resources: missing from resources/: $file" >&2
    problems=1
done < <(LC_ALL=C comm -23 <(list "$fresh") <(list resources))
while IFS= read -r file; do
    echo "check-resources: not made by the generator: resources/$file" >&2
    problems=1
done < <(LC_ALL=C comm -13 <(list "$fresh") <(list resources))
while IFS= read -r file; do
    if ! cmp -s "$fresh/$file" "resources/$file"; then
        echo "check-resources: differs from the generator's output: resources/$file" >&2
        problems=1
    fi
done < <(LC_ALL=C comm -12 <(list "$fresh") <(list resources))

if [ "$problems" -ne 0 ]; then
    echo "check-resources: regenerate with: dotnet run --project tools/AssetGen -- resources" >&2
    exit 1
fi
echo "check-resources: resources/ matches the generator's output ($(list resources | wc -l) files)"
