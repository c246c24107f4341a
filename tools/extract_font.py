#!/usr/bin/python3
"""Extract the Traditional Chinese face of Noto Sans CJK into content/fonts/.

One-shot: needs Debian's fonts-noto-cjk and python3-fonttools.
    /usr/bin/python3 tools/extract_font.py
    /usr/bin/python3 tools/extract_font.py --fallback   # the small face built into the game
    /usr/bin/python3 tools/extract_font.py --serif      # the story's 明體 face, cut to its characters
The second form cuts src/Lantern.Desktop/Text/FallbackFace.otf out of the extracted face: run it
again whenever the game's own texts gain characters (a test says which are missing).
The collection shares its glyph tables among the faces; saving one face
alone gives a standalone .otf with every glyph (Traditional, Simplified,
Latin). If that file grows past the size budget it is subset to the
common-use blocks instead (see SUBSET_RANGES).
"""
import os
import re
import sys

from fontTools.ttLib import TTCollection
from fontTools import subset

TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"
FACE = "Noto Sans CJK TC"
ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT_DIR = os.path.join(ROOT, "content", "fonts")
OUT = os.path.join(OUT_DIR, "NotoSansCJKtc-Regular.otf")
LICENSE = os.path.join(OUT_DIR, "LICENSE-NotoSansCJK.txt")
MAX_BYTES = 20 * 1024 * 1024

# Kept when subsetting: Latin, general punctuation, CJK symbols, kana (used in
# some punctuation runs), the whole BMP CJK Unified Ideographs block with
# Extension A, compatibility ideographs and full-width forms.
SUBSET_RANGES = [
    (0x0020, 0x024F), (0x2000, 0x206F), (0x2100, 0x218F), (0x2190, 0x21FF),
    (0x2460, 0x24FF), (0x2500, 0x257F), (0x25A0, 0x25FF), (0x2600, 0x26FF),
    (0x3000, 0x303F), (0x3040, 0x30FF), (0x3100, 0x312F), (0x3400, 0x4DBF),
    (0x4E00, 0x9FFF), (0xF900, 0xFAFF), (0xFE30, 0xFE4F), (0xFF00, 0xFFEF),
]


def face_name(font):
    return font["name"].getDebugName(4) or ""


def main():
    coll = TTCollection(TTC)
    fonts = [f for f in coll.fonts if face_name(f) == FACE + " Regular" or face_name(f) == FACE]
    if not fonts:
        sys.exit("face %r not found in %s: %s" % (FACE, TTC, [face_name(f) for f in coll.fonts]))
    font = fonts[0]
    os.makedirs(OUT_DIR, exist_ok=True)
    font.save(OUT)
    size = os.path.getsize(OUT)
    if size > MAX_BYTES:
        opts = subset.Options()
        opts.layout_features = ["*"]
        opts.name_IDs = ["*"]
        opts.notdef_outline = True
        sub = subset.Subsetter(opts)
        codes = [c for lo, hi in SUBSET_RANGES for c in range(lo, hi + 1)]
        sub.populate(unicodes=codes)
        sub.subset(font)
        font.save(OUT)
    print("%s: %d bytes" % (OUT, os.path.getsize(OUT)))

    # The Debian copyright file holds the OFL text as the "License: SIL-1.1"
    # stanza, indented one space with "." for empty lines.
    with open(COPYRIGHT, encoding="utf-8") as f:
        lines = f.read().split("\n")
    start = lines.index("License: SIL-1.1", lines.index("License: SIL-1.1") + 1)
    body = []
    for line in lines[start + 1:]:
        if not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    with open(LICENSE, "w", encoding="utf-8", newline="\n") as f:
        f.write("Noto Sans CJK TC Regular (NotoSansCJKtc-Regular.otf)\n")
        f.write("Copyright 2014-2021 Adobe (http://www.adobe.com/).\n")
        f.write("Copyright 2010-2012, Google Corporation (as stated in Debian's fonts-noto-cjk).\n")
        f.write("Taken unmodified from Debian's fonts-noto-cjk collection file.\n\n")
        f.write("\n".join(body).rstrip() + "\n")
    print(LICENSE)


# ---------------------------------------------------------------- the fallback face
# The desktop game embeds a small face so that its own texts (the interface, the error screen)
# stay readable when no story brings a font: every character of the C# sources' string literals
# under src/ plus Latin and the punctuation of Chinese text, cut from the bundled face.
FALLBACK_SOURCES = [os.path.join(ROOT, "src", name) for name in ("Lantern.Engine", "Lantern.Game", "Lantern.Desktop")]
FALLBACK_OUT = os.path.join(ROOT, "src", "Lantern.Desktop", "Text", "FallbackFace.otf")
FALLBACK_LICENSE = os.path.join(ROOT, "src", "Lantern.Desktop", "Text", "LICENSE-FallbackFace.txt")
FALLBACK_RANGES = [(0x0020, 0x007E), (0x00A0, 0x017F), (0x2010, 0x2027), (0x2030, 0x203A), (0x2190, 0x2193),
                   (0x3000, 0x3011), (0xFF01, 0xFF5E)]
ESCAPE = re.compile(r"\\u([0-9A-Fa-f]{4})")


def source_texts():
    """Every character the C# sources under src/ may show: all their non-ASCII characters and \\u escapes."""
    chars = set()
    for top in FALLBACK_SOURCES:
        for folder, dirs, files in os.walk(top):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for name in files:
                if not name.endswith(".cs"):
                    continue
                with open(os.path.join(folder, name), encoding="utf-8") as f:
                    text = f.read()
                chars.update(ord(c) for c in text if ord(c) >= 0x80)
                chars.update(int(h, 16) for h in ESCAPE.findall(text))
    return chars


