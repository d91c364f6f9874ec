"""Draws the "uimain" tab-bar sheet (atlas/uimain.png): map, explore and user icons, selected and idle.

Run from this folder: python3 draw_uimain.py. Pure Python, so it needs nothing beyond the standard library.
"""
import math
import struct
import zlib

CELL = 96
SELECTED = (0x8C, 0x8A, 0xF1)
IDLE = (0xA2, 0xA2, 0xA2)
NAMES = ["mapbut", "explorebut", "userbut"]


def clamp01(v):
    return 0.0 if v < 0 else 1.0 if v > 1 else v


def cover(d):
    """Pixel coverage from a signed distance (negative inside), one pixel of soft edge."""
    return clamp01(0.5 - d)


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ring(x, y, cx, cy, r, w):
    return abs(math.hypot(x - cx, y - cy) - r) - w / 2


def segment(x, y, ax, ay, bx, by, w):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = clamp01((px * dx + py * dy) / (dx * dx + dy * dy))
    return math.hypot(px - dx * t, py - dy * t) - w / 2


def pin(x, y):
    # A map pin: a ring head over a point, with a dot in the middle.
    head = ring(x, y, 48, 40, 22, 9)
    tail = min(segment(x, y, 30, 54, 48, 82, 9), segment(x, y, 66, 54, 48, 82, 9))
    dot = circle(x, y, 48, 40, 7)
    return min(head, tail, dot)


def compass(x, y):
    # A compass: a ring with a needle pointing up-right.
    outer = ring(x, y, 48, 48, 36, 8)
    needle = min(segment(x, y, 36, 60, 60, 36, 12), circle(x, y, 60, 36, 7))
    return min(outer, needle)


def user(x, y):
    # A person: a head and the curve of the shoulders.
    head = ring(x, y, 48, 34, 16, 8)
    d = math.hypot(x - 48, y - 94) - 30
    shoulders = max(abs(d) - 4, y - 84)
    return min(head, shoulders)


SHAPES = [pin, compass, user]


def draw():
    width, height = CELL * 6, CELL
    rows = []
    for y in range(height):
        row = bytearray([0])
        for x in range(width):
            cell = x // CELL
            shape = SHAPES[cell // 2]
            colour = SELECTED if cell % 2 == 0 else IDLE
            a = cover(shape(x % CELL + 0.5, y + 0.5))
            row += bytes([colour[0], colour[1], colour[2], int(round(a * 255))])
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open("../atlas/uimain.png", "wb") as f:
        f.write(png)


if __name__ == "__main__":
    draw()
