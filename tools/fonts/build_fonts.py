"""Subset the Noto fonts to the characters of the game's tables and check that every text is covered.

Called by build_fonts.sh. Every language has a chain of font files (fonts.tsv); a text of that
language must be drawable from the chain, taking each character from the first file that has it.
"""
import argparse
import glob
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

SRC_TTF = "/usr/share/fonts/truetype/noto"
SRC_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
LICENCE_SOURCE = "/usr/share/doc/fonts-noto-cjk/copyright"

# Output file -> (source file, face number in a collection or None).
FONTS = {
    "noto_sans.ttf": (f"{SRC_TTF}/NotoSans-Regular.ttf", None),
    "noto_sans_bold.ttf": (f"{SRC_TTF}/NotoSans-Bold.ttf", None),
    "noto_arabic.ttf": (f"{SRC_TTF}/NotoSansArabic-Regular.ttf", None),
    "noto_thai.ttf": (f"{SRC_TTF}/NotoSansThai-Regular.ttf", None),
    "noto_jp.otf": (SRC_CJK, 0),
    "noto_kr.otf": (SRC_CJK, 1),
    "noto_sc.otf": (SRC_CJK, 2),
    "noto_tc.otf": (SRC_CJK, 3),
}

LANGUAGES = ["English", "Arabic", "ChineseSimplified", "ChineseTraditional", "French", "German",
             "Indonesian", "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish",
             "Thai", "Vietnamese"]

# Fallback chains. The first file draws the interface texts; the others catch song titles and
# language names written in other scripts.
LATIN_CHAIN = ["noto_sans.ttf", "noto_sc.otf", "noto_arabic.ttf", "noto_thai.ttf"]
CHAINS = {lang: LATIN_CHAIN for lang in LANGUAGES}
CHAINS.update({
    "Arabic": ["noto_arabic.ttf", "noto_sans.ttf", "noto_sc.otf", "noto_thai.ttf"],
    "Thai": ["noto_thai.ttf", "noto_sans.ttf", "noto_sc.otf", "noto_arabic.ttf"],
    "Japanese": ["noto_jp.otf", "noto_sans.ttf", "noto_arabic.ttf", "noto_thai.ttf"],
    "Korean": ["noto_kr.otf", "noto_sans.ttf", "noto_arabic.ttf", "noto_thai.ttf"],
    "ChineseSimplified": ["noto_sc.otf", "noto_sans.ttf", "noto_arabic.ttf", "noto_thai.ttf"],
    "ChineseTraditional": ["noto_tc.otf", "noto_sans.ttf", "noto_arabic.ttf", "noto_thai.ttf"],
})

# Which language columns each file serves (None: every column, like the bold face).
SERVES = {
    "noto_sans.ttf": None,
    "noto_sans_bold.ttf": None,
    "noto_arabic.ttf": ["Arabic"],
    "noto_thai.ttf": ["Thai"],
    "noto_jp.otf": ["Japanese"],
    "noto_kr.otf": ["Korean"],
    "noto_sc.otf": ["ChineseSimplified"],
    "noto_tc.otf": ["ChineseTraditional"],
}


def rng(a, b):
    return set(range(a, b + 1))


HARAKAT = rng(0x064B, 0x065F) | {0x0670}

# Every character any file should carry when its source has it.
BASE = (rng(0x20, 0x7E) | rng(0xA0, 0xFF)
        | rng(0x2010, 0x2027) | rng(0x2030, 0x203A) | {0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606}
        # Arabic punctuation, digits and tatweel
        | {0x060C, 0x061B, 0x061F, 0x0640} | rng(0x0660, 0x066C)
        # presentation forms the Arabic shaper emits
        | rng(0xFE80, 0xFEFC)
        | rng(0xFB56, 0xFB59) | rng(0xFB7A, 0xFB7D) | rng(0xFB8A, 0xFB8B) | rng(0xFB8E, 0xFB95)
        | {0xFBE8, 0xFBE9} | rng(0xFBFC, 0xFBFF))

