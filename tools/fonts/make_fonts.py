#!/usr/bin/python3
"""Subsets the Noto Sans CJK faces into the game's per-language font files.

Each language gets its own face (JP, TC, SC, KR) so that shared ideographs take the
shapes readers of that language expect. Every face also carries Latin, kana, Hangul and
the symbols of the four legacy CJK character sets, because a pet name or a notice may mix
scripts. Hinting and all layout tables are dropped: the game's renderer rasterises plain
outlines through the cmap and uses neither OpenType features nor hints.
"""

import argparse
import bz2
import codecs
import os
import sys
import unicodedata

from fontTools import subset
from fontTools.ttLib import TTCollection

DEFAULT_SOURCE_DIR = "/usr/share/fonts/opentype/noto"
DEFAULT_UNIHAN_DIR = "/usr/share/unicode"

# language folder -> (full name of the face inside the collection, ideograph sets)
FACES = {
    "ja": "Noto Sans CJK JP",
    "tc": "Noto Sans CJK TC",
    "sc": "Noto Sans CJK SC",
    "ko": "Noto Sans CJK KR",
}

WEIGHTS = {1: "Regular", 2: "Bold"}

# Blocks every face keeps whole (inclusive ranges).
COMMON_RANGES = [
    (0x0020, 0x007E),  # Basic Latin
    (0x00A0, 0x00FF),  # Latin-1 Supplement
    (0x0100, 0x017F),  # Latin Extended-A
    (0x1100, 0x11FF),  # Hangul Jamo
    (0x2000, 0x206F),  # General Punctuation
    (0x20A0, 0x20C0),  # Currency Symbols
    (0x2190, 0x21FF),  # Arrows
    (0x2460, 0x24FF),  # Enclosed Alphanumerics
    (0x2500, 0x257F),  # Box Drawing
    (0x25A0, 0x25FF),  # Geometric Shapes
    (0x2600, 0x26FF),  # Miscellaneous Symbols (hearts, stars, notes)
    (0x3000, 0x303F),  # CJK Symbols and Punctuation
    (0x3040, 0x309F),  # Hiragana
    (0x30A0, 0x30FF),  # Katakana
    (0x3130, 0x318F),  # Hangul Compatibility Jamo
    (0x31F0, 0x31FF),  # Katakana Phonetic Extensions
    (0x3200, 0x32FF),  # Enclosed CJK Letters and Months
    (0xA960, 0xA97F),  # Hangul Jamo Extended-A
    (0xAC00, 0xD7A3),  # Hangul Syllables
    (0xD7B0, 0xD7FF),  # Hangul Jamo Extended-B
    (0xFF00, 0xFFEF),  # Halfwidth and Fullwidth Forms (incl. half-width katakana)
]


def is_han(cp):
    return unicodedata.category(chr(cp)) == "Lo" and (
        0x3400 <= cp <= 0x4DBF
        or 0x4E00 <= cp <= 0x9FFF
        or 0xF900 <= cp <= 0xFAFF
        or 0x20000 <= cp <= 0x3FFFF
    ) or cp in (0x3005, 0x3006, 0x3007)


def decode_double_byte(encoding, lead_range, trail_range):
    """Every character a legacy double-byte encoding can express."""
    chars = set()
    for lead in lead_range:
        for trail in trail_range:
            try:
                text = bytes((lead, trail)).decode(encoding)
            except UnicodeDecodeError:
                continue
            for ch in text:
                chars.add(ord(ch))
    return chars


def legacy_sets():
    euc = range(0xA1, 0xFF)
    return {
        "jis0208": decode_double_byte("euc_jp", euc, euc),
        "gb2312": decode_double_byte("gb2312", euc, euc),
        "big5": decode_double_byte("big5", range(0xA1, 0xFA), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF))),
        "ksx1001": decode_double_byte("euc_kr", euc, euc),
    }


def unihan_field(unihan_dir, field):
    """Code points that carry a given Unihan field (empty when the data is missing)."""
    path = os.path.join(unihan_dir, "Unihan_OtherMappings.txt.bz2")
    if not os.path.exists(path):
        return None
    found = set()
    with bz2.open(path, "rt", encoding="utf-8") as f:
        for line in f:
            if line.startswith("#"):
                continue
            parts = line.split("\t")
            if len(parts) >= 2 and parts[1] == field:
                found.add(int(parts[0][2:], 16))
    return found


