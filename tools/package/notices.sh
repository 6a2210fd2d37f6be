# The third-party notices of a package, for tools/package.sh (which writes them) and tools/check-package.sh (which
# checks every archive against them). Sourced; needs the variables root (the checkout) and PROGRAM (the program's
# project file).
#
# A package holds the project's LICENSE and THIRD-PARTY-NOTICES (LICENSE.txt and THIRD-PARTY-NOTICES.txt, with
# Windows line ends, in the Windows one): the list of the components shipped, then each one's licence in full under
# a section headed by a line of "=", the component's title, a "Files:" line (what it ships, beside the program) and
# a line of "=" again. Its components:
#  - every NuGet package whose files the program ships, by id and version: its licence is
#    tools/package/notices/nuget/ID.txt, which must exist (the publish refuses a package without one);
#  - every other third-party file in the package, such as the font: tools/package/notices/NAME.txt, whose own
#    "Files:" line names the files it covers;
#  - the .NET runtime, compiled into the program or beside it: its LICENSE.TXT and THIRD-PARTY-NOTICES.TXT, from
#    the runtime pack the program was published with.
# A notice file begins with a "Component:" line that describes it and, for the second kind, its "Files:" line; a
# blank line ends that head.

NOTICES_DIR="$root/tools/package/notices"
NOTICE_RULE='================================================================================'

# notice_body FILE: the notice file without its head.
notice_body() {
    sed '1,/^$/d' "$1"
}

# notice_head_field FILE FIELD: a field of the notice file's head.
notice_head_field() {
    sed -n "1,/^\$/s/^$2: //p" "$1"
}