# What the shaper may turn Arabic text into; the Arabic chain must draw all of it.
SHAPER_OUTPUT = (rng(0xFE80, 0xFEFC) | rng(0x0660, 0x0669)
                 | rng(0xFB56, 0xFB59) | rng(0xFB7A, 0xFB7D) | rng(0xFB8A, 0xFB8B) | rng(0xFB8E, 0xFB95)
                 | {0xFBE8, 0xFBE9} | rng(0xFBFC, 0xFBFF))

IGNORED = {0x09, 0x0A, 0x0D, 0xFEFF}


def fail(msg):
    print(f"error: {msg}", file=sys.stderr)
    sys.exit(1)


def read_table(path):
    try:
        with open(path, "rb") as f:
            data = f.read()
        text = data.decode("utf-8")
    except UnicodeDecodeError as e:
        fail(f"{path}: not UTF-8 text (byte {e.start}); nothing was written")
    except OSError as e:
        fail(f"{path}: {e.strerror}")
    if text.startswith("\ufeff"):
        text = text[1:]
    return [ln for ln in text.replace("\r\n", "\n").replace("\r", "\n").split("\n") if ln != ""]


def codepoints(text):
    return {ord(c) for c in text} - IGNORED


def collect(tables_dir):
    """Returns (per-language code points, code points shown in every language, source of each point)."""
    per_lang = {lang: set() for lang in LANGUAGES}
    everywhere = set()
    where = {}  # code point -> "file:line" of its first use, for messages

    def note(points, origin):
        for p in points:
            where.setdefault(p, origin)

    paths = sorted(glob.glob(os.path.join(tables_dir, "*.tsv")))
    if not paths:
        fail(f"no tables found in {tables_dir}")
    for path in paths:
        name = os.path.basename(path)
        lines = read_table(path)
        if name != "Languages.tsv":
            # Song and other tables: their texts may be shown whatever the interface language.
            for n, line in enumerate(lines, 1):
                pts = codepoints(line)
                everywhere |= pts
                note(pts, f"{name}:{n}")
            continue
        if len(lines) < 3:
            fail(f"{name}: needs a names line, a heading line and at least one row")
        heads = [h.strip() for h in lines[1].split("\t")]
        unknown = [h for h in heads if h and h != "Key" and h not in LANGUAGES]
        if unknown:
            fail(f"{name}: unknown language heading(s) {', '.join(unknown)}; add a font chain for them first")
        for n, line in enumerate(lines[2:], 3):
            cells = line.split("\t")
            if len(cells) != len(heads):
                fail(f"{name}:{n}: {len(cells)} cells, the heading line has {len(heads)}")
            # The row of display names is shown in the language list of every language.
            shown_everywhere = n == 3
            for head, cell in zip(heads, cells):
                if head in ("", "Key"):
                    continue
                pts = codepoints(cell)
                if head == "Arabic":
                    # Vowel marks are dropped and digits become Arabic-Indic; digits of {0} stay.
                    pts = (pts - HARAKAT) | {0x0660 + int(c) for c in cell if c.isascii() and c.isdigit()}
                note(pts, f"{name}:{n} ({head})")
                if shown_everywhere:
                    everywhere |= pts
                else:
                    per_lang[head] |= pts
    return per_lang, everywhere, where


def load(src, number):
    if not os.path.exists(src):
        fail(f"source font {src} is missing (apt-get install fonts-noto-core fonts-noto-cjk)")
    return TTFont(src, fontNumber=number if number is not None else -1, recalcTimestamp=False, lazy=False)


def subset_font(src, number, points, out_path):
    options = subset.Options()
    options.layout_features = []        # raylib neither shapes nor kerns
    options.hinting = False             # the rasteriser ignores hints
    options.name_IDs = ["*"]            # keep copyright and licence names
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "kern", "DSIG"]
    if number is not None:
        options.font_number = number
    font = load(src, number)
    sub = subset.Subsetter(options=options)
    sub.populate(unicodes=sorted(points))
    sub.subset(font)
    tmp = out_path + ".tmp"
    font.save(tmp)
    os.replace(tmp, out_path)


