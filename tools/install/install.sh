#!/usr/bin/env bash
# Installs the native game for the current user, removes it again, or makes the builds for
# other systems.
#
#   tools/install/install.sh install [--from FOLDER]   publish the native game and install it
#   tools/install/install.sh uninstall                 remove every installed file; the pet's save folder stays
#   tools/install/install.sh dist [RID...]             builds to hand out, in artifacts/dist/
#
# install puts the program in $XDG_DATA_HOME/../lib/poporun (normally ~/.local/lib/poporun),
# a launcher in ~/.local/bin, the menu entry, its icons and the AppStream metainfo under
# $XDG_DATA_HOME (normally ~/.local/share). --from installs an already published folder
# instead of publishing one. The list of what was installed is kept in the program folder,
# so uninstall removes exactly that.
#
# dist makes, for each RID (default: linux-x64 win-x64 osx-arm64), a folder and an archive:
# linux-x64 natively compiled; win-x64 and osx-arm64 self-contained on the JIT, because a
# native build can only be made on the system it is for.
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
app_id="com.example.Poporun"

home="${HOME:?HOME is not set}"
data_home="${XDG_DATA_HOME:-}"
# Relative XDG paths are invalid and ignored, as the game itself does.
case "$data_home" in /*) ;; *) data_home="$home/.local/share" ;; esac
config_home="${XDG_CONFIG_HOME:-}"
case "$config_home" in /*) ;; *) config_home="$home/.config" ;; esac
prefix="$home/.local"
program_dir="$prefix/lib/poporun"
bin_dir="$prefix/bin"
save_dir="$data_home/poporun"
manifest="$program_dir/.installed-files"

die() { echo "install.sh: $*" >&2; exit 1; }

publish_native() {
    local out="$1"
    echo "publishing the native game to $out" >&2
    dotnet publish "$repo/src/Poporun.Desktop" -c Release -r linux-x64 -o "$out" -nologo -v:q >&2
}

# Where the desktop looks again after files changed; both tools are optional.
refresh_caches() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
        gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
    fi
}

# Copies a file into place and notes it in the list.
put() {
    local from="$1" to="$2" mode="$3"
    mkdir -p "$(dirname "$to")"
    install -m "$mode" "$from" "$to"
    printf '%s\n' "$to" >> "$manifest.new"
}

# One Exec argument of a desktop entry: quoted, with " ` $ \ escaped, % doubled, and the
# backslashes doubled again for the entry's own string escaping.
exec_arg() {
    local s="$1"
    s="${s//\\/\\\\}"
    s="${s//\"/\\\"}"
    s="${s//\`/\\\`}"
    s="${s//\$/\\\$}"
    s="${s//%/%%}"
    s="${s//\\/\\\\}"
    printf '"%s"' "$s"
}

cmd_install() {
    local from=""
    while [ $# -gt 0 ]; do
        case "$1" in
            --from) [ $# -ge 2 ] || die "--from needs a folder"; from="$2"; shift 2 ;;
            *) die "unknown option $1" ;;
        esac
    done
    # The program must never sit in the save folder: uninstalling would reach the pet's files.
    case "$program_dir/" in "$save_dir/"*) die "the program folder $program_dir lies inside the save folder $save_dir" ;; esac

    local built
    if [ -n "$from" ]; then
        built="$(cd "$from" && pwd)"
    else
        built="$repo/artifacts/native/linux-x64"
        publish_native "$built"
    fi
    [ -x "$built/poporun" ] && [ -d "$built/resources" ] || die "$built holds no published native game (poporun and resources/)"

    # An earlier install is replaced whole, so no file of an older version stays behind.
    if [ -f "$manifest" ]; then cmd_uninstall --keep-autostart; fi
    mkdir -p "$program_dir"
    : > "$manifest.new"

    # The program: the executable, its native libraries, its resources; no debugging symbols.
    (cd "$built" && find . -type f ! -name '*.dbg' ! -name '*.pdb' -print0) |
        while IFS= read -r -d '' f; do
            f="${f#./}"
            if [ -x "$built/$f" ]; then put "$built/$f" "$program_dir/$f" 755; else put "$built/$f" "$program_dir/$f" 644; fi
        done
    put "$repo/NOTICE" "$program_dir/NOTICE" 644

    # A launcher on the PATH; a script rather than a link, so the program finds its resources.
    local launcher
    launcher="$(mktemp)"
    printf '#!/bin/sh\nexec %s "$@"\n' "'${program_dir//\'/\'\\\'\'}/poporun'" > "$launcher"
    put "$launcher" "$bin_dir/poporun" 755
    rm -f "$launcher"

    local icons="$here/icons/hicolor" size
    for size in "$icons"/*x*; do
        put "$size/apps/poporun.png" "$data_home/icons/hicolor/$(basename "$size")/apps/$app_id.png" 644
    done

    local entry
    entry="$(mktemp)"
    sed -e "s|@EXEC@|$(exec_arg "$program_dir/poporun" | sed 's/[|&\\]/\\&/g')|" \
        -e "s|@ICON@|$app_id|" "$here/poporun.desktop.in" > "$entry"
    put "$entry" "$data_home/applications/$app_id.desktop" 644
    rm -f "$entry"
    put "$here/poporun.metainfo.xml" "$data_home/metainfo/$app_id.metainfo.xml" 644

    mv "$manifest.new" "$manifest"
    refresh_caches
    echo "installed: $program_dir/poporun (menu entry $data_home/applications/$app_id.desktop)"
}

# Reminders the game handed to the session's timer service (when it has one) would go on
# firing without the game; its save folder keeps their list for a later install.
stop_reminder_timers() {
    command -v systemctl >/dev/null 2>&1 || return 0
    systemctl --user stop 'poporun-reminder-*.timer' >/dev/null 2>&1 || true
}

cmd_uninstall() {
    local keep_autostart=""
    [ "${1:-}" = "--keep-autostart" ] && keep_autostart=1
    if [ ! -f "$manifest" ]; then
        [ -n "$keep_autostart" ] && return 0
        echo "nothing installed in $program_dir"
    else
        local f
        while IFS= read -r f; do
            # Only files this script put there, and never anything in the save folder.
            case "$f" in "$save_dir/"*) continue ;; esac
            rm -f -- "$f"
            # The icon size folders it made go too once empty (hicolor/48x48/apps and so on).
            local d
            d="$(dirname "$f")"
            while [[ "$d" == "$data_home/icons/hicolor/"* ]] && rmdir -- "$d" 2>/dev/null; do d="$(dirname "$d")"; done
        done < "$manifest"
        rm -f -- "$manifest"
        rm -rf -- "$program_dir"
    fi
    # The game's own "start with the desktop session" entry would start nothing now.
    [ -n "$keep_autostart" ] || rm -f -- "$config_home/autostart/poporun.desktop"
    [ -n "$keep_autostart" ] || stop_reminder_timers
    [ -n "$keep_autostart" ] || refresh_caches
    [ -n "$keep_autostart" ] || echo "removed; the save folder $save_dir is kept"
}

cmd_dist() {
    local rids=("$@")
    [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
    local dist="$repo/artifacts/dist" rid out
    mkdir -p "$dist"
    for rid in "${rids[@]}"; do
        out="$dist/poporun-$rid"
        rm -rf "$out"
        case "$rid" in
            linux-x64) publish_native "$out" ;;
            win-*|osx-*|linux-*)
                echo "publishing a self-contained build for $rid to $out" >&2
                dotnet publish "$repo/src/Poporun.Desktop" -c Release -r "$rid" --self-contained \
                    -p:PublishAot=false -o "$out" -nologo -v:q >&2 ;;
            *) die "unknown runtime $rid" ;;
        esac
        find "$out" \( -name '*.dbg' -o -name '*.pdb' \) -delete
        cp "$repo/NOTICE" "$out/NOTICE"
        case "$rid" in
            win-*) (cd "$dist" && rm -f "poporun-$rid.zip" && python3 -m zipfile -c "poporun-$rid.zip" "poporun-$rid") ;;
            *) tar -C "$dist" -czf "$dist/poporun-$rid.tar.gz" "poporun-$rid" ;;
        esac
        echo "built: $out"
    done
}

case "${1:-}" in
    install) shift; cmd_install "$@" ;;
    uninstall) shift; [ $# -eq 0 ] || die "uninstall takes no options"; cmd_uninstall ;;
    dist) shift; cmd_dist "$@" ;;
    *) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
