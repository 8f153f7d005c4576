#!/usr/bin/python3
"""Makes the bundled font: the characters the game can show, cut out of a full CJK face.

Run by tools/make-font.sh, which installs what this needs. The characters come from every string
and char literal in the game's C# sources, every string value in the packaged JSON files, and a
fixed base set. They are written to tools/font-chars.txt (sorted, one per line, for review), and
the subset goes to assets/fonts/. The test suite gathers the same characters and fails when the
font lacks one, so keep the two gatherings alike.
"""

import argparse
import json
import pathlib
import sys
import unicodedata

# What any text may use even before a string shows it: numbers, Latin, the usual punctuation of
# Chinese text and its full-width space, the signs the score and song screens print, and 中, the
# ideograph the tests measure.
BASE_SET = (
    "".join(chr(c) for c in range(0x20, 0x7F))
    + "，。！？：；、“”‘’（）《》【】…—·\u3000"
    + "0123456789%×♪"
    + "中"
)

SIMPLE_ESCAPES = {
    "'": "'", '"': '"', "\\": "\\", "0": "\0", "a": "\a", "b": "\b", "e": "\x1b",
    "f": "\f", "n": "\n", "r": "\r", "t": "\t", "v": "\v",
}


class CSharpLiterals:
    """The text of every string and char literal in one C# file, with comments skipped.

    Interpolated strings give their literal parts, and the literals inside their holes; the
    holes' expressions and format specifiers are code, not text.
    """

    def __init__(self, source):
        self.src = source
        self.i = 0
        self.found = []

    def run(self):
        self.code(stop_at_close=False)
        return self.found

    def peek(self, offset=0):
        j = self.i + offset
        return self.src[j] if j < len(self.src) else ""

    def code(self, stop_at_close):
        depth = 0
        src = self.src
        while self.i < len(src):
            c = src[self.i]
            if src.startswith("//", self.i):
                end = src.find("\n", self.i)
                self.i = len(src) if end < 0 else end
            elif src.startswith("/*", self.i):
                end = src.find("*/", self.i + 2)
                self.i = len(src) if end < 0 else end + 2
            elif c == "'":
                self.char_literal()
            elif c in "$@\"" and self.string_start():
                continue
            elif c == "{":
                depth += 1
                self.i += 1
            elif c == "}":
                if stop_at_close and depth == 0:
                    return
                depth -= 1
                self.i += 1
            else:
                self.i += 1

    def string_start(self):
        """Reads a string literal starting here, if one does; False when this is not one."""
        j = self.i
        dollars = 0
        verbatim = False
        while j < len(self.src) and self.src[j] in "$@":
            if self.src[j] == "$":
                dollars += 1
            else:
                verbatim = True
            j += 1
        if j >= len(self.src) or self.src[j] != '"':
            return False  # an @identifier or a lone $: code
        quotes = 0
        while j + quotes < len(self.src) and self.src[j + quotes] == '"':
            quotes += 1
        if quotes >= 3:
            self.i = j + quotes
            self.raw_string(quotes, dollars)
        else:
            self.i = j + 1
            self.quoted_string(dollars > 0, verbatim)
        return True

    def char_literal(self):
        self.i += 1
        text = []
        while self.i < len(self.src) and self.src[self.i] not in "'\n":
            if self.src[self.i] == "\\":
                text.append(self.escape())
            else:
                text.append(self.src[self.i])
                self.i += 1
        self.i += 1
        self.found.append(whole("".join(text)))

    def escape(self):
        # At a backslash of a regular literal; returns what it stands for.
        kind = self.peek(1)
        if kind in SIMPLE_ESCAPES:
            self.i += 2
            return SIMPLE_ESCAPES[kind]
        if kind and kind in "xuU":
            self.i += 2
            most = {"x": 4, "u": 4, "U": 8}[kind]
            start = self.i
            while self.i - start < most and self.peek() and self.peek() in "0123456789abcdefABCDEF":
                self.i += 1
            digits = self.src[start:self.i]
            return chr(int(digits, 16)) if digits else ""
        self.i += 1
        return ""

    def quoted_string(self, interpolated, verbatim):
        text = []
        src = self.src
        while self.i < len(src):
            c = src[self.i]
            if c == '"':
                if verbatim and self.peek(1) == '"':
                    text.append('"')
                    self.i += 2
                    continue
                self.i += 1
                break
            if c == "\\" and not verbatim:
                text.append(self.escape())
            elif interpolated and c in "{}":
                if self.peek(1) == c:
                    text.append(c)
                    self.i += 2
                elif c == "{":
                    self.i += 1
                    self.hole()
                else:
                    self.i += 1
            elif c == "\n" and not verbatim:
                break
            else:
                text.append(c)
                self.i += 1
        self.found.append(whole("".join(text)))

    def raw_string(self, quotes, dollars):
        text = []
        src = self.src
        closing = '"' * quotes
        while self.i < len(src):
            if src.startswith(closing, self.i):
                self.i += quotes
                break
            c = src[self.i]
            if dollars and c == "{":
                run = 0
                while self.peek(run) == "{":
                    run += 1
                if run >= dollars:
                    # Braces beyond the ones that open the hole are text.
                    text.append("{" * (run - dollars))
                    self.i += run
                    self.hole()
                    self.i += dollars - 1
                    continue
                text.append("{" * run)
                self.i += run
                continue
            text.append(c)
            self.i += 1
        self.found.append(whole("".join(text)))

    def hole(self):
        self.code(stop_at_close=True)
        self.i += 1


