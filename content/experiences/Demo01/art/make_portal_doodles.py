"""Writes the portal, doodle and drawing templates of block map-0001 (prefabs/Map0001Portal.prefab,
prefabs/Map0001Doodles.prefab and prefabs/Map0001Drawing.prefab). Positions are in the block's frame: the block stands at world (0, 0, 14)
turned 180 degrees, so its +z points back along the street to where the user starts, and its +x to the
user's left.

Run from this folder: python3 make_portal_doodles.py.
"""
import json
import math
import os
import re

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "prefabs")
IGNORE_RAYCAST = 2
DOODLE_LAYER = 10


def euler_to_quaternion(x, y, z):
    """The engine's rotation for Euler angles in degrees (z, then x, then y), as (x, y, z, w)."""
    def axis(a, degrees):
        s, c = math.sin(math.radians(degrees) / 2), math.cos(math.radians(degrees) / 2)
        return tuple(s * v for v in a) + (c,)

    def mul(p, q):
        (px, py, pz, pw), (qx, qy, qz, qw) = p, q
        return (pw * qx + px * qw + py * qz - pz * qy,
                pw * qy - px * qz + py * qw + pz * qx,
                pw * qz + px * qy - py * qx + pz * qw,
                pw * qw - px * qx - py * qy - pz * qz)

    q = mul(mul(axis((0, 1, 0), y), axis((1, 0, 0), x)), axis((0, 0, 1), z))
    return [round(v, 6) for v in q]


def transform(position=(0, 0, 0), scale=None, euler=None):
    fields = {"mLocalPosition": list(position)}
    if euler is not None:
        fields["mLocalRotation"] = euler_to_quaternion(*euler)
    if scale is not None:
        fields["mLocalScale"] = list(scale)
    return {"fields": fields}


def mesh(name, asset, material, position, scale, **extra):
    node = {
        "name": name,
        "transform": transform(position, scale),
        "components": [
            {"type": "Tarvelo.Engine.Rendering.MeshFilter", "fields": {"mMesh": {"asset": asset, "type": "Mesh"}}},
            {"type": "Tarvelo.Engine.Rendering.MeshRenderer", "fields": {"mMaterials": [{"asset": material, "type": "Material"}]}},
        ],
    }
    node.update(extra)
    return node


def box(name, material, position, scale):
    return mesh(name, "box", material, position, scale)


def portal():
    """A door 1.2 wide and 2.2 tall on the user's left, 15 units up the street (world (-3.5, 0, 15)), into a room
    4 wide, 3.5 deep and 3.4 high behind it, clear of the vehicle's route that starts at world z 20."""
    root = "Map0001Portal"
    door = root + "/Portal"
    inner = [
        box("Floor", "inner_floor", (0, -0.05, -1.85), (4, 0.1, 3.5)),
        box("Ceiling", "inner_ceiling", (0, 3.45, -1.85), (4, 0.1, 3.5)),
        box("Back", "inner_back", (0, 1.7, -3.6), (4, 3.4, 0.1)),
        box("Left", "inner_side", (-2, 1.7, -1.85), (0.1, 3.4, 3.5)),
        box("Right", "inner_side", (2, 1.7, -1.85), (0.1, 3.4, 3.5)),
        # The wall the door is in, around its opening: from inside, the outside shows through the door only.
        box("FrontLeft", "inner_front", (-1.3, 1.7, -0.15), (1.4, 3.4, 0.1)),
        box("FrontRight", "inner_front", (1.3, 1.7, -0.15), (1.4, 3.4, 0.1)),
        box("FrontTop", "inner_front", (0, 2.8, -0.15), (1.2, 1.2, 0.1)),
        box("Moon", "inner_moon", (0.5, 2.3, -3.0), (0.6, 0.6, 0.6)),
        box("CrystalA", "inner_crystal", (-1.0, 0.4, -2.5), (0.3, 0.8, 0.3)),
        box("CrystalB", "inner_crystal", (1.1, 0.3, -1.6), (0.25, 0.6, 0.25)),
        box("CrystalC", "inner_crystal", (-0.3, 0.25, -3.2), (0.2, 0.5, 0.2)),
    ]
    return {
        "name": root,
        "children": [
            {
                "name": "Portal",
                "layer": IGNORE_RAYCAST,
                "transform": transform((3.5, 0, -1)),
                "components": [
                    {"type": "Tarvelo.Engine.Physics.BoxCollider",
                     "fields": {"mIsTrigger": True, "mCenter": [0, 1.2, 0], "mSize": [1.4, 2.4, 2.0]}},
                    {"type": "Tarvelo.Client.Ar.PortalTrigger",
                     "fields": {"mAxis": 2, "InnerWorld": {"node": door + "/InnerWorld"},
                                "PortalPlaneMaterial": {"asset": "portal_mask", "type": "Material"}}},
                ],
                "children": [
                    mesh("Mask", "quad", "portal_mask", (0, 1.1, 0), (1.2, 2.2, 1)),
                    box("PostLeft", "portal_frame", (-0.7, 1.2, 0), (0.2, 2.4, 0.2)),
                    box("PostRight", "portal_frame", (0.7, 1.2, 0), (0.2, 2.4, 0.2)),
                    box("Lintel", "portal_frame", (0, 2.3, 0), (1.6, 0.2, 0.2)),
                    {"name": "InnerWorld", "children": inner},
                    {
                        "name": "InnerVolume",
                        "layer": IGNORE_RAYCAST,
                        "components": [
                            {"type": "Tarvelo.Engine.Physics.BoxCollider",
                             "fields": {"mIsTrigger": True, "mCenter": [0, 1.7, -1.85], "mSize": [4.0, 3.4, 3.7]}},
                            {"type": "Tarvelo.Client.Ar.PortalInnerWorldTrigget",
                             "fields": {"mPortalTrigger": {"node": door, "component": "PortalTrigger"}}},
                        ],
                    },
                ],
            }
        ],
    }


