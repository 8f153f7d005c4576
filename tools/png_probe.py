#!/usr/bin/env python3
"""Checks a screenshot of the game: its size, that it is not blank, and colours where they belong.

Only the standard library, so CI needs nothing but python3. Reads 8-bit RGB or RGBA PNGs, which
is what the window's screenshots are.

  png_probe.py SHOT.png [--size WxH] [--min-colours N]
               [--pixel X,Y=R,G,B ...] [--somewhere X,Y,W,H=R,G,B ...]
               [--near X,Y,W,H=R,G,B/T ...] [--many X,Y,W,H=R,G,B/T:N ...]

--pixel wants that exact colour at that pixel; --somewhere wants it at least once inside the
rectangle (text, whose exact pixels depend on the font); --near wants a pixel within T of it in
every channel inside the rectangle (lit surfaces); --many wants at least N such pixels (a spray
of particles, where one stray pixel of that colour proves nothing). Prints one line per failed
check and exits 1 when any failed, 2 when the file is not a PNG it can read.
"""

import argparse
import struct
import sys
import zlib

SIGNATURE = b"\x89PNG\r\n\x1a\n"
CHANNELS = {2: 3, 6: 4}  # colour type -> bytes per pixel at 8 bits


class Picture:
    def __init__(self, width, height, channels, rows):
        self.width = width
        self.height = height
        self.channels = channels
        self.rows = rows

    def rgb(self, x, y):
        offset = x * self.channels
        return tuple(self.rows[y][offset:offset + 3])

    def colours(self):
        seen = set()
        for row in self.rows:
            for offset in range(0, len(row), self.channels):
                seen.add(bytes(row[offset:offset + 3]))
        return len(seen)


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if not data.startswith(SIGNATURE):
        raise ValueError("not a PNG file")
    pos = len(SIGNATURE)
    header = None
    compressed = bytearray()
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            compressed += body
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour_type, _, _, interlace = header
    if depth != 8 or colour_type not in CHANNELS or interlace != 0:
        raise ValueError(f"unsupported PNG: depth {depth}, colour type {colour_type}, interlace {interlace}")
    channels = CHANNELS[colour_type]
    return Picture(width, height, channels, unfilter(zlib.decompress(compressed), width, height, channels))


def unfilter(raw, width, height, bpp):
    stride = width * bpp
    rows = []
    previous = bytearray(stride)
    pos = 0
    for _ in range(height):
        kind = raw[pos]
        line = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for i in range(stride):
            left = line[i - bpp] if i >= bpp else 0
            up = previous[i]
            if kind == 1:
                line[i] = (line[i] + left) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + up) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + ((left + up) >> 1)) & 0xFF
            elif kind == 4:
                corner = previous[i - bpp] if i >= bpp else 0
                line[i] = (line[i] + paeth(left, up, corner)) & 0xFF
            elif kind != 0:
                raise ValueError(f"bad filter type {kind}")
        rows.append(line)
        previous = line
    return rows


def paeth(a, b, c):
    p = a + b - c
    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
    if pa <= pb and pa <= pc:
        return a
    return b if pb <= pc else c


def numbers(text, count):
    parts = [int(p) for p in text.replace("x", ",").split(",")]
    if len(parts) != count:
        raise argparse.ArgumentTypeError(f"expected {count} numbers in {text!r}")
    return tuple(parts)


def where_colour(count):
    def parse(text):
        where, _, colour = text.partition("=")
        return numbers(where, count), numbers(colour, 3)
    return parse


def near_colour(text):
    where, _, rest = text.partition("=")
    colour, _, tolerance = rest.partition("/")
    return numbers(where, 4), numbers(colour, 3), int(tolerance or "0")


def many_near_colour(text):
    near, _, count = text.rpartition(":")
    if not near:
        raise argparse.ArgumentTypeError(f"expected X,Y,W,H=R,G,B/T:N, not {text!r}")
    return near_colour(near) + (int(count),)


def pixels_near(picture, rect, want, tolerance):
    x, y, w, h = rect
    xs = range(max(0, x), min(picture.width, x + w))
    ys = range(max(0, y), min(picture.height, y + h))
    close = lambda c: all(abs(a - b) <= tolerance for a, b in zip(c, want))
    return sum(1 for py in ys for px in xs if close(picture.rgb(px, py)))


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("png")
    parser.add_argument("--size", type=lambda t: numbers(t, 2))
    parser.add_argument("--min-colours", type=int, default=0)
    parser.add_argument("--pixel", type=where_colour(2), action="append", default=[])
    parser.add_argument("--somewhere", type=where_colour(4), action="append", default=[])
    parser.add_argument("--near", type=near_colour, action="append", default=[])
    parser.add_argument("--many", type=many_near_colour, action="append", default=[])
    args = parser.parse_args()

    try:
        picture = read_png(args.png)
    except (OSError, ValueError, zlib.error) as e:
        print(f"{args.png}: {e}")
        return 2

    failures = []
    if args.size and (picture.width, picture.height) != args.size:
        failures.append(f"size is {picture.width}x{picture.height}, expected {args.size[0]}x{args.size[1]}")
    colours = picture.colours()
    if colours < args.min_colours:
        failures.append(f"{colours} distinct colours, expected at least {args.min_colours}")
    for (x, y), want in args.pixel:
        if not (0 <= x < picture.width and 0 <= y < picture.height):
            failures.append(f"pixel {x},{y} is outside the picture")
        elif picture.rgb(x, y) != want:
            failures.append(f"pixel {x},{y} is {picture.rgb(x, y)}, expected {want}")
    for (x, y, w, h), want in args.somewhere:
        xs = range(max(0, x), min(picture.width, x + w))
        ys = range(max(0, y), min(picture.height, y + h))
        if not any(picture.rgb(px, py) == want for py in ys for px in xs):
            failures.append(f"no pixel of {want} inside {x},{y} {w}x{h}")
    for (x, y, w, h), want, tolerance in args.near:
        if pixels_near(picture, (x, y, w, h), want, tolerance) == 0:
            failures.append(f"no pixel within {tolerance} of {want} inside {x},{y} {w}x{h}")
    for (x, y, w, h), want, tolerance, least in args.many:
        found = pixels_near(picture, (x, y, w, h), want, tolerance)
        if found < least:
            failures.append(f"{found} pixels within {tolerance} of {want} inside {x},{y} {w}x{h}, expected at least {least}")

    for failure in failures:
        print(f"{args.png}: {failure}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
