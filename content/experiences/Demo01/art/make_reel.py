"""Writes the frames of the street screen's film (art/reel/f*.png; outside the bundles, the film packs them):
a colour bar that sweeps across a dark screen with a frame counter of dots, 12 frames of 64 x 36.

Run from this folder: python3 make_reel.py. Pure Python (zlib and struct); the PNGs are plain 8-bit RGB.
"""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "reel")
W, H, FRAMES = 64, 36, 12
COLOURS = [(232, 64, 41), (245, 180, 40), (60, 200, 120), (40, 150, 230), (160, 60, 220), (240, 240, 240)]


def png(pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def frame(i):
    colour = COLOURS[i % len(COLOURS)]
    left = i * W // FRAMES
    rows = []
    for y in range(H):
        row = []
        for x in range(W):
            if left <= x < left + W // 3 and 6 <= y < H - 6:
                row.append(colour)
            elif y >= H - 4 and x % 5 == 1 and x // 5 <= i:
                row.append((255, 255, 255))
            else:
                row.append((16, 18, 28))
        rows.append(row)
    return rows


os.makedirs(OUT, exist_ok=True)
for i in range(FRAMES):
    with open(os.path.join(OUT, "f%03d.png" % i), "wb") as f:
        f.write(png(frame(i)))
