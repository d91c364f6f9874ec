#!/usr/bin/env python3
"""Draws the three printed pictures of Demo02, one per source format the packer reads:
lantern.jpg (through ffmpeg), crane.png and gate.tga, each 256 x 192."""
import os
import struct
import subprocess
import tempfile
import zlib

W, H = 256, 192
HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "textrues")


def rgb(hex_):
    return tuple(int(hex_[i:i + 2], 16) for i in (0, 2, 4))


def canvas(colour):
    return [[rgb(colour)] * W for _ in range(H)]


def rect(img, x0, y0, x1, y1, colour):
    for y in range(max(0, y0), min(H, y1)):
        for x in range(max(0, x0), min(W, x1)):
            img[y][x] = rgb(colour)


def circle(img, cx, cy, r, colour):
    for y in range(H):
        for x in range(W):
            if (x - cx) ** 2 + (y - cy) ** 2 <= r * r:
                img[y][x] = rgb(colour)


def triangle(img, a, b, c, colour):
    def side(p, q, x, y):
        return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])
    for y in range(H):
        for x in range(W):
            s1, s2, s3 = side(a, b, x, y), side(b, c, x, y), side(c, a, x, y)
            if (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0):
                img[y][x] = rgb(colour)


def write_png(img, path):
    raw = b"".join(b"\0" + bytes(v for px in row for v in px) for row in img)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def write_tga(img, path):
    # Uncompressed true colour, rows from the top (descriptor bit 5), BGR.
    header = struct.pack("<BBBHHBHHHHBB", 0, 0, 2, 0, 0, 0, 0, 0, W, H, 24, 0x20)
    with open(path, "wb") as f:
        f.write(header + b"".join(bytes((px[2], px[1], px[0])) for row in img for px in row))


lantern = canvas("8E1B1B")
circle(lantern, 128, 100, 62, "F4C542")
rect(lantern, 70, 92, 186, 108, "8E1B1B")
rect(lantern, 118, 22, 138, 40, "F4C542")

crane = canvas("2E5E8C")
triangle(crane, (40, 150), (128, 48), (216, 150), "F2F2EC")
triangle(crane, (40, 150), (128, 118), (216, 150), "2E5E8C")
circle(crane, 128, 62, 11, "C8382E")

gate = canvas("3E7A4A")
rect(gate, 48, 40, 208, 178, "6B3A22")
rect(gate, 96, 96, 160, 178, "3E7A4A")
rect(gate, 34, 26, 222, 44, "D9A441")

write_png(crane, os.path.join(OUT, "crane.png"))
write_tga(gate, os.path.join(OUT, "gate.tga"))
with tempfile.TemporaryDirectory() as tmp:
    source = os.path.join(tmp, "lantern.png")
    write_png(lantern, source)
    subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-i", source, "-q:v", "2", os.path.join(OUT, "lantern.jpg")], check=True)
