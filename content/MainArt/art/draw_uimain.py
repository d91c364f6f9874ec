"""Draws the "uimain" tab-bar sheet (atlas/uimain.png): map, explore and user icons, selected and idle; and the
map prompt box's region picture (textrues/1.png).

Run from this folder: python3 draw_uimain.py. Pure Python, so it needs nothing beyond the standard library.
"""
import math
import os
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


def write_png(path, width, height, pixel):
    """Writes an RGBA PNG whose pixel (x, y), from the top-left, is pixel(x, y) as four 0..255 values."""
    rows = []
    for y in range(height):
        row = bytearray([0])
        for x in range(width):
            row += bytes(pixel(x, y))
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def draw():
    def pixel(x, y):
        cell = x // CELL
        shape = SHAPES[cell // 2]
        colour = SELECTED if cell % 2 == 0 else IDLE
        a = cover(shape(x % CELL + 0.5, y + 0.5))
        return (colour[0], colour[1], colour[2], int(round(a * 255)))

    write_png("../atlas/uimain.png", CELL * 6, CELL, pixel)


REGION = 256
GROUND = (0x2B, 0x29, 0x50)
BLOCK = (0x3A, 0x38, 0x70)
PARK = (0x3B, 0x6B, 0x5C)
WATER = (0x4A, 0x6C, 0xB0)
ROAD = (0xE8, 0xE6, 0xF5)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def rounded_box(x, y, x0, y0, x1, y1, r):
    """Signed distance to a box with rounded corners."""
    qx = max(x0 + r - x, 0, x - (x1 - r))
    qy = max(y0 + r - y, 0, y - (y1 - r))
    inside = min(max(x0 + r - x, x - (x1 - r), y0 + r - y, y - (y1 - r)), 0)
    return math.hypot(qx, qy) + inside - r


def region_pixel(x, y):
    """The region picture of the map's prompt box: a district of blocks, a park and a river under a pin."""
    px, py = x + 0.5, y + 0.5
    colour = GROUND
    # City blocks between a street grid, every 64 pixels.
    bx, by = px % 64, py % 64
    colour = mix(colour, BLOCK, cover(rounded_box(bx, by, 10, 10, 54, 54, 6)))
    # A park in one block.
    if 64 <= px < 128 and 128 <= py < 192:
        colour = mix(colour, PARK, cover(rounded_box(bx, by, 10, 10, 54, 54, 6)))
    # Streets: the grid and one avenue on the diagonal.
    street = min(abs(bx - 0) if bx < 32 else abs(64 - bx), abs(by - 0) if by < 32 else abs(64 - by)) - 3
    avenue = abs((px - py * 0.6) - 60) / math.hypot(1, 0.6) - 4
    colour = mix(colour, ROAD, 0.55 * cover(min(street, avenue)))
    # A river across the lower part, with a soft bank.
    river = abs(py - (200 + 14 * math.sin(px / 40))) - 12
    colour = mix(colour, WATER, cover(river))
    # The pin: an accent head with a white dot, pointing at the centre.
    head = circle(px, py, 128, 104, 30)
    tail = max(segment(px, py, 128, 104, 128, 160, 2) - 16 + (py - 104) * 0.28, 104 - py)
    pin_d = min(head, tail)
    shadow = math.hypot((px - 128) / 2.2, py - 162) - 6
    colour = mix(colour, (0x12, 0x11, 0x26), 0.5 * cover(shadow))
    colour = mix(colour, SELECTED, cover(pin_d))
    colour = mix(colour, (0xFF, 0xFF, 0xFF), cover(circle(px, py, 128, 104, 11)))
    alpha = cover(rounded_box(px, py, 0, 0, REGION, REGION, 24))
    return (int(round(colour[0])), int(round(colour[1])), int(round(colour[2])), int(round(alpha * 255)))


def draw_region():
    os.makedirs("../textrues", exist_ok=True)
    write_png("../textrues/1.png", REGION, REGION, region_pixel)


if __name__ == "__main__":
    draw()
    draw_region()
