"""Song covers: a gradient and a few shapes in the song's colours, with its title and artist.

The text is drawn from the game's own bundled font: fontTools gives each glyph's outline, which is
flattened to polygons and filled by a small scanline rasteriser (non-zero winding, four
sub-scanlines a pixel with exact horizontal coverage), so the edges are smooth. Everything else is
computed per pixel; the PNG is written with zlib. Nothing here is random, so a cover is the same
bytes every time.
"""

import math
import struct
import zlib

from fontTools.pens.basePen import BasePen
from fontTools.ttLib import TTFont

SIZE = 256
SUBLINES = 4


class _Flattener(BasePen):
    """Turns a glyph's outline into closed polygons, curves cut into short lines."""

    def __init__(self, glyph_set):
        super().__init__(glyph_set)
        self.contours = []
        self.current = []

    def _moveTo(self, p):
        self.current = [p]

    def _lineTo(self, p):
        self.current.append(p)

    def _curveToOne(self, p1, p2, p3):
        x0, y0 = self.current[-1]
        for i in range(1, 11):
            t = i / 10
            u = 1 - t
            self.current.append((
                u * u * u * x0 + 3 * u * u * t * p1[0] + 3 * u * t * t * p2[0] + t * t * t * p3[0],
                u * u * u * y0 + 3 * u * u * t * p1[1] + 3 * u * t * t * p2[1] + t * t * t * p3[1],
            ))

    def _qCurveToOne(self, p1, p2):
        x0, y0 = self.current[-1]
        for i in range(1, 9):
            t = i / 8
            u = 1 - t
            self.current.append((u * u * x0 + 2 * u * t * p1[0] + t * t * p2[0], u * u * y0 + 2 * u * t * p1[1] + t * t * p2[1]))

    def _closePath(self):
        if len(self.current) > 2:
            self.contours.append(self.current)
        self.current = []

    _endPath = _closePath


class Face:
    def __init__(self, path):
        self.font = TTFont(path)
        self.glyphs = self.font.getGlyphSet()
        self.cmap = self.font.getBestCmap()
        self.units = self.font["head"].unitsPerEm
        self.metrics = self.font["hmtx"]
        self.outlines = {}

    def glyph(self, char):
        if ord(char) not in self.cmap:
            raise ValueError(f"the bundled font has no glyph for {char!r}: run tools/make-font.sh")
        name = self.cmap[ord(char)]
        if name not in self.outlines:
            pen = _Flattener(self.glyphs)
            self.glyphs[name].draw(pen)
            self.outlines[name] = pen.contours
        return self.outlines[name], self.metrics[name][0]

    def width(self, text, px):
        return sum(self.glyph(c)[1] for c in text) * px / self.units

    def edges(self, text, px, x, baseline):
        """The outline edges of a line of text in pixels, with y growing downwards."""
        scale = px / self.units
        edges = []
        for char in text:
            contours, advance = self.glyph(char)
            for contour in contours:
                points = [(x + gx * scale, baseline - gy * scale) for gx, gy in contour]
                for (x0, y0), (x1, y1) in zip(points, points[1:] + points[:1]):
                    if y0 != y1:
                        edges.append((x0, y0, x1, y1))
            x += advance * scale
        return edges


def fill(edges, width=SIZE, height=SIZE):
    """Coverage (0 to 1) of each pixel by the shapes the edges bound, non-zero winding."""
    mask = [[0.0] * width for _ in range(height)]
    if not edges:
        return mask
    top = max(0, int(min(min(e[1], e[3]) for e in edges)))
    bottom = min(height, int(max(max(e[1], e[3]) for e in edges)) + 1)
    for row in range(top, bottom):
        line = mask[row]
        for s in range(SUBLINES):
            y = row + (s + 0.5) / SUBLINES
            crossings = []
            for x0, y0, x1, y1 in edges:
                if (y0 <= y < y1) or (y1 <= y < y0):
                    crossings.append((x0 + (y - y0) * (x1 - x0) / (y1 - y0), 1 if y1 > y0 else -1))
            crossings.sort()
            winding = 0
            for i, (x, direction) in enumerate(crossings):
                before = winding
                winding += direction
                if before == 0 and winding != 0:
                    start = x
                elif before != 0 and winding == 0:
                    _span(line, start, x, 1.0 / SUBLINES)
    return mask


