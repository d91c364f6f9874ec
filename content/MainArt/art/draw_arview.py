"""Draws the experience pages' sheet (atlas/arview.png and its sprite rectangles in arview.png.meta): the return
arrow, the shutter of the photo button, and the hint of a phone held up to a picture.

Run from this folder: python3 draw_arview.py. Pure Python, so it needs nothing beyond the standard library.
"""
import json
import math
import struct
import zlib

WHITE = (0xFF, 0xFF, 0xFF)
ACCENT = (0x8C, 0x8A, 0xF1)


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


def box(x, y, cx, cy, hw, hh, r):
    """A rounded rectangle around (cx, cy) with half sizes hw, hh and corner radius r."""
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def back_arrow(x, y):
    # A chevron pointing left, drawn white on the button's dark disc.
    return min(segment(x, y, 54, 28, 34, 48, 9), segment(x, y, 34, 48, 54, 68, 9))


def shutter(x, y):
    # The photo button: a white ring around a white disc.
    return min(ring(x, y, 80, 80, 70, 10), circle(x, y, 80, 80, 54))


def phone_hint(x, y):
    # A phone (outline) held up to a picture (a framed mountain) behind it.
    frame = box(x, y, 200, 130, 130, 96, 10)
    frame = max(frame, -box(x, y, 200, 130, 120, 86, 6))
    peak = min(segment(x, y, 100, 196, 170, 116, 8), segment(x, y, 170, 116, 230, 176, 8),
               segment(x, y, 210, 156, 250, 120, 8), segment(x, y, 250, 120, 300, 196, 8))
    sun = circle(x, y, 270, 74, 16)
    body = box(x, y, 200, 300, 70, 120, 18)
    hollow = -box(x, y, 200, 300, 58, 100, 8)
    phone = max(body, hollow)
    speaker = segment(x, y, 186, 192, 214, 192, 6)
    picture = min(frame, peak, sun)
    # The phone hides the picture where it lies over it.
    picture = max(picture, -box(x, y, 200, 300, 74, 124, 20))
    return picture, min(phone, speaker)


def draw():
    # Three cells side by side: arrow 96 × 96, shutter 160 × 160, hint 400 × 440.
    cells = [("return", 96, 96), ("photograph", 160, 160), ("phone_recognition", 400, 440)]
    width = sum(w for _, w, _ in cells)
    height = max(h for _, _, h in cells)
    pixels = [[(0, 0, 0, 0)] * width for _ in range(height)]
    sprites = []
    left = 0
    for name, w, h in cells:
        for row in range(h):
            for col in range(w):
                x, y = col + 0.5, row + 0.5
                if name == "return":
                    colour, a = WHITE, cover(back_arrow(x, y))
                elif name == "photograph":
                    colour, a = WHITE, cover(shutter(x, y))
                else:
                    picture, phone = phone_hint(x, y)
                    pa, fa = cover(phone), cover(picture)
                    colour, a = (ACCENT, pa) if pa >= fa else (WHITE, fa * 0.85)
                # Rows are drawn top-down; the sheet stores the top row first.
                pixels[row][left + col] = colour + (int(round(a * 255)),)
        # Sprite rectangles are in pixels from the bottom-left of the sheet.
        sprites.append({"name": name, "rect": [left, height - h, w, h]})
        left += w

    raw = b"".join(b"\x00" + b"".join(bytes(p) for p in row) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open("../atlas/arview.png", "wb") as f:
        f.write(png)
    lines = ",\n".join("    " + json.dumps(s) for s in sprites)
    with open("../atlas/arview.png.meta", "w") as f:
        f.write('{\n  "filterMode": "Bilinear",\n  "wrapMode": "Clamp",\n  "pixelsPerUnit": 100,\n  "sprites": [\n'
                + lines + "\n  ]\n}\n")


if __name__ == "__main__":
    draw()