def doodle(root, name, show_type, material, z, extra_components=(), children=(), fields=None):
    # Standing against the left-hand buildings (world x -6), facing the middle of the street.
    node = mesh(name, "quad", material, (6, 1.5, z), (1.2, 1.2, 1), layer=DOODLE_LAYER, tag="DoodlePortal")
    node["transform"] = transform((6, 1.5, z), (1.2, 1.2, 1), euler=(0, -90, 0))
    node["components"].append({"type": "Tarvelo.Engine.Physics.MeshCollider", "fields": {"mSharedMesh": {"asset": "quad", "type": "Mesh"}}})
    node["components"].extend(extra_components)
    f = {"mShowType": show_type,
         "mDrawMaskedShader": {"asset": "DoodlePaint", "type": "Shader", "bundle": "demo01_shaders.ab"}}
    f.update(fields or {})
    node["components"].append({"type": "Tarvelo.Client.Ar.DoodlePortal", "fields": f})
    if children:
        node["children"] = list(children)
    return node


def doodles():
    """Three rubbable boards in a row against the buildings on the user's left (world x -6, z 2.5 to 5.5): a
    picture, a looping video and a second camera's view (a camera that stands where the user stands and looks
    up the street into an evening sky)."""
    root = "Map0001Doodles"
    camera = {
        "name": "SecondCamera",
        "transform": transform(euler=(-12, 180, 0)),
        "components": [
            {"type": "Tarvelo.Engine.Rendering.Camera",
             "fields": {"mEnabled": False, "mClearFlags": 2, "mBackgroundColor": [0.98, 0.55, 0.32, 1],
                        "mCullingMask": ~(1 << DOODLE_LAYER), "mFieldOfView": 70}},
        ],
    }
    video = {"type": "Tarvelo.Engine.Media.VideoPlayer",
             "fields": {"mClip": {"asset": "doodle_loop", "type": "VideoClip"}, "mPlayOnAwake": False, "mIsLooping": True}}
    return {
        "name": root,
        "children": [
            doodle(root, "DoodleImage", 0, "doodle_image", 11.5),
            doodle(root, "DoodleVideo", 1, "doodle_video", 10.0, extra_components=[video]),
            doodle(root, "DoodleCamera", 2, "doodle_camera", 8.5,
                   fields={"mCamera": {"node": root + "/SecondCamera", "component": "Camera"},
                           "mRenderTextureSize": [512, 512]}),
            camera,
        ],
    }


def drawing():
    """The drawing area: a volume on the right of where the user starts (world x 2 to 6, z 0.5 to 3.5) that opens
    line drawing while the user is in it, marked on the ground."""
    return {
        "name": "Map0001Drawing",
        "children": [
            {
                "name": "DrawingArea",
                "layer": IGNORE_RAYCAST,
                "transform": transform((-4, 0, 12)),
                "components": [
                    {"type": "Tarvelo.Engine.Physics.BoxCollider",
                     "fields": {"mIsTrigger": True, "mCenter": [0, 1.5, 0], "mSize": [4, 3, 3]}},
                    {"type": "Tarvelo.Client.Ar.ARDrawLineTrigger", "fields": {"mType": 2}},
                ],
                "children": [box("Mark", "drawing_mark", (0, 0.01, 0), (4, 0.02, 3))],
            }
        ],
    }


def write(name, root):
    text = json.dumps({"format": 1, "roots": [root]}, indent=2, ensure_ascii=False)
    # Short number lists on one line, as the other content files have them.
    text = re.sub(r"\[\s*([-0-9.]+(?:,\s*[-0-9.]+)*)\s*\]",
                  lambda m: "[" + ", ".join(v.strip() for v in m.group(1).split(",")) + "]", text)
    with open(os.path.join(OUT, name + ".prefab"), "w", newline="\n") as f:
        f.write(text + "\n")


if __name__ == "__main__":
    write("Map0001Portal", portal())
    write("Map0001Doodles", doodles())
    write("Map0001Drawing", drawing())
