#!/usr/bin/python3
"""Cuts the compliance dialogs' font out of Debian's Noto Sans CJK.

The regular and the bold face are cut alike, so bold runs (the dialogs' links) draw bold. The full collection
is about 20 MB per face; the dialogs need a few thousand characters at most. This keeps what the
face has of the Latin, Latin-1, Latin Extended-A and basic Cyrillic blocks (players type names and e-mail
addresses), the common punctuation, and every character written in a string of the phrase tables, the game's code and the shipped JSON.

Needs Debian's fonts-noto-cjk and python3-fonttools:
    apt-get install fonts-noto-cjk python3-fonttools
    /usr/bin/python3 tools/Fonts/cut-compliance-font.py [extra source folders...]
Run it again whenever a phrase table or a shipped text gains characters; the glyph test says when it is needed.
"""

import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SOURCES = {
    "": "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    "-Bold": "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
}
LICENCE = "/usr/share/doc/fonts-noto-cjk/copyright"
FACE = "Noto Sans CJK SC"
OUTPUT = os.path.join(REPO, "resources", "ComplianceCustomFontAsset{}.otf")
OUTPUT_LICENCE = os.path.join(REPO, "resources", "ComplianceCustomFontAsset-LICENSE.txt")

# Folders whose C# string literals are shown to players, and folders of shipped JSON texts.
CODE_FOLDERS = ["Source/Framework/Services/Compliance", "game"]
JSON_FOLDERS = ["resources"]

STRING = re.compile(r'"((?:[^"\\\n]|\\.)*)"')


def base_set():
    chars = set(range(0x20, 0x7F)) | set(range(0xA0, 0x180)) | set(range(0x400, 0x460))
    chars |= {0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122}
    chars |= set(range(0x3000, 0x3004)) | set(range(0x3008, 0x3012)) | {0x30FB, 0x30FC, 0xFF01, 0xFF08, 0xFF09, 0xFF0C, 0xFF1A, 0xFF1B, 0xFF1F}
    return chars


def decode(literal):
    # C# escapes that matter for characters: \uXXXX and \UXXXXXXXX; the rest are ASCII anyway.
    literal = re.sub(r"\\U([0-9A-Fa-f]{8})", lambda m: chr(int(m.group(1), 16)), literal)
    return re.sub(r"\\u([0-9A-Fa-f]{4})", lambda m: chr(int(m.group(1), 16)), literal)


def texts(folders, extension):
    for folder in folders:
        root = folder if os.path.isabs(folder) else os.path.join(REPO, folder)
        for base, dirs, files in os.walk(root):
            dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
            for name in files:
                if name.endswith(extension):
                    with open(os.path.join(base, name), encoding="utf-8") as f:
                        yield f.read()


def wanted(extra):
    chars = set()
    for text in texts(CODE_FOLDERS + extra, ".cs"):
        for literal in STRING.findall(text):
            chars |= {ord(c) for c in decode(literal) if ord(c) >= 0x20}
    for text in texts(JSON_FOLDERS, ".json"):
        chars |= {ord(c) for c in text if ord(c) >= 0x20}
    return chars


def face(source):
    collection = TTCollection(source)
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FACE:
            return font
    raise SystemExit(f"{FACE} is not in {source}")


def cut(chars, source, output):
    font = face(source)
    cmap = font.getBestCmap()
    # A text character the face lacks is reported (the glyph test fails on it too); base ones are simply skipped.
    missing = sorted(c for c in chars if c not in cmap)
    keep = {c for c in chars | base_set() if c in cmap}
    options = subset.Options()
    options.layout_features = ["kern", "palt", "vert", "locl"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(keep))
    subsetter.subset(font)
    font.save(output)
    print(f"{output}: {len(keep)} characters, {os.path.getsize(output)} bytes")
    if missing:
        print("not in the face: " + " ".join(f"U+{c:04X}" for c in missing))


def main():
    chars = wanted(sys.argv[1:])
    for suffix, source in SOURCES.items():
        cut(chars, source, OUTPUT.format(suffix))
    with open(LICENCE, encoding="utf-8") as src, open(OUTPUT_LICENCE, "w", encoding="utf-8") as dst:
        dst.write("ComplianceCustomFontAsset.otf and ComplianceCustomFontAsset-Bold.otf are subsets of Noto Sans CJK SC Regular\n")
        dst.write("and Bold (Debian package fonts-noto-cjk), cut by tools/Fonts/cut-compliance-font.py. They are under the\n")
        dst.write("SIL Open Font License 1.1; Debian's copyright file follows.\n\n")
        dst.write(src.read())


if __name__ == "__main__":
    main()
