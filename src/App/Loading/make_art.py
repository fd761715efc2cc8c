#!/usr/bin/env python3
"""Draws the loading screen's art into this folder: the logo, the bar's back and fill, the glow at the fill's end
and the atlas of the coin skeleton. Run it again after changing a shape; the App reads the PNGs, not this script."""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def write_png(name, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows.extend(clamp(v) for v in (r, g, b, a))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(data)


def clamp(v):
    return max(0, min(255, int(round(v))))


def coverage(distance_inside):
    """Anti-aliased edge: 1 well inside, 0 outside, a one-pixel ramp across the edge."""
    return max(0.0, min(1.0, distance_inside + 0.5))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def capsule_distance(x, y, w, h, r):
    """Signed distance inside a rounded rectangle (positive inside)."""
    cx = min(max(x, r), w - r)
    cy = min(max(y, r), h - r)
    return r - math.hypot(x - cx, y - cy)


def coin(size, star=True):
    c = size / 2

    def pixel(x, y):
        dx, dy = x - c, y - c
        d = math.hypot(dx, dy)
        edge = coverage(c - 1 - d)
        if edge == 0:
            return (0, 0, 0, 0)
        shade = 1.0 - 0.35 * (y / size)  # lit from above (image rows go down)
        rim = d > c * 0.80
        colour = (205 * shade, 125 * shade, 25, 255) if rim else (255 * shade, 208 * shade, 64 * shade, 255)
        if not rim and c * 0.70 < d < c * 0.76:
            colour = (225, 150, 30, 255)
        if star and d < c * 0.62:
            # A five-pointed star in a lighter gold.
            angle = math.atan2(-dy, dx) - math.pi / 2
            sector = (angle % (2 * math.pi / 5)) - math.pi / 5
            radius = c * 0.50 * (0.45 + 0.55 * abs(math.cos(sector * 2.5)) ** 6)
            if d < radius:
                colour = (255, 244, 170, 255)
        # A soft highlight on the upper left.
        hl = math.hypot(dx + c * 0.35, dy + c * 0.35)
        if hl < c * 0.25 and not rim:
            colour = mix(colour, (255, 255, 235, 255), 0.5 * (1 - hl / (c * 0.25)))
        return colour[:3] + (255 * edge,)

    return pixel


def bar_back(w, h):
    def pixel(x, y):
        d = capsule_distance(x, y, w, h, h / 2)
        a = coverage(d)
        if a == 0:
            return (0, 0, 0, 0)
        if d < 3:
            return (200, 150, 60, 255 * a)  # gold border
        t = y / h
        return (40 + 20 * t, 20 + 10 * t, 70 + 30 * t, 255 * a)

    return pixel


def bar_fill(w, h):
    def pixel(x, y):
        a = coverage(capsule_distance(x, y, w, h, h / 2))
        if a == 0:
            return (0, 0, 0, 0)
        t = y / h
        top = (255, 236, 120)
        bottom = (230, 140, 20)
        r, g, b = mix(top, bottom, t)
        if t < 0.3:
            r, g, b = mix((r, g, b), (255, 255, 230), 0.5 * (1 - t / 0.3))
        return (r, g, b, 255 * a)

    return pixel


def glow(size):
    c = size / 2

    def pixel(x, y):
        d = math.hypot(x - c, y - c) / c
        a = max(0.0, 1 - d) ** 2
        return (255, 250, 210, 255 * a)

    return pixel


def atlas(cell, parts):
    """Cells of one row, side by side: the skeleton's sprites must share one texture."""

    def pixel(x, y):
        index = int(x // cell)
        return parts[index](x - index * cell, y)

    return pixel


if __name__ == "__main__":
    write_png("logo.png", 256, 256, coin(256))
    # Described by coin_atlas.json: the coin in the left cell, its glow in the right one.
    write_png("coin_atlas.png", 128, 64, atlas(64, [coin(64), glow(64)]))
    write_png("bar_back.png", 824, 36, bar_back(824, 36))
    write_png("bar_fill.png", 800, 24, bar_fill(800, 24))
    write_png("glow.png", 48, 48, glow(48))