# shipped_packages RID: the NuGet packages the program ships for RID, one file a line: ID, VERSION and the file's
# path beside the program, separated by tabs, sorted. Right after a publish for RID, whose restore it reads.
shipped_packages() {
    local rid="$1"
    dotnet msbuild "$root/$PROGRAM" -nologo -t:ResolvePackageAssets -p:RuntimeIdentifier="$rid" -p:Configuration=Release \
        -getItem:RuntimeCopyLocalItems -getItem:NativeCopyLocalItems -getItem:ResourceCopyLocalItems \
        | awk '
            /^ *\{ *$/ { id = ""; version = ""; path = "" }
            /"NuGetPackageId":/ { id = $2 }
            /"NuGetPackageVersion":/ { version = $2 }
            /"DestinationSubPath":/ { path = $2 }
            /^ *\},? *$/ && id != "" {
                gsub(/[",]/, "", id); gsub(/[",]/, "", version); gsub(/[",]/, "", path)
                print id "\t" version "\t" path
            }' \
        | LC_ALL=C sort -u
}

# deps_packages DEPS: the NuGet packages a program's .deps.json names, as ID and VERSION separated by a tab.
deps_packages() {
    awk '
        /^ *"[^"]+\/[^"]+": *\{/ { key = $0; sub(/^ *"/, "", key); sub(/": *\{.*/, "", key) }
        /^ *"type": *"package"/ { i = index(key, "/"); print substr(key, 1, i - 1) "\t" substr(key, i + 1) }' "$1" \
        | tr -d '\r' | LC_ALL=C sort -u
}

# runtime_props: the NuGet package folder and the .NET runtime's version, the same for every platform, read once
# into RUNTIME_PACKAGES and RUNTIME_VERSION (call it outside a subshell, so that it is read only once).
runtime_props() {
    [ -z "${RUNTIME_VERSION:-}" ] || return 0
    local props
    props="$(dotnet msbuild "$root/$PROGRAM" -nologo -getProperty:NuGetPackageRoot -getProperty:BundledNETCoreAppPackageVersion)"
    RUNTIME_PACKAGES="$(printf '%s\n' "$props" | sed -n 's/.*"NuGetPackageRoot": *"\([^"]*\)".*/\1/p')"
    RUNTIME_VERSION="$(printf '%s\n' "$props" | sed -n 's/.*"BundledNETCoreAppPackageVersion": *"\([^"]*\)".*/\1/p')"
}

# runtime_pack RID COMPILE: the folder of the runtime pack a publish for RID takes (COMPILE native or readytorun),
# once runtime_props has run.
runtime_pack() {
    local rid="$1" compile="$2" name
    name="microsoft.netcore.app.runtime.$rid"
    if [ "$compile" = native ]; then
        name="microsoft.netcore.app.runtime.nativeaot.$rid"
    fi
    printf '%s\n' "${RUNTIME_PACKAGES%/}/$name/$RUNTIME_VERSION"
}

# notice_section TITLE FILES: the head of one component's section.
notice_section() {
    printf '\n%s\n%s\nFiles: %s\n%s\n\n' "$NOTICE_RULE" "$1" "$2" "$NOTICE_RULE"
}

# write_notices RID COMPILE VERSION PACKAGES PROGRAM_DIR OUT: writes the THIRD-PARTY-NOTICES of the package of
# Tidebolt VERSION for RID to OUT.
# PACKAGES is shipped_packages' output; PROGRAM_DIR the program's folder, for the other third-party files. Fails
# (status 1, with one line) when a shipped NuGet package has no notice.
write_notices() {
    local rid="$1" compile="$2" shown="$3" packages="$4" program_dir="$5" out="$6"
    local pack ids id version files file notice
    local -a used=()

    runtime_props
    pack="$(runtime_pack "$rid" "$compile")"
    if [ ! -f "$pack/LICENSE.TXT" ] || [ ! -f "$pack/THIRD-PARTY-NOTICES.TXT" ]; then
        echo "package: $rid: no licence of the .NET runtime in $pack" >&2
        return 1
    fi
    ids="$(printf '%s\n' "$packages" | cut -f1,2 | LC_ALL=C sort -u)"
    while IFS=$'\t' read -r id version; do
        [ -n "$id" ] || continue
        if [ ! -f "$NOTICES_DIR/nuget/$id.txt" ]; then
            echo "package: $rid: the NuGet package $id $version is shipped without a notice: add tools/package/notices/nuget/$id.txt (see CONTRIBUTING.md)" >&2
            return 1
        fi
    done <<<"$ids"

    # The notices of the files this package holds.
    for notice in "$NOTICES_DIR"/*.txt; do
        for file in $(notice_head_field "$notice" Files); do
            if [ -e "$program_dir/$file" ]; then
                used+=("$notice")
                break
            fi
        done
    done

    {
        printf 'Tidebolt %s (%s): third-party notices\n\n' "$shown" "$rid"
        printf 'Tidebolt is under the MIT licence in the LICENSE file beside this one. This package also holds the\n'
        printf 'components below, each under its own licence, given in full after the list.\n\n'
        for notice in "${used[@]}"; do
            printf -- '- %s\n' "$(notice_head_field "$notice" Component)"
        done
        while IFS=$'\t' read -r id version; do
            [ -n "$id" ] && printf -- '- %s %s (NuGet package)\n' "$id" "$version"
        done <<<"$ids"
        printf -- '- .NET %s, its runtime and libraries\n' "$(basename "$pack")"

        for notice in "${used[@]}"; do
            notice_section "$(notice_head_field "$notice" Component)" "$(notice_head_field "$notice" Files)"
            notice_body "$notice"
        done
        while IFS=$'\t' read -r id version; do
            [ -n "$id" ] || continue
            files="$(printf '%s\n' "$packages" | awk -F'\t' -v id="$id" '$1 == id { printf "%s%s", sep, $3; sep = " " }')"
            notice_section "$id $version (NuGet package)" "$files"
            notice_body "$NOTICES_DIR/nuget/$id.txt"
        done <<<"$ids"
        notice_section ".NET $(basename "$pack"), its runtime and libraries" "the .NET runtime's files (compiled into the program when it is native)"
        tr -d '\r' <"$pack/LICENSE.TXT"
        printf '\n'
        tr -d '\r' <"$pack/THIRD-PARTY-NOTICES.TXT"
    } >"$out"
}