def charsets(unihan_dir):
    legacy = legacy_sets()
    common = set()
    for lo, hi in COMMON_RANGES:
        common.update(range(lo, hi + 1))
    # Symbols, Greek and Cyrillic of the four legacy sets: what CJK keyboards type.
    for chars in legacy.values():
        common.update(cp for cp in chars if not is_han(cp))
    common = {cp for cp in common if unicodedata.category(chr(cp)) not in ("Cc", "Cs", "Co", "Cn")}

    def han(cps):
        return {cp for cp in cps if is_han(cp)}

    notes = []
    ja = han(legacy["jis0208"])
    for field in ("kJoyoKanji", "kJinmeiyoKanji"):
        extra = unihan_field(unihan_dir, field)
        if extra is None:
            notes.append(f"ja: Unihan {field} not found, JIS X 0208 only")
        else:
            ja |= extra
    sc = han(legacy["gb2312"])
    tgh = unihan_field(unihan_dir, "kTGH")
    if tgh is None:
        notes.append("sc: Unihan kTGH not found, GB2312 only")
    else:
        sc |= tgh
    tc = han(legacy["big5"])
    ko = han(legacy["ksx1001"])
    return {
        "common": common,
        "ja": ja,
        "tc": tc,
        "sc": sc,
        "ko": ko,
    }, notes


def find_face(collection_path, full_name):
    collection = TTCollection(collection_path, lazy=True)
    for index, font in enumerate(collection.fonts):
        if font["name"].getDebugName(4).startswith(full_name) and "Mono" not in font["name"].getDebugName(4):
            return index
    raise SystemExit(f"{full_name} not found in {collection_path}")


def subset_face(collection_path, face_index, codepoints, out_path):
    options = subset.Options()
    options.font_number = face_index
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx", "JSTF", "DSIG", "meta"]
    options.hinting = False
    options.desubroutinize = False
    options.name_IDs = ["*"]
    options.name_languages = [0x0409]
    options.notdef_outline = True
    options.glyph_names = False
    options.symbol_cmap = False
    options.legacy_cmap = False
    font = subset.load_font(collection_path, options)
    # Keep the source's modification date so that a rerun yields the same bytes.
    font.recalcTimestamp = False
    cmap = font.getBestCmap()
    present = sorted(cp for cp in codepoints if cp in cmap)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=present)
    subsetter.subset(font)
    subset.save_font(font, out_path, options)
    return len(present), len(codepoints) - len(present), font["maxp"].numGlyphs


def write_licence(copyright_path, font_path, out_path):
    """The OFL text from the Debian package, headed by the font's own copyright line."""
    with open(copyright_path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    # The stand-alone licence paragraph: the "License:" line whose next line is indented.
    start = next(i for i, line in enumerate(lines[:-1])
                 if line.startswith("License: SIL") and lines[i + 1].startswith(" "))
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break
        text = line[1:]
        body.append("" if text == "." else text)
    notices = [TTCollection(font_path, lazy=True).fonts[0]["name"].getDebugName(0)]
    # The Debian package's own copyright entry for the font files.
    files_all = lines.index("Files: *")
    for line in lines[files_all + 1:]:
        if line.startswith("Copyright:"):
            notices.append("Copyright " + line.split(":", 1)[1].strip())
            break
    notice = "\n".join(notices)
    with open(out_path, "w", encoding="utf-8", newline="\n") as f:
        f.write("Noto Sans CJK\n" + notice + "\n\n" + "\n".join(body).strip("\n") + "\n")


def main():
    parser = argparse.ArgumentParser(description=__doc__)
    parser.add_argument("--out", required=True, help="the Font resource folder")
    parser.add_argument("--source-dir", default=DEFAULT_SOURCE_DIR)
    parser.add_argument("--unihan-dir", default=DEFAULT_UNIHAN_DIR)
    parser.add_argument("--weights", default="1", help="comma-separated font numbers: 1 = Regular, 2 = Bold")
    parser.add_argument("--langs", default="ja,tc,sc,ko")
    parser.add_argument("--copyright", default="/usr/share/doc/fonts-noto-cjk/copyright",
                        help="Debian copyright file holding the licence text")
    args = parser.parse_args()

    sets, notes = charsets(args.unihan_dir)
    for note in notes:
        print("warning:", note, file=sys.stderr)
    print(f"common (Latin, kana, Hangul, symbols): {len(sets['common'])} code points")
    total = 0
    for number in (int(w) for w in args.weights.split(",")):
        weight = WEIGHTS[number]
        collection = os.path.join(args.source_dir, f"NotoSansCJK-{weight}.ttc")
        for lang in args.langs.split(","):
            wanted = sets["common"] | sets[lang]
            index = find_face(collection, FACES[lang])
            os.makedirs(os.path.join(args.out, lang), exist_ok=True)
            out_path = os.path.join(args.out, lang, f"{number}.otf")
            kept, missing, glyphs = subset_face(collection, index, wanted, out_path)
            size = os.path.getsize(out_path)
            total += size
            print(f"{lang}/{number}.otf  {FACES[lang]} {weight}: ideographs wanted {len(sets[lang])}, "
                  f"code points kept {kept}, not in face {missing}, glyphs {glyphs}, {size / 1e6:.2f} MB")
    print(f"total {total / 1e6:.2f} MB")
    write_licence(args.copyright, os.path.join(args.source_dir, "NotoSansCJK-Regular.ttc"),
                  os.path.join(args.out, "LICENSE-OFL.txt"))


if __name__ == "__main__":
    main()
