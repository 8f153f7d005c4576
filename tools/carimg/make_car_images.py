"""The car shop's pictures: each car seen from the side in its own colours, the placeholder
card's waiting car, and the level badges C, B, A and S.

Run with Debian's Python, which has fontTools: /usr/bin/python3 tools/carimg/make_car_images.py
The pictures are committed under assets/Res/carImg/ ("0".."6", "wait") and assets/PJ/ ("C",
"B", "A", "S"). Cars 0 to 2 take the colours the game paints its built-in cars with
(CarModel.BuiltInColours); cars 3 to 6 read theirs from the catalogue's car files
(content/aa/cars/car_N.json), so a picture always shows the car the showcase turns. Nothing
here is random: the same bytes every time.
"""

import json
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.path.insert(0, os.path.join(ROOT, "tools", "songs"))

import cover  # noqa: E402  (the covers' glyph rasteriser and PNG writer)

FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansCJKsc-Subset.otf")
CARS_OUT = os.path.join(ROOT, "assets", "Res", "carImg")
BADGES_OUT = os.path.join(ROOT, "assets", "PJ")
SIZE = 256
BADGE = 96
SAMPLES = 3

# Must stay the colours of CarModel.BuiltInColours; a test compares the pictures with them.
BUILT_IN = [
    {"body": "#F2994A", "trim": "#FFFFFF", "glass": "#9FD8FF", "wheel": "#202328"},
    {"body": "#56CCF2", "trim": "#1B3A57", "glass": "#E8F6FF", "wheel": "#202328"},
    {"body": "#3A3F4B", "trim": "#F2C94C", "glass": "#9FD8FF", "wheel": "#15171B"},
]

WAIT = {"body": "#8A8F99", "trim": "#B8BCC4", "glass": "#C9CDD4", "wheel": "#5B6069"}

# (letter, disc colour, ring and letter colour)
BADGES = [
    ("C", (96, 125, 139), (235, 240, 245)),
    ("B", (39, 120, 196), (225, 240, 255)),
    ("A", (142, 68, 173), (245, 225, 255)),
    ("S", (214, 146, 18), (255, 246, 200)),
]


def rgb(hex_text):
    h = hex_text.lstrip("#")
    return tuple(int(h[i:i + 2], 16) for i in (0, 2, 4))


def catalogue_colours(index):
    with open(os.path.join(ROOT, "content", "aa", "cars", f"car_{index}.json"), encoding="utf-8") as f:
        return json.load(f)


def rounded_box(x, y, left, top, right, bottom, radius):
    if x < left or x > right or y < top or y > bottom:
        return False
    cx = min(max(x, left + radius), right - radius)
    cy = min(max(y, top + radius), bottom - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def car_shape(x, y, colours, light):
    """The colour at (x, y) of a car side view facing right, or None outside it."""
    for wx in (70, 186):
        d2 = (x - wx) ** 2 + (y - 176) ** 2
        if d2 <= 14 ** 2:
            return colours["trim"]
        if d2 <= 30 ** 2:
            return colours["wheel"]
    # Cabin: a trapezoid of glass with a body-coloured pillar in the middle.
    if 78 <= y <= 126:
        t = (y - 78) / 48.0
        left = 96 - 26 * t
        right = 168 + 22 * t
        if left <= x <= right:
            if y <= 84:
                return colours["body"]
            if abs(x - (132 + 2 * t)) <= 4:
                return colours["body"]
            return colours["glass"]
    if rounded_box(x, y, 22, 122, 234, 178, 18):
        if 138 <= y <= 144 and 40 <= x <= 220:
            return colours["trim"]
        if x >= 222 and 130 <= y <= 142:
            return light
        return colours["body"]
    return None


def draw_car(colours, backdrop):
    named = {k: rgb(v) for k, v in colours.items() if k in ("body", "trim", "glass", "wheel")}
    light = (255, 236, 150)
    img = []
    for y in range(SIZE):
        row = []
        top, bottom = backdrop
        base = cover._mix(top, bottom, y / (SIZE - 1))
        # The floor's shadow under the car.
        if 196 <= y <= 214:
            shade = max(0.0, 1.0 - ((y - 205) / 9.0) ** 2)
        else:
            shade = 0.0
        for x in range(SIZE):
            acc = [0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    px = x + (sx + 0.5) / SAMPLES
                    py = y + (sy + 0.5) / SAMPLES
                    c = car_shape(px, py, named, light)
                    if c is None:
                        s = shade * max(0.0, 1.0 - abs(px - 128) / 118.0)
                        c = cover._mix(base, (0, 0, 0), 0.45 * s)
                    acc[0] += c[0]
                    acc[1] += c[1]
                    acc[2] += c[2]
            n = SAMPLES * SAMPLES
            row.append((acc[0] / n, acc[1] / n, acc[2] / n))
        img.append(row)
    return img


def draw_wait(face):
    img = draw_car(WAIT, ((58, 62, 72), (34, 36, 44)))
    px = 120
    width = face.width("?", px)
    mask = cover.fill(face.edges("?", px, (SIZE - width) / 2, 150), SIZE, SIZE)
    for y in range(SIZE):
        for x in range(SIZE):
            if mask[y][x] > 0:
                img[y][x] = cover._mix(img[y][x], (255, 255, 255), min(1.0, mask[y][x]))
    return img


def draw_badge(face, letter, disc, ink):
    px = 64
    width = face.width(letter, px)
    mask = cover.fill(face.edges(letter, px, (BADGE - width) / 2, BADGE / 2 + px * 0.36), BADGE, BADGE)
    centre = (BADGE - 1) / 2.0
    img = []
    for y in range(BADGE):
        row = []
        for x in range(BADGE):
            d = ((x - centre) ** 2 + (y - centre) ** 2) ** 0.5
            if d > BADGE / 2:
                row.append((0, 0, 0, 0))
                continue
            c = ink if d > BADGE / 2 - 7 else tuple(min(255.0, ch * (1.2 - 0.4 * y / BADGE)) for ch in disc)
            c = cover._mix(c, ink, min(1.0, mask[y][x]))
            # The rim's last pixel fades, so the disc's edge is smooth on any card.
            alpha = 255 * min(1.0, BADGE / 2 - d + 0.5)
            row.append((c[0], c[1], c[2], alpha))
        img.append(row)
    return img


def png(img):
    """An 8-bit RGBA PNG of rows of (r, g, b) or (r, g, b, a) pixels."""
    height = len(img)
    width = len(img[0])
    raw = bytearray()
    for row in img:
        raw.append(0)
        for p in row:
            a = p[3] if len(p) > 3 else 255
            raw += bytes(max(0, min(255, int(round(ch)))) for ch in (p[0], p[1], p[2], a))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def write(path, img):
    with open(path, "wb") as out:
        out.write(png(img))
    print(path)


def main():
    face = cover.Face(FONT)
    os.makedirs(CARS_OUT, exist_ok=True)
    os.makedirs(BADGES_OUT, exist_ok=True)
    backdrop = ((250, 250, 252), (214, 222, 236))
    for i in range(7):
        colours = BUILT_IN[i] if i < len(BUILT_IN) else catalogue_colours(i)
        write(os.path.join(CARS_OUT, f"{i}.png"), draw_car(colours, backdrop))
    write(os.path.join(CARS_OUT, "wait.png"), draw_wait(face))
    for letter, disc, ink in BADGES:
        write(os.path.join(BADGES_OUT, f"{letter}.png"), draw_badge(face, letter, disc, ink))


if __name__ == "__main__":
    main()
