#!/bin/sh
# Regenerates the game's font resources (Font/<lang>/1.otf and the licence text) from
# Debian's Noto Sans CJK collection. Run from anywhere; the output is committed.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
out="$repo/src/Poporun.Game/resources/Font"

missing=""
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || missing="$missing fonts-noto-cjk"
/usr/bin/python3 -c 'import fontTools' 2>/dev/null || missing="$missing python3-fonttools"
[ -f /usr/share/unicode/Unihan_OtherMappings.txt.bz2 ] || missing="$missing unicode-data"
if [ -n "$missing" ]; then
    if [ "$(id -u)" = 0 ]; then
        apt-get install -y $missing
    else
        echo "needs the Debian packages:$missing (apt-get install -y$missing)" >&2
        exit 1
    fi
fi

dpkg-query -W -f='source: ${Package} ${Version}\n' fonts-noto-cjk 2>/dev/null || true
exec /usr/bin/python3 "$here/make_fonts.py" --out "$out" "$@"
