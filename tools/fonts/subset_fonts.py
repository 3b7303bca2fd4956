#!/usr/bin/env python3
"""Regenerates the font subsets under src/Gyre.Game/content/fonts/.

Keeps every character of the shipped strings (src/Gyre.Game/content/localization/*.json), printable
ASCII, a few Latin/Cyrillic/Greek blocks for names, and tools/fonts/samples.txt. Layout features
are kept, since Arabic joining and Indic conjuncts depend on them.

Needs Debian's fonts-noto-core, fonts-noto-cjk and python3-fonttools (or `pip install fonttools`).
Run from anywhere: python3 tools/fonts/subset_fonts.py
"""
import glob
import json
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "src", "Gyre.Game", "content", "fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto"

# (output file, source file, face index in a collection)
FACES = [
    ("NotoSans-Regular.ttf", f"{NOTO}/NotoSans-Regular.ttf", 0),
    ("NotoSans-Bold.ttf", f"{NOTO}/NotoSans-Bold.ttf", 0),
    ("NotoSansArabic-Regular.ttf", f"{NOTO}/NotoSansArabic-Regular.ttf", 0),
    ("NotoSansArabic-Bold.ttf", f"{NOTO}/NotoSansArabic-Bold.ttf", 0),
    ("NotoSansDevanagari-Regular.ttf", f"{NOTO}/NotoSansDevanagari-Regular.ttf", 0),
    ("NotoSansDevanagari-Bold.ttf", f"{NOTO}/NotoSansDevanagari-Bold.ttf", 0),
    ("NotoSansBengali-Regular.ttf", f"{NOTO}/NotoSansBengali-Regular.ttf", 0),
    ("NotoSansBengali-Bold.ttf", f"{NOTO}/NotoSansBengali-Bold.ttf", 0),
    ("NotoSansTamil-Regular.ttf", f"{NOTO}/NotoSansTamil-Regular.ttf", 0),
    ("NotoSansTamil-Bold.ttf", f"{NOTO}/NotoSansTamil-Bold.ttf", 0),
    ("NotoSansThai-Regular.ttf", f"{NOTO}/NotoSansThai-Regular.ttf", 0),
    ("NotoSansThai-Bold.ttf", f"{NOTO}/NotoSansThai-Bold.ttf", 0),
    # Debian's collection holds the faces JP 0, KR 1, SC 2, TC 3; each keeps its own glyph forms.
    # CJK bold is drawn by emboldening the regular face, which keeps the fonts small.
    ("NotoSansCJKjp-Regular.otf", f"{CJK}/NotoSansCJK-Regular.ttc", 0),
    ("NotoSansCJKkr-Regular.otf", f"{CJK}/NotoSansCJK-Regular.ttc", 1),
    ("NotoSansCJKsc-Regular.otf", f"{CJK}/NotoSansCJK-Regular.ttc", 2),
    ("NotoSansCJKtc-Regular.otf", f"{CJK}/NotoSansCJK-Regular.ttc", 3),
]

# Blocks kept whole so names and numbers typed outside the strings files still draw.
RANGES = [
    (0x20, 0x7E),      # printable ASCII
    (0xA0, 0x17F),     # Latin-1 supplement, Latin Extended-A
    (0x370, 0x3FF),    # Greek
    (0x400, 0x45F),    # basic Cyrillic
    (0x2010, 0x2027),  # dashes, quotes, ellipsis
    (0x200C, 0x200D),  # joiners used in Indic and Arabic text
    (0x25CC, 0x25CC),  # dotted circle the shaper shows for a stray mark
    # The complex scripts are kept whole: the shaper decomposes some vowels (Thai sara am, split
    # Bengali and Tamil vowel signs) into characters the strings never spell out.
    (0x600, 0x6FF),    # Arabic
    (0x900, 0x97F),    # Devanagari
    (0x980, 0x9FF),    # Bengali
    (0xB80, 0xBFF),    # Tamil
    (0xE00, 0xE7F),    # Thai
    (0x3000, 0x3003),  # ideographic space and punctuation
    (0xFF01, 0xFF1F),  # full-width punctuation and digits
]


def collect_characters():
    chars = set()
    for lo, hi in RANGES:
        chars.update(chr(c) for c in range(lo, hi + 1))
    files = sorted(glob.glob(os.path.join(ROOT, "src", "Gyre.Game", "content", "localization", "*.json")))
    if not files:
        sys.exit("no strings files found under src/Gyre.Game/content/localization")
    for path in files:
        with open(path, encoding="utf-8") as f:
            data = json.load(f)
        for key, value in data.items():
            chars.update(key)
            chars.update(str(value))
    with open(os.path.join(ROOT, "tools", "fonts", "samples.txt"), encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                chars.update(line.rstrip("\n"))
    return {c for c in chars if c >= " "}


def subset_face(out_name, source, index, chars):
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.glyph_names = False
    options.font_number = index
    font = subset.load_font(source, options, dontLoadGlyphNames=True)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    path = os.path.join(OUT, out_name)
    subset.save_font(font, path, options)
    font.close()
    return os.path.getsize(path)


def write_licence():
    # The licence text, taken from the Debian package's copyright file.
    with open("/usr/share/doc/fonts-noto-core/copyright", encoding="utf-8") as f:
        text = f.read()
    m = re.search(r"^License: OFL-1\.1\n((?: .*\n?)+)", text, re.M)
    if not m:
        sys.exit("OFL text not found in the fonts-noto-core copyright file")
    body = "\n".join("" if l.strip() == "." else l[1:] for l in m.group(1).rstrip("\n").split("\n"))
    header = ("The Noto fonts in this folder are subsets of the Noto Sans families.\n"
              "Copyright 2010-2020 Google Inc. / Google LLC; Noto Sans CJK copyright 2014-2021 Adobe.\n"
              "Licensed under the SIL Open Font License, Version 1.1:\n\n")
    with open(os.path.join(OUT, "OFL.txt"), "w", encoding="utf-8") as f:
        f.write(header + body + "\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    chars = collect_characters()
    total = 0
    for out_name, source, index in FACES:
        if not os.path.exists(source):
            sys.exit(f"missing {source}: apt-get install fonts-noto-core fonts-noto-cjk")
        size = subset_face(out_name, source, index, chars)
        total += size
        print(f"{out_name}: {size // 1024} KiB")
    write_licence()
    print(f"{len(chars)} characters, {total // 1024} KiB in total")


if __name__ == "__main__":
    main()
