"""Cuts a font down to the characters of a text file (the interface fonts of the game).

usage: subset_font.py SOURCE FONT_NUMBER CHARS_FILE OUTPUT HELD_CHARS_FILE

HELD_CHARS_FILE receives the characters the subset really holds (those of CHARS_FILE the face has).

SOURCE may be a collection (.ttc); FONT_NUMBER picks the face in it. The outlines stay as they are
(the window layer's loader reads both TrueType and CFF outlines).
"""
import sys
from fontTools import subset
from fontTools.ttLib import TTFont


def main():
    source, number, chars_file, output, held_file = sys.argv[1:6]
    with open(chars_file, encoding="utf-8") as f:
        text = f.read()
    options = subset.Options()
    options.layout_features = ["kern", "liga", "ccmp", "locl", "vert"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    options.drop_tables += ["DSIG", "BASE", "VORG"]
    font = TTFont(source, fontNumber=int(number), recalcTimestamp=False)
    subsetter = subset.Subsetter(options)
    subsetter.populate(text=text)
    subsetter.subset(font)
    font.save(output)
    held = sorted(c for c in font.getBestCmap().keys() if c >= 0x20)
    with open(held_file, "w", encoding="utf-8", newline="\n") as f:
        f.write("".join(chr(c) for c in held) + "\n")


if __name__ == "__main__":
    main()