def _span(line, a, b, weight):
    a = max(0.0, a)
    b = min(float(len(line)), b)
    if b <= a:
        return
    first, last = int(a), int(b)
    if first == last:
        line[first] += (b - a) * weight
        return
    line[first] += (first + 1 - a) * weight
    for px in range(first + 1, last):
        line[px] += weight
    if last < len(line):
        line[last] += (b - last) * weight


def blur(mask, radius):
    """A box blur, twice, for soft shadows."""
    h, w = len(mask), len(mask[0])
    for _ in range(2):
        rows = []
        for line in mask:
            acc, out = 0.0, [0.0] * w
            prefix = [0.0]
            for v in line:
                acc += v
                prefix.append(acc)
            for x in range(w):
                lo, hi = max(0, x - radius), min(w, x + radius + 1)
                out[x] = (prefix[hi] - prefix[lo]) / (2 * radius + 1)
            rows.append(out)
        cols = [[0.0] * w for _ in range(h)]
        for x in range(w):
            acc, prefix = 0.0, [0.0]
            for y in range(h):
                acc += rows[y][x]
                prefix.append(acc)
            for y in range(h):
                lo, hi = max(0, y - radius), min(h, y + radius + 1)
                cols[y][x] = (prefix[hi] - prefix[lo]) / (2 * radius + 1)
        mask = cols
    return mask


def _mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def _smooth(edge0, edge1, x):
    t = max(0.0, min(1.0, (x - edge0) / (edge1 - edge0)))
    return t * t * (3 - 2 * t)


def background(style, top, bottom, accent):
    """The picture under the text, as rows of RGB floats (0 to 255)."""
    img = []
    c = SIZE / 2
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            # A diagonal gradient between the song's two colours.
            t = (0.75 * y + 0.25 * x) / SIZE
            col = _mix(top, bottom, t)
            u, v = (x + 0.5) / SIZE, (y + 0.5) / SIZE
            if style == "sun":
                # A striped sun over the horizon and a grid road under it.
                d = math.hypot(u - 0.5, v - 0.42)
                inside = 1 - _smooth(0.235, 0.245, d)
                stripe = 1.0 if v < 0.42 or math.sin((v - 0.42) * 90 * (1 + 3 * (v - 0.42))) > -0.3 else 0.0
                col = _mix(col, _mix(accent, (255, 240, 200), max(0.0, 0.55 - v)), inside * stripe * (v < 0.62))
                if v > 0.62:
                    depth = (v - 0.62) / 0.38
                    lane = abs(((u - 0.5) / (0.05 + depth)) * 6 % 1 - 0.5)
                    across = abs((1 / (depth + 0.08)) % 1 - 0.5)
                    line = max(1 - _smooth(0.0, 0.06 + 0.05 * depth, 0.5 - lane), 1 - _smooth(0.0, 0.08, 0.5 - across) * 1.0)
                    col = _mix(col, accent, 0.55 * line * depth ** 0.5)
            elif style == "rings":
                d = math.hypot(u - 0.72, v - 0.3)
                ring = 0.5 + 0.5 * math.cos(d * 2 * math.pi * 7)
                col = _mix(col, accent, 0.35 * _smooth(0.55, 0.9, ring) * (1 - _smooth(0.3, 0.75, d)))
            elif style == "stripes":
                band = ((u + v) * 6) % 1
                col = _mix(col, accent, 0.22 * (1 - _smooth(0.0, 0.02, abs(band - 0.5) - 0.22)))
            elif style == "peaks":
                # Rows of mountains, nearer ones darker.
                for k, (height, freq, shade) in enumerate(((0.36, 5.0, 0.25), (0.46, 7.0, 0.45), (0.56, 9.0, 0.65))):
                    ridge = height + 0.06 * math.sin(u * freq + k * 1.7) + 0.03 * math.sin(u * freq * 2.3 + k)
                    col = _mix(col, _mix(accent, (10, 10, 25), shade), 0.85 * _smooth(ridge - 0.003, ridge + 0.003, v))
            elif style == "diamonds":
                du, dv = abs((u * 5) % 1 - 0.5), abs((v * 5) % 1 - 0.5)
                edge = du + dv
                col = _mix(col, accent, 0.28 * (1 - _smooth(0.36, 0.4, edge)) * (0.4 + 0.6 * v))
            elif style == "bars":
                # Level meters rising from the bottom.
                column = int(u * 12)
                level = 0.35 + 0.25 * math.sin(column * 1.9) + 0.15 * math.sin(column * 0.7 + 1)
                within = abs((u * 12) % 1 - 0.5) < 0.36
                col = _mix(col, accent, 0.6 * within * (1 - v < level) * (0.4 + 0.6 * (1 - v)))
            # A soft vignette keeps the eye on the middle.
            shade = 1 - 0.28 * _smooth(0.45, 0.8, math.hypot(x - c, y - c) / SIZE * 1.4)
            row.append(tuple(ch * shade for ch in col))
        img.append(row)
    return img