def write_licence(out_dir):
    try:
        with open(LICENCE_SOURCE, encoding="utf-8") as f:
            lines = f.read().split("\n")
    except OSError as e:
        fail(f"{LICENCE_SOURCE}: {e.strerror} (needed for the licence text)")
    start = next((i for i, ln in enumerate(lines) if ln.strip() == "License: SIL-1.1" and i + 1 < len(lines)
                  and "SIL OPEN FONT LICENSE" in "".join(lines[i + 1:i + 3])), None)
    if start is None:
        fail(f"{LICENCE_SOURCE}: the SIL Open Font License text was not found")
    body = []
    for ln in lines[start + 1:]:
        if ln and not ln.startswith(" "):
            break
        ln = ln[1:]
        body.append("" if ln == "." else ln)
    notices = []
    for out, (src, number) in FONTS.items():
        f = load(src, number)
        notices.append(f"{out}: cut from {f['name'].getDebugName(4)}. {f['name'].getDebugName(0)}")
    text = ("The fonts in this folder are subsets of the Noto fonts, licensed under the\n"
            "SIL Open Font License, Version 1.1, reproduced below.\n\n"
            + "\n".join(notices) + "\n\n" + "\n".join(body).rstrip() + "\n")
    with open(os.path.join(out_dir, "OFL.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def write_chains(out_dir):
    rows = ["language\tfont files in fallback order", "Language\tFonts"]
    rows += [f"{lang}\t{'|'.join(CHAINS[lang])}" for lang in LANGUAGES]
    with open(os.path.join(out_dir, "fonts.tsv"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(rows) + "\n")


def check(out_dir, per_lang, everywhere, where):
    cmaps = {}
    for out in FONTS:
        path = os.path.join(out_dir, out)
        if not os.path.exists(path):
            fail(f"{path} is missing; run without --check first")
        cmaps[out] = set(TTFont(path, lazy=True).getBestCmap())
    # Languages that miss the same characters are reported together.
    groups = {}
    for lang in LANGUAGES:
        chain = CHAINS[lang]
        have = set().union(*(cmaps[f] for f in chain))
        need = per_lang[lang] | everywhere
        if lang == "Arabic":
            need |= SHAPER_OUTPUT
        missing = tuple(sorted(need - have))
        if missing:
            groups.setdefault(missing, []).append(lang)
    for missing, langs in groups.items():
        print(f"{len(missing)} character(s) missing from the font chain of {', '.join(langs)}:")
        for p in missing:
            print(f"  U+{p:04X} {chr(p)!r} first used in {where.get(p, 'the Arabic shaper output')}")
    ok = not groups
    return ok


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--root", required=True)
    ap.add_argument("--check", action="store_true", help="verify the fonts in assets/fonts, write nothing")
    args = ap.parse_args()
    tables = os.path.join(args.root, "assets", "tables")
    out_dir = os.path.join(args.root, "assets", "fonts")

    per_lang, everywhere, where = collect(tables)
    if not args.check:
        os.makedirs(out_dir, exist_ok=True)
        for out, (src, number) in FONTS.items():
            serves = SERVES[out]
            langs = LANGUAGES if serves is None else serves
            wanted = BASE | everywhere | set().union(*(per_lang[l] for l in langs))
            cmap = set(load(src, number).getBestCmap())
            subset_font(src, number, wanted & cmap, os.path.join(out_dir, out))
        write_licence(out_dir)
        write_chains(out_dir)

    total = 0
    for out in FONTS:
        size = os.path.getsize(os.path.join(out_dir, out))
        total += size
        print(f"{out:20s} {size / 1024:8.1f} KB")
    print(f"{'total':20s} {total / 1024:8.1f} KB")
    if total > 3 * 1024 * 1024:
        print("warning: the fonts exceed 3 MB", file=sys.stderr)

    if not check(out_dir, per_lang, everywhere, where):
        print("coverage check FAILED", file=sys.stderr)
        sys.exit(1)
    print("coverage check passed: every text is covered by its language's font chain")


if __name__ == "__main__":
    main()