def fallback():
    from fontTools.ttLib import TTFont
    codes = source_texts()
    codes.add(0x4E00)  # the game measures the em by this ideograph
    for lo, hi in FALLBACK_RANGES:
        codes.update(range(lo, hi + 1))
    font = TTFont(OUT)
    opts = subset.Options()
    opts.layout_features = ["kern", "liga", "vert", "vrt2", "halt", "palt"]
    opts.name_IDs = ["*"]
    opts.notdef_outline = True
    opts.hinting = False
    opts.desubroutinize = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=sorted(codes))
    sub.subset(font)
    font.save(FALLBACK_OUT)
    with open(LICENSE, encoding="utf-8") as f:
        licence = f.read().split("\n", 4)[4]
    with open(FALLBACK_LICENSE, "w", encoding="utf-8", newline="\n") as f:
        f.write("FallbackFace.otf, built into Lantern.Desktop: a subset of Noto Sans CJK TC Regular\n")
        f.write("(the characters of the game's own texts and Latin), cut by tools/extract_font.py --fallback.\n")
        f.write("Copyright 2014-2021 Adobe (http://www.adobe.com/).\n\n")
        f.write(licence)
    kept = set(font.getBestCmap())
    # escapes for surrogates and the like name no character to draw
    missing = sorted(c for c in codes if c not in kept and c >= 0x2E80 and not 0xD800 <= c < 0xE000 and c < 0xFEFF)
    print("%s: %d characters, %d bytes" % (FALLBACK_OUT, len(kept), os.path.getsize(FALLBACK_OUT)))
    if missing:
        print("not in the face: " + "".join(chr(c) for c in missing))


# ---------------------------------------------------------------- the serif face (明體)
# The reader may read in a serif face (無障礙設定 → 字體 → 明體): Noto Serif CJK TC, cut to the
# characters the bundled story and the game's own texts use, with their Simplified forms (the
# 簡體中文 display), so it stays small. Run it again when the story gains characters; storykit
# check names any the face lacks.
SERIF_TTC = "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc"
SERIF_FACE = "Noto Serif CJK TC"
SERIF_OUT = os.path.join(OUT_DIR, "NotoSerifCJKtc-Regular.otf")
SERIF_LICENSE = os.path.join(OUT_DIR, "LICENSE-NotoSerifCJK.txt")
SIMPLIFIED_TABLE = os.path.join(ROOT, "src", "Lantern.Game", "Accessibility", "simplified-table.txt")


def story_texts():
    """Every non-ASCII character of the bundled story's documents."""
    chars = set()
    for folder, dirs, files in os.walk(os.path.join(ROOT, "content")):
        for name in files:
            if name.endswith(".json"):
                with open(os.path.join(folder, name), encoding="utf-8") as f:
                    text = f.read()
                chars.update(ord(c) for c in text if ord(c) >= 0x80)
                chars.update(int(h, 16) for h in ESCAPE.findall(text))
    return chars


def with_simplified(chars):
    """The characters and every Simplified form the table gives for words made of them."""
    more = set(chars)
    with open(SIMPLIFIED_TABLE, encoding="utf-8") as f:
        for line in f:
            parts = line.rstrip("\n").split("\t")
            if len(parts) == 2 and all(ord(c) in chars for c in parts[0]):
                more.update(ord(c) for c in parts[1])
    return more


def serif():
    from fontTools.ttLib import TTFont
    coll = TTCollection(SERIF_TTC)
    fonts = [f for f in coll.fonts if face_name(f) in (SERIF_FACE + " Regular", SERIF_FACE)]
    if not fonts:
        sys.exit("face %r not found in %s: %s" % (SERIF_FACE, SERIF_TTC, [face_name(f) for f in coll.fonts]))
    codes = with_simplified(story_texts() | source_texts())
    codes.add(0x4E00)  # the game measures the em by this ideograph
    for lo, hi in FALLBACK_RANGES:
        codes.update(range(lo, hi + 1))
    font = fonts[0]
    opts = subset.Options()
    opts.layout_features = ["kern", "liga", "vert", "vrt2", "halt", "palt"]
    opts.name_IDs = ["*"]
    opts.notdef_outline = True
    opts.hinting = False
    opts.desubroutinize = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=sorted(codes))
    sub.subset(font)
    os.makedirs(OUT_DIR, exist_ok=True)
    font.save(SERIF_OUT)
    with open(LICENSE, encoding="utf-8") as f:
        licence = f.read().split("\n", 4)[4]
    with open(SERIF_LICENSE, "w", encoding="utf-8", newline="\n") as f:
        f.write("Noto Serif CJK TC Regular (NotoSerifCJKtc-Regular.otf): a subset of the face in Debian's\n")
        f.write("fonts-noto-cjk collection file, the characters of the bundled story and of the game's own\n")
        f.write("texts with their Simplified forms, cut by tools/extract_font.py --serif.\n")
        f.write("Copyright 2017-2022 Adobe (http://www.adobe.com/).\n\n")
        f.write(licence)
    kept = set(TTFont(SERIF_OUT).getBestCmap())
    print("%s: %d characters, %d bytes" % (SERIF_OUT, len(kept), os.path.getsize(SERIF_OUT)))


if __name__ == "__main__":
    if sys.argv[1:] == ["--fallback"]:
        fallback()
    elif sys.argv[1:] == ["--serif"]:
        serif()
    else:
        main()