def whole(text):
    """Joins the halves of characters written as two \\u escapes, as C# strings hold them."""
    return text.encode("utf-16-le", "surrogatepass").decode("utf-16-le", "replace")


def csharp_literals(source):
    return CSharpLiterals(source).run()


def json_strings(value):
    if isinstance(value, str):
        yield value
    elif isinstance(value, list):
        for item in value:
            yield from json_strings(item)
    elif isinstance(value, dict):
        for item in value.values():
            yield from json_strings(item)


def shown(text):
    """The characters of a text that a font must draw: everything but control characters."""
    # Control and format characters (a byte-order mark in a reader, say) are never drawn.
    return {c for c in text if unicodedata.category(c) not in ("Cc", "Cf")}


def game_sources(root):
    """(file, text) for each text the game can show, in a stable order."""
    game = root / "src" / "Tavrune.Game"
    for path in sorted(game.rglob("*.cs")):
        if {"bin", "obj"} & set(path.relative_to(game).parts):
            continue
        for literal in csharp_literals(path.read_text(encoding="utf-8-sig")):
            yield path.relative_to(root), literal
    assets = root / "assets"
    for path in sorted(assets.rglob("*.json")) if assets.is_dir() else []:
        with path.open(encoding="utf-8-sig") as f:
            data = json.load(f)
        for text in json_strings(data):
            yield path.relative_to(root), text


def character_set(root):
    chars = shown(BASE_SET)
    for _, text in game_sources(root):
        chars |= shown(text)
    return sorted(chars)


def write_char_list(chars, path):
    lines = [
        "# Every character the bundled font holds, one per line: code point, then the character.",
        "# Made by tools/make-font.sh from the game's texts; do not edit by hand.",
    ]
    for c in chars:
        visible = not c.isspace() and unicodedata.category(c)[0] not in "CZ"
        lines.append(f"U+{ord(c):04X}\t{c}" if visible else f"U+{ord(c):04X}")
    path.write_text("\n".join(lines) + "\n", encoding="utf-8")


def subset(source, face, chars, output):
    from fontTools import subset as fts

    options = fts.Options()
    options.font_number = face
    # The game draws no vertical text and shapes nothing: plain glyphs are all it needs.
    options.layout_features = []
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    font = fts.load_font(str(source), options)
    subsetter = fts.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars])
    subsetter.subset(font)
    # Keep the source's date, so that the same texts give the same bytes and no needless commit.
    font.recalcTimestamp = False
    output.parent.mkdir(parents=True, exist_ok=True)
    fts.save_font(font, str(output), options)
    cmap = font.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap]
    copyright_notice = font["name"].getDebugName(0)
    font.close()
    return missing, copyright_notice


def licence_text(debian_copyright, copyright_notice):
    """The font's copyright line and the OFL, as the Debian package states it."""
    lines = debian_copyright.read_text(encoding="utf-8").splitlines()
    # The licence's own stanza: its header line is followed by the indented text.
    start = next(
        i + 1 for i, line in enumerate(lines[:-1])
        if line == "License: SIL-1.1" and lines[i + 1].startswith(" ")
    )
    body = []
    for line in lines[start:]:
        if not line.startswith(" "):
            break
        body.append("" if line.strip() == "." else line[1:])
    return f"{copyright_notice}\n\n" + "\n".join(body).strip("\n") + "\n"


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--root", type=pathlib.Path, required=True)
    parser.add_argument("--source", type=pathlib.Path, required=True)
    parser.add_argument("--face", type=int, required=True)
    parser.add_argument("--output", type=pathlib.Path, required=True)
    parser.add_argument("--chars", type=pathlib.Path, required=True)
    parser.add_argument("--licence-from", type=pathlib.Path, required=True)
    parser.add_argument("--licence-to", type=pathlib.Path, required=True)
    args = parser.parse_args()

    chars = character_set(args.root)
    write_char_list(chars, args.chars)
    missing, notice = subset(args.source, args.face, chars, args.output)
    args.licence_to.write_text(licence_text(args.licence_from, notice), encoding="utf-8")
    print(f"{len(chars)} characters, {args.output.stat().st_size // 1024} KB: {args.output}")
    if missing:
        print("the source face has no glyph for: " + " ".join(f"U+{ord(c):04X}" for c in missing), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