def layout_lines(face, text, max_width, sizes):
    """The largest size at which the text fits on one line, else on two split at a space."""
    for px in sizes:
        if face.width(text, px) <= max_width:
            return px, [text]
    words = text.split()
    for px in sizes:
        best = None
        for cut in range(1, len(words)):
            lines = [" ".join(words[:cut]), " ".join(words[cut:])]
            widest = max(face.width(line, px) for line in lines)
            if widest <= max_width and (best is None or widest < best[0]):
                best = (widest, lines)
        if best:
            return px, best[1]
    raise ValueError(f"the title {text!r} does not fit the cover")


def draw(face, title, artist, style, top, bottom, accent):
    img = background(style, top, bottom, accent)
    margin = 18
    px, lines = layout_lines(face, title, SIZE - 2 * margin, (44, 40, 36, 34, 32, 30, 28))
    line_height = px * 1.08
    artist_px = 17
    block = line_height * len(lines) + artist_px * 1.6
    y0 = SIZE * 0.7 - block / 2
    title_edges = []
    for i, line in enumerate(lines):
        x = (SIZE - face.width(line, px)) / 2
        title_edges += face.edges(line, px, x, y0 + line_height * (i + 0.82))
    artist_y = y0 + line_height * len(lines) + artist_px * 1.15
    artist_edges = face.edges(artist, artist_px, (SIZE - face.width(artist, artist_px)) / 2, artist_y)

    # A darker band behind the text, fading at its edges, so any background stays readable.
    band_top, band_bottom = y0 - 10, artist_y + 10
    for y in range(SIZE):
        alpha = 0.42 * _smooth(band_top - 8, band_top + 4, y) * (1 - _smooth(band_bottom - 4, band_bottom + 8, y))
        if alpha > 0:
            img[y] = [_mix(p, (8, 8, 20), alpha) for p in img[y]]

    title_mask = fill(title_edges)
    artist_mask = fill(artist_edges)
    shadow = blur([[min(1.0, a + b) for a, b in zip(r1, r2)] for r1, r2 in zip(title_mask, artist_mask)], 2)
    light_accent = _mix(accent, (255, 255, 255), 0.45)
    out = []
    for y in range(SIZE):
        row = []
        sy = max(0, y - 2)
        for x in range(SIZE):
            p = _mix(img[y][x], (0, 0, 0), 0.6 * min(1.0, shadow[sy][max(0, x - 1)]))
            p = _mix(p, (255, 255, 255), min(1.0, title_mask[y][x]))
            p = _mix(p, light_accent, min(1.0, artist_mask[y][x]))
            row.append(p)
        out.append(row)
    return out


def png(img):
    """An 8-bit RGB PNG; each row takes the filter that leaves it smallest."""
    raw = bytearray()
    previous = bytes(SIZE * 3)
    for row in img:
        line = bytes(max(0, min(255, int(round(ch)))) for p in row for ch in p)
        best = None
        for kind in range(5):
            filtered = _filter(kind, line, previous)
            score = sum(v if v < 128 else 256 - v for v in filtered)
            if best is None or score < best[0]:
                best = (score, kind, filtered)
        raw.append(best[1])
        raw += best[2]
        previous = line

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def _filter(kind, line, prev):
    bpp = 3
    out = bytearray(len(line))
    for i, v in enumerate(line):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if kind == 0:
            pred = 0
        elif kind == 1:
            pred = a
        elif kind == 2:
            pred = b
        elif kind == 3:
            pred = (a + b) // 2
        else:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            pred = a if pa <= pb and pa <= pc else b if pb <= pc else c
        out[i] = (v - pred) & 0xFF
    return bytes(out)
