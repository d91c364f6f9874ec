"""Writes the demo's simple models (models/*.obj): a unit box and a sphere of diameter 1.

Run from this folder: python3 make_models.py. Pure Python; the output is plain OBJ text (right-handed, as
every OBJ is; the packer mirrors it into the engine's world).
"""
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "models")

# Each face: its outward normal and four corners, counter-clockwise seen from outside (OBJ's front faces).
FACES = [
    ((1, 0, 0), [(1, -1, -1), (1, 1, -1), (1, 1, 1), (1, -1, 1)]),
    ((-1, 0, 0), [(-1, -1, 1), (-1, 1, 1), (-1, 1, -1), (-1, -1, -1)]),
    ((0, 1, 0), [(-1, 1, -1), (-1, 1, 1), (1, 1, 1), (1, 1, -1)]),
    ((0, -1, 0), [(-1, -1, 1), (-1, -1, -1), (1, -1, -1), (1, -1, 1)]),
    ((0, 0, 1), [(1, -1, 1), (1, 1, 1), (-1, 1, 1), (-1, -1, 1)]),
    ((0, 0, -1), [(-1, -1, -1), (-1, 1, -1), (1, 1, -1), (1, -1, -1)]),
]


def box(name):
    """A unit box centred on the origin, one normal per face so that lit faces read as flat."""
    lines = ["# " + name + ": a unit box centred on the origin, written by art/make_models.py"]
    for _, corners in FACES:
        for x, y, z in corners:
            lines.append("v %g %g %g" % (x / 2, y / 2, z / 2))
    for n, _ in FACES:
        lines.append("vn %d %d %d" % n)
    lines += ["vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1"]
    for f in range(len(FACES)):
        a = f * 4
        lines.append("f " + " ".join("%d/%d/%d" % (a + i + 1, i + 1, f + 1) for i in range(4)))
    return "\n".join(lines) + "\n"


def sphere(name, rings=12, segments=24):
    """A sphere of diameter 1 centred on the origin, smooth normals, u around and v from the bottom up."""
    lines = ["# " + name + ": a sphere of diameter 1 centred on the origin, written by art/make_models.py"]
    for r in range(rings + 1):
        phi = math.pi * r / rings - math.pi / 2
        for s in range(segments + 1):
            theta = 2 * math.pi * s / segments
            x, y, z = math.cos(phi) * math.cos(theta), math.sin(phi), math.cos(phi) * math.sin(theta)
            lines.append("v %.5f %.5f %.5f" % (x / 2, y / 2, z / 2))
            lines.append("vn %.5f %.5f %.5f" % (x, y, z))
            lines.append("vt %.5f %.5f" % (s / segments, r / rings))
    row = segments + 1
    for r in range(rings):
        for s in range(segments):
            a, b = r * row + s + 1, r * row + s + 2
            c, d = a + row, b + row
            # Counter-clockwise seen from outside.
            lines.append("f %d/%d/%d %d/%d/%d %d/%d/%d" % (a, a, a, c, c, c, b, b, b))
            lines.append("f %d/%d/%d %d/%d/%d %d/%d/%d" % (b, b, b, c, c, c, d, d, d))
    return "\n".join(lines) + "\n"


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "box.obj"), "w", newline="\n") as f:
        f.write(box("box"))
    with open(os.path.join(OUT, "sphere.obj"), "w", newline="\n") as f:
        f.write(sphere("sphere"))
