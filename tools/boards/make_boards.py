"""The finish line's multiplier boards: one picture per coin multiplier, the number drawn large
in the game's bundled font on a panel in the multiplier's colour, brighter for the bigger ones.

Run with Debian's Python, which has fontTools: /usr/bin/python3 tools/boards/make_boards.py
The pictures are committed under assets/Res/buffbs/ in the order of the finish line's
multipliers (buff0 is x1 ... buff4 is x5); nothing here is random, so they are the same bytes
every time.
"""

import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.path.insert(0, os.path.join(ROOT, "tools", "songs"))

import cover  # noqa: E402  (the covers' glyph rasteriser and PNG writer)

FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansCJKsc-Subset.otf")
OUT = os.path.join(ROOT, "assets", "Res", "buffbs")
SIZE = cover.SIZE
BORDER = 14

# (label, panel colour, border and text colour)
BOARDS = [
    ("x1", (40, 52, 78), (170, 190, 220)),
    ("x1.5", (22, 84, 70), (120, 240, 190)),
    ("x2", (24, 62, 128), (120, 190, 255)),
    ("x2.5", (86, 36, 128), (215, 150, 255)),
    ("x5", (150, 92, 10), (255, 222, 90)),
]


def board(face, label, panel, ink):
    px = 150 if len(label) <= 2 else 112
    width = face.width(label, px)
    mask = cover.fill(face.edges(label, px, (SIZE - width) / 2, SIZE / 2 + px * 0.36))
    glow = cover.blur(mask, 6)
    img = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            edge = min(x, y, SIZE - 1 - x, SIZE - 1 - y)
            if edge < BORDER:
                row.append(ink)
                continue
            # A soft light from the top, so the panel reads as lit in the night.
            shade = 1.15 - 0.35 * y / SIZE
            p = tuple(min(255.0, c * shade) for c in panel)
            p = cover._mix(p, ink, min(1.0, glow[y][x] * 0.6))
            p = cover._mix(p, (255, 255, 255), min(1.0, mask[y][x]))
            row.append(p)
        img.append(row)
    return img


def main():
    face = cover.Face(FONT)
    os.makedirs(OUT, exist_ok=True)
    for k, (label, panel, ink) in enumerate(BOARDS):
        path = os.path.join(OUT, f"buff{k}.png")
        with open(path, "wb") as out:
            out.write(cover.png(board(face, label, panel, ink)))
        print(path)


if __name__ == "__main__":
    main()
