#!/usr/bin/python3
"""Builds content/Fonts/GameFont.ttf: the Debian IPA Gothic font cut down to the characters the game shows.

Characters: Latin-1 letters and marks, every text table (content/Framework/CSV/*.csv), every non-ASCII string in content/**/*.json,
printable ASCII, CJK punctuation, hiragana, katakana and full-width forms (the same base set the window
loads into its atlas). The licence asks that a derived font carry another name and the licence text,
so the subset is renamed and LICENSE-IPA.txt is written beside it.

Usage: tools/subset-font.py [--source ipag.ttf] [--content DIR]   (needs Debian's fonttools: /usr/bin/python3)
"""
import argparse
import glob
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(HERE)
SOURCE = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf"
COPYRIGHT = "/usr/share/doc/fonts-ipafont-gothic/copyright"
NEW_FAMILY = "Cutwater Gothic"


def base_set():
    cps = set(range(0x20, 0x7F))
    cps |= set(range(0x3000, 0x3100))
    cps |= set(range(0xFF01, 0xFF5F))
    cps |= {0x2026, 0x2605, 0x2606, 0x00D7}
    # Latin-1 letters and marks: a Latin-script language (á, ñ, ¡, ¿, ü, ç ...) needs only its table column.
    cps |= set(range(0xA1, 0x100))
    return cps


def texts_in_json(node, out):
    if isinstance(node, dict):
        for k, v in node.items():
            texts_in_json(v, out)
    elif isinstance(node, str):
        # Any string may end up on screen (captions, labels set by scripts); ASCII is in the base set anyway.
        if any(ord(c) > 0x7E for c in node):
            out.append(node)
    elif isinstance(node, list):
        for v in node:
            texts_in_json(v, out)


def collect(content):
    cps = base_set()
    texts = []
    for f in glob.glob(os.path.join(content, "Framework", "CSV", "*.csv")):
        with open(f, encoding="utf-8-sig") as fh:
            texts.append(fh.read())
    for f in glob.glob(os.path.join(content, "**", "*.json"), recursive=True):
        try:
            with open(f, encoding="utf-8-sig") as fh:
                texts_in_json(json.load(fh), texts)
        except ValueError:
            pass  # comments or other non-strict JSON: the window's own loader reports those
    for t in texts:
        cps |= {ord(c) for c in t if ord(c) >= 0x20 and c not in "\u007f"}
    return cps


def rename(font):
    for rec in font["name"].names:
        if rec.nameID in (1, 4, 16, 21):
            rec.string = NEW_FAMILY
        elif rec.nameID == 3:
            rec.string = NEW_FAMILY + " subset"
        elif rec.nameID == 6:
            rec.string = NEW_FAMILY.replace(" ", "")
        elif rec.nameID in (2, 17, 22):
            rec.string = "Regular"


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--source", default=SOURCE)
    ap.add_argument("--content", default=os.path.join(ROOT, "content"))
    args = ap.parse_args()
    if not os.path.exists(args.source):
        sys.exit(f"font {args.source} not found (apt-get install fonts-ipafont-gothic)")

    cps = collect(args.content)
    font = TTFont(args.source)
    opts = subset.Options()
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True  # a missing character then shows the font's box
    opts.layout_features = ["*"]
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=sorted(cps))
    sub.subset(font)
    rename(font)
    out_dir = os.path.join(args.content, "Fonts")
    os.makedirs(out_dir, exist_ok=True)
    out = os.path.join(out_dir, "GameFont.ttf")
    font.save(out)

    with open(os.path.join(out_dir, "LICENSE-IPA.txt"), "w", encoding="utf-8") as fh:
        fh.write(
            "GameFont.ttf (family name \"Cutwater Gothic\") is a derived program of IPA Gothic (ipag.ttf,\n"
            "IPAfont 003.03, Debian package fonts-ipafont-gothic), reduced to the characters this game\n"
            "shows and renamed as the licence requires. It is distributed under the IPA Font License v1.0\n"
            "below.\n\n"
            "To replace it with the original program: install the original IPA Gothic font\n"
            "(https://moji.or.jp/ipafont/ or `apt-get install fonts-ipafont-gothic`) and copy ipag.ttf over\n"
            "content/Fonts/GameFont.ttf. tools/subset-font.py rebuilds this subset from the original.\n\n"
            "---- Debian copyright file of fonts-ipafont-gothic ----\n\n")
        with open(COPYRIGHT, encoding="utf-8") as src:
            fh.write(src.read())
    print(f"{out}: {len(cps)} characters requested, {os.path.getsize(out)} bytes")


if __name__ == "__main__":
    main()
