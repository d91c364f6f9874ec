"""Writes the doodle surfaces' art: doodle/quad.obj (a unit quad with texture coordinates), the picture under
the picture doodle (doodle/doodle_picture.png) and the frames of the video doodle's loop (art/doodle_loop/).

Run from this folder: python3 make_doodle_art.py. Pure Python (zlib for the PNGs).
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DOODLE = os.path.join(HERE, "..", "doodle")
LOOP = os.path.join(HERE, "doodle_loop")


def png(path, width, height, pixel):
    """An 8-bit RGB PNG; pixel(x, y) gives (r, g, b) with y from the top row."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def picture(x, y):
    """A sunset over water: warm sky bands, a sun disc and darker ripples below the horizon."""
    u, v = x / 255.0, y / 255.0
    if v < 0.62:
        t = v / 0.62
        r, g, b = 255, int(120 + 110 * t), int(60 + 60 * t)
        if math.hypot(u - 0.5, v - 0.5) < 0.16:
            r, g, b = 255, 236, 150
    else:
        ripple = 0.5 + 0.5 * math.sin(u * 40 + v * 90)
        r, g, b = int(40 + 60 * ripple), int(60 + 50 * ripple), int(120 + 70 * ripple)
    return (min(r, 255), min(g, 255), min(b, 255))


def loop_frame(k, frames):
    """Frame k of a loop of colour stripes sliding across, one stripe width per loop."""
    def pixel(x, y):
        phase = (x + y) / 32.0 + k / frames
        s = 0.5 + 0.5 * math.sin(2 * math.pi * phase)
        return (int(30 + 200 * s), int(200 - 120 * s), int(120 + 100 * (1 - s)))
    return pixel


def quad():
    """A unit quad in the x-y plane facing +z, u along +x and v along +y (as every OBJ is, right-handed; the
    packer mirrors x, so in the engine it faces +z with u running to the right of someone looking at it)."""
    lines = ["# quad: a unit quad facing +z with texture coordinates, written by art/make_doodle_art.py"]
    for x, y in [(-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5)]:
        lines.append("v %g %g 0" % (x, y))
    lines.append("vn 0 0 1")
    lines += ["vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1"]
    lines.append("f 1/1/1 2/2/1 3/3/1 4/4/1")
    return "\n".join(lines) + "\n"


if __name__ == "__main__":
    os.makedirs(DOODLE, exist_ok=True)
    os.makedirs(LOOP, exist_ok=True)
    with open(os.path.join(DOODLE, "quad.obj"), "w", newline="\n") as f:
        f.write(quad())
    png(os.path.join(DOODLE, "doodle_picture.png"), 256, 256, picture)
    frames = 8
    for k in range(frames):
        png(os.path.join(LOOP, "f%02d.png" % k), 128, 128, loop_frame(k, frames))
