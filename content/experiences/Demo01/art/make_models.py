"""Writes the demo's simple models (models/*.obj): a unit box.

Run from this folder: python3 make_models.py. Pure Python; the output is plain OBJ text (right-handed, as
every OBJ is; the packer mirrors it into the engine's world).
"""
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


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "box.obj"), "w", newline="\n") as f:
        f.write(box("box"))
