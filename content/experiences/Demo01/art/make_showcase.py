"""Writes the south-end showcase of block map-0001: the template prefabs/Map0001Showcase.prefab with its two
templates for taps and volumes (ShowcaseSpark, ShowcaseGift), the photo decoration
prefabs/CaptureOverlayWatermark.prefab, the materials, pictures, sound, clips and timelines they use (showcase/)
and the dissolve and fur shaders (shaders/).

The showcase stands behind the start point (world z below 0, the street's open south end), so the views up the
street stay as they were: turn round at the start to see it. Three groups:
- a tap gallery of two rows 5 m from the start (world z -6): every click action once (mType Onec, front row,
  light colours) and again in Loop (back row, dark colours), and one bell out of reach above them;
- a lane of trigger volumes on the right (world x 6, z -3 to -20), each with what it drives beside it (x 8.2);
- the behaviour kit on the left and at the back.

Run from this folder: python3 make_showcase.py (pure Python; writes PNG and WAVE itself). Positions are written
in world coordinates of the demo street and turned into the block's frame: the block stands at (0, 0, 14)
facing back down the street, so a world point (x, y, z) is (-x, y, 14 - z) in the template.
"""
import json
import math
import os
import random
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.join(HERE, "..")
SHOW = os.path.join(ROOT, "showcase")
PREFABS = os.path.join(ROOT, "prefabs")
SHADERS = os.path.join(ROOT, "shaders")
TEMPLATE = "Map0001Showcase"


def local(x, y, z):
    """A world point of the street in the block's frame."""
    return [round(-x, 4), round(y, 4), round(14 - z, 4)]


def write_json(path, value):
    with open(path, "w", newline="\n", encoding="utf-8") as f:
        json.dump(value, f, indent=2, ensure_ascii=False)
        f.write("\n")


# ---- pictures and sound ----

def png(width, height, pixels, alpha=False):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)
    colour = 6 if alpha else 2
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, colour, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def write_png(name, width, height, pixel, alpha=False, meta=None):
    rows = [[pixel(x, y) for x in range(width)] for y in range(height)]
    with open(os.path.join(SHOW, name + ".png"), "wb") as f:
        f.write(png(width, height, rows, alpha))
    if meta is not None:
        write_json(os.path.join(SHOW, name + ".png.meta"), meta)


FLIP_COLOURS = [(232, 64, 41), (245, 180, 40), (60, 200, 120), (40, 150, 230), (160, 60, 220), (240, 240, 240)]


def pictures():
    # Frames of the flip-book boards: a ring that grows, one colour a frame.
    for i, colour in enumerate(FLIP_COLOURS):
        r = 4 + i * 2.2

        def ring(x, y, r=r, colour=colour):
            d = math.hypot(x - 15.5, y - 15.5)
            return colour if abs(d - r) < 2 else (20, 22, 34)
        write_png("sc_flip_%d" % i, 32, 32, ring)
    # Sprites of the sticker: a star turning through four steps.
    for i in range(4):
        def star(x, y, i=i):
            a = math.atan2(y - 15.5, x - 15.5) + i * math.pi / 8
            d = math.hypot(x - 15.5, y - 15.5)
            edge = 9 + 5 * math.cos(5 * a)
            return (255, 214, 64, 255) if d < edge else (0, 0, 0, 0)
        write_png("sc_sprite_%d" % i, 32, 32, star, alpha=True, meta={"sprite": True})
    # Stripes that run along the stream.
    write_png("sc_stripes", 16, 32, lambda x, y: (70, 160, 230) if (y // 4) % 2 == 0 else (30, 90, 170))
    # Value noise for the dissolve edge and the fur strands.
    rnd = random.Random(101)
    grid = [[rnd.random() for _ in range(9)] for _ in range(9)]

    def noise(x, y):
        fx, fy = x / 8.0, y / 8.0
        ix, iy = int(fx), int(fy)
        tx, ty = fx - ix, fy - iy
        a = grid[iy][ix] * (1 - tx) + grid[iy][ix + 1] * tx
        b = grid[iy + 1][ix] * (1 - tx) + grid[iy + 1][ix + 1] * tx
        v = int(255 * (a * (1 - ty) + b * ty))
        return (v, v, v)
    write_png("sc_noise", 64, 64, noise)
    strands = random.Random(7)
    write_png("sc_strands", 64, 64, lambda x, y: (lambda v: (v, v, v))(strands.randrange(256)))
    # The poster a video screen shows before it plays.
    write_png("sc_poster", 32, 18, lambda x, y: (245, 180, 40) if 6 <= y < 12 and 4 <= x < 28 else (28, 30, 44))
    # The photo decoration's frame: a gold band with a darker inner line.
    write_png("sc_frame_band", 8, 8, lambda x, y: (200, 160, 60) if y < 6 else (120, 90, 30))


def chime():
    """A short two-tone chime, 0.4 s of 16-bit mono at 22050 Hz."""
    rate, seconds = 22050, 0.4
    samples = []
    for n in range(int(rate * seconds)):
        t = n / rate
        env = math.exp(-t * 9)
        v = env * (0.6 * math.sin(2 * math.pi * 880 * t) + 0.3 * math.sin(2 * math.pi * 1320 * t))
        samples.append(int(max(-1, min(1, v)) * 32000))
    data = struct.pack("<%dh" % len(samples), *samples)
    header = (b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE" + b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
              + b"data" + struct.pack("<I", len(data)))
    with open(os.path.join(SHOW, "sc_chime.wav"), "wb") as f:
        f.write(header + data)


# ---- materials ----

def colour_mat(name, rgb, alpha=1.0):
    write_json(os.path.join(SHOW, name + ".mat"), {"fields": {"mShaderName": "Unlit/Color",
               "mColors": [{"name": "_Color", "value": [round(c / 255, 3) for c in rgb] + [alpha]}]}})


def texture_mat(name, texture, scale=(1, 1)):
    write_json(os.path.join(SHOW, name + ".mat"), {"fields": {"mShaderName": "Unlit/Texture",
               "mColors": [{"name": "_Color", "value": [1, 1, 1, 1]}],
               "mTextures": [{"name": "_MainTex", "texture": {"asset": texture, "type": "Texture2D"}, "scale": list(scale)}]}})


# One colour per click action: the front row (Onec) light, the back row (Loop) dark.
KINDS = [
    ("Toggle", (64, 200, 190)), ("Clone", (245, 180, 40)), ("Event", (232, 64, 41)), ("Web", (40, 150, 230)),
    ("Animation", (160, 60, 220)), ("Sound", (60, 200, 120)), ("TimelineClip", (240, 120, 160)), ("Timeline", (200, 200, 90)),
]


def materials():
    for kind, rgb in KINDS:
        colour_mat("sc_%s_once" % kind.lower(), rgb)
        colour_mat("sc_%s_loop" % kind.lower(), tuple(int(c * 0.55) for c in rgb))
    for name, rgb in [("sc_effect", (255, 217, 51)), ("sc_far", (150, 150, 160)), ("sc_mark", (90, 96, 110)),
                      ("sc_white", (240, 240, 240)), ("sc_kite", (220, 50, 60)), ("sc_cat", (120, 90, 70)),
                      ("sc_orb", (180, 230, 255)), ("sc_balloon", (250, 120, 60)), ("sc_spark", (255, 240, 120)),
                      ("sc_gift", (200, 40, 90)), ("sc_jet", (120, 200, 255)), ("sc_bulb", (255, 200, 90)),
                      ("sc_string", (60, 60, 70)), ("sc_veil", (250, 250, 255)), ("sc_post", (110, 110, 118))]:
        colour_mat(name, rgb)
    texture_mat("sc_board", "sc_flip_0")
    texture_mat("sc_flipbook", "sc_flip_3")
    texture_mat("sc_stream", "sc_stripes", (1, 4))
    texture_mat("sc_screen", "sc_poster")
    for name, rgb in [("sc_neon_green", (0.05, 0.22, 0.1)), ("sc_neon_blue", (0.05, 0.1, 0.25))]:
        write_json(os.path.join(SHOW, name + ".mat"), {"fields": {"mShaderName": "Demo01/NeonFog",
                   "mColors": [{"name": "_Color", "value": list(rgb) + [1]}, {"name": "_EmissionColor", "value": [0, 0, 0, 1]}]}})
    for name, rgb in [("sc_dissolve_a", (0.9, 0.55, 0.2)), ("sc_dissolve_b", (0.3, 0.75, 0.95))]:
        write_json(os.path.join(SHOW, name + ".mat"), {"fields": {"mShaderName": "Demo01/Dissolve",
                   "mColors": [{"name": "_Color", "value": list(rgb) + [1]}]}})
    write_json(os.path.join(SHOW, "sc_fur.mat"), {"fields": {"mShaderName": "Demo01/Fur", "mEnableInstancing": True,
               "mColors": [{"name": "_Color", "value": [0.85, 0.62, 0.38, 1]}, {"name": "_RootColor", "value": [0.35, 0.22, 0.12, 1]}],
               "mTextures": [{"name": "_FurTex", "texture": {"asset": "sc_strands", "type": "Texture2D"}, "scale": [6, 6]}]}})


# ---- clips, controllers and timelines ----

def curve(*keys):
    return {"mKeys": [{"time": t, "value": v} for t, v in keys]}


def anim(name, bindings, wrap=0):
    write_json(os.path.join(SHOW, name + ".anim"), {"fields": {"mWrapMode": wrap, "mCurves": [
        {"path": path, "type": "Tarvelo.Engine.Core.Transform", "propertyName": prop, "curve": curve(*keys)}
        for path, prop, keys in bindings]}})


def clips():
    anim("sc_idle", [("", "localEulerAngles.y", [(0, 0), (1, 0)])])
    anim("sc_spin", [("", "localEulerAngles.y", [(0, 0), (1.2, 360)])])
    anim("sc_hop", [("", "localPosition.y", [(0, 0.55), (0.3, 1.1), (0.6, 0.55)])])
    # Across the cube's face seen from the street, never clear of it, so some of the ball always shows.
    anim("sc_sweep", [("", "localPosition.z", [(0, -0.8), (2, 0.8), (4, -0.8)])], wrap=1)
    anim("sc_sway", [("", "localEulerAngles.z", [(0, -20), (1.5, 20), (3, -20)])], wrap=1)
    # The lift's one clip, cut by its timeline player into rest, rise, float and sink.
    anim("sc_lift", [("", "localPosition.y", [(0, 0.6), (1, 0.6), (2.5, 1.4), (3.5, 1.55), (4.5, 1.4), (6, 0.6)])])
    write_json(os.path.join(SHOW, "sc_spinner.asset"), {"type": "Tarvelo.Engine.Media.AnimatorController", "fields": {
        "mStates": [
            {"name": "Idle", "motion": {"asset": "sc_idle", "type": "AnimationClip"}, "loop": True},
            {"name": "Spin", "motion": {"asset": "sc_spin", "type": "AnimationClip"}},
            {"name": "Hop", "motion": {"asset": "sc_hop", "type": "AnimationClip"}},
        ],
        "mTransitions": [
            {"from": "Spin", "to": "Idle", "exitTime": 1},
            {"from": "", "to": "Hop", "trigger": "Hop"},
            {"from": "Hop", "to": "Idle", "exitTime": 1},
        ],
        "mDefaultState": "Idle"}})
    write_json(os.path.join(SHOW, "sc_loop.asset"), {"type": "Tarvelo.Engine.Media.AnimatorController", "fields": {
        "mStates": [{"name": "Sweep", "motion": {"asset": "sc_sweep", "type": "AnimationClip"}, "loop": True},
                    {"name": "Sway", "motion": {"asset": "sc_sway", "type": "AnimationClip"}, "loop": True}]}})
    write_json(os.path.join(SHOW, "sc_sway.asset"), {"type": "Tarvelo.Engine.Media.AnimatorController", "fields": {
        "mStates": [{"name": "Sway", "motion": {"asset": "sc_sway", "type": "AnimationClip"}, "loop": True}]}})

    def timeline(name, tracks, duration):
        write_json(os.path.join(SHOW, name + ".playable"), {"type": "TimelineAsset", "fields": {"mTracks": tracks, "mFixedDuration": duration}})

    def on(track, *spans):
        return {"name": track, "kind": 0, "clips": [{"displayName": "On", "start": s, "duration": d} for s, d in spans]}

    # The lift: its motion on an animation track, and a veil hidden while it floats at the top.
    timeline("sc_lift", [
        {"name": "Lift", "kind": 1, "clips": [{"displayName": "Motion", "start": 0, "duration": 6,
                                               "asset": {"asset": "sc_lift", "type": "AnimationClip"}}]},
        {"name": "Veil", "customType": "NoActivationTrack", "clips": [{"displayName": "NoActive", "start": 2.5, "duration": 2}]},
    ], 6)
    timeline("sc_burst", [on("Spark1", (0, 0.6)), on("Spark2", (0.3, 0.6)), on("Spark3", (0.6, 0.6))], 1.4)
    timeline("sc_carousel", [on("Spark1", (0, 0.5)), on("Spark2", (0.5, 0.5)), on("Spark3", (1, 0.5))], 1.5)
    timeline("sc_fountain", [on("Jet1", (0, 0.8)), on("Jet2", (0.4, 0.8)), on("Jet3", (0.8, 0.8))], 1.6)
    timeline("sc_garland", [on("Bulb1", (0, 0.5)), on("Bulb2", (0.5, 0.5))], 1)


# ---- trees ----

def node(name, position=None, scale=None, yaw=None, layer=None, active=True, components=(), children=()):
    n = {"name": name}
    if not active:
        n["active"] = False
    if layer is not None:
        n["layer"] = layer
    fields = {}
    if position is not None:
        fields["mLocalPosition"] = [round(v, 4) for v in position]
    if yaw is not None:
        half = math.radians(yaw) / 2
        fields["mLocalRotation"] = [0, round(math.sin(half), 6), 0, round(math.cos(half), 6)]
    if scale is not None:
        fields["mLocalScale"] = list(scale)
    if fields:
        n["transform"] = {"fields": fields}
    if components:
        n["components"] = list(components)
    if children:
        n["children"] = list(children)
    return n


def comp(kind, **fields):
    c = {"type": kind}
    if fields:
        c["fields"] = fields
    return c


def asset(name, kind):
    return {"asset": name, "type": kind}


def ref(path, component=None):
    r = {"node": TEMPLATE + "/" + path}
    if component:
        r["component"] = component
    return r


def shape(material, mesh="box"):
    return [comp("Tarvelo.Engine.Rendering.MeshFilter", mMesh=asset(mesh, "Mesh")),
            comp("Tarvelo.Engine.Rendering.MeshRenderer", mMaterials=[asset(material, "Material")])]


def calls(path, component, method):
    return {"mPersistentCalls": [{"target": ref(path, component), "methodName": method, "mode": 1}]}


RAYCAST_CLICK = 8
IGNORE_RAYCAST = 2
CLOUD_STATUS_EVENT = 4


def gallery():
    """Two rows of pedestals 5 m behind the start, the front row's actions in Onec, the back row's in Loop."""
    items = []
    effects = []
    for row, (kind_of_row, y, z) in enumerate([("once", 0.9, -6.0), ("loop", 2.1, -6.6)]):
        loop = row == 1
        mtype = 2 if loop else 1
        for i, (kind, _) in enumerate(KINDS):
            x = 3.5 - i
            name = "%s%s" % (kind, "Loop" if loop else "Once")
            path = "Gallery/" + name
            action = {"mType": mtype}
            children = []
            if kind == "Toggle":
                comps = [comp("ActiveClickRaycast", mTarget=ref(path + "/Light"), mDefaultActive=False, **action)]
                children.append(node("Light", position=(0, 0.6, 0), scale=(0.5, 0.5, 0.5), components=shape("sc_effect")))
            elif kind == "Clone":
                comps = [comp("CloneAssetRaycastClick", mTemplate=asset("ShowcaseSpark", "GameObject"), mParent=ref(path + "/Nest"), **action)]
                children.append(node("Nest", position=(0, 0.55, 0)))
            elif kind == "Event":
                etype = 1 if loop else 0
                method = "DoFlyBack" if loop else "DoFly"
                comps = [comp("EventRaycastClick", mEType=etype, mIntervalTime=0.3 if loop else 0, mEventEnum=CLOUD_STATUS_EVENT,
                              mClickEvent=calls("Kite", "FlyController", method), **action)]
            elif kind == "Web":
                comps = [comp("JumpWebRaycastClick", mUrl="/about.html", **action)]
            elif kind == "Animation":
                comps = [comp("PlayAnimationRaycastClick", mAnimator=ref("Gallery/Spinner", "Animator"),
                              mAnimName="" if loop else "Spin", mParam="Hop" if loop else "", **action)]
            elif kind == "Sound":
                comps = [comp("Tarvelo.Engine.Media.AudioSource", mPlayOnAwake=False),
                         comp("PlaySoundRaycastClick", audioSource=ref(path, "AudioSource"), audioClip=asset("sc_chime", "AudioClip"),
                              isLoop=False, **action)]
            elif kind == "TimelineClip":
                comps = [comp("PlayTimelineAnimationRaycastClick", timelineAnimation=ref("Gallery/Lift", "TimelineAnimation"),
                              animName="Sink" if loop else "Rise", **action)]
            else:
                show = "Carousel" if loop else "Burst"
                comps = [comp("PlayTimelineRaycastClick", mTimelinePlayer=ref("Gallery/" + show, "PlayableDirector"), **action)]
            body = shape("sc_%s_%s" % (kind.lower(), kind_of_row)) + [comp("Tarvelo.Engine.Physics.BoxCollider")]
            items.append(node(name, position=local(x, y, z), scale=(0.5, 0.5, 0.5), layer=RAYCAST_CLICK,
                              components=body + comps, children=children))
    # What the animation, timeline-clip and timeline pedestals drive, between the rows' columns.
    effects.append(node("Spinner", position=local(-0.5, 3.0, -6.3), scale=(0.35, 0.35, 0.35),
                        components=shape("sc_animation_once") + [comp("Tarvelo.Engine.Media.Animator", mController=asset("sc_spinner", "AnimatorController"))],
                        children=[node("Fin", position=(0.9, 0, 0), scale=(0.8, 0.3, 0.3), components=shape("sc_animation_loop"))]))
    effects.append(node("Lift", position=local(-2.5, 0.6, -7.4), scale=(0.35, 0.35, 0.35),
                        components=shape("sc_timelineclip_once") + [
                            comp("Tarvelo.Engine.Media.PlayableDirector", mPlayableAsset=asset("sc_lift", "TimelineAsset"), mPlayOnAwake=False,
                                 mBindings=[{"trackName": "Lift", "target": ref("Gallery/Lift")}, {"trackName": "Veil", "target": ref("Gallery/Lift/Veil")}]),
                            comp("TimelineAnimation", defaultAnimName="Rest", animClips=[
                                {"name": "Rest", "interval": [0, 1], "loop": True},
                                {"name": "Rise", "interval": [1, 2.5], "loop": False, "joinName": "Float"},
                                {"name": "Float", "interval": [2.5, 4.5], "loop": True},
                                {"name": "Sink", "interval": [4.5, 6], "loop": False, "joinName": "Rest"},
                            ])],
                        children=[node("Veil", position=(0, 1.1, 0), scale=(1.4, 0.2, 1.4), components=shape("sc_veil"))]))

    def show(name, timeline):
        sparks = [node("Spark%d" % k, position=(-0.6 + 0.6 * (k - 1), 0.3 * k, 0), scale=(0.25, 0.25, 0.25), active=False,
                       components=shape("sc_spark")) for k in (1, 2, 3)]
        return node(name, position=local(-3.5 + (0 if name == "Burst" else 0), 3.0 if name == "Burst" else 3.7, -7.0),
                    components=[comp("Tarvelo.Engine.Media.PlayableDirector", mPlayableAsset=asset(timeline, "TimelineAsset"),
                                     mPlayOnAwake=True, mExtrapolationMode=0 if name == "Burst" else 1,
                                     mBindings=[{"trackName": "Spark%d" % k, "target": ref("Gallery/%s/Spark%d" % (name, k))} for k in (1, 2, 3)])],
                    children=sparks)
    effects += [show("Burst", "sc_burst"), show("Carousel", "sc_carousel")]
    # Out of reach: a Loop bell that answers only within 3 m, hung above the back row.
    effects.append(node("FarBell", position=local(1.5, 3.4, -9), scale=(0.5, 0.5, 0.5), layer=RAYCAST_CLICK,
                        components=shape("sc_far") + [comp("Tarvelo.Engine.Physics.BoxCollider"),
                                                      comp("EventRaycastClick", mType=2, mEType=1, mDistance=3, mEventEnum=CLOUD_STATUS_EVENT,
                                                           mClickEvent=calls("Gallery/FarBell/Clapper", "FlyController", "DoFly"))],
                        children=[node("Clapper", components=[comp("FlyController", Content=ref("Gallery/FarBell/Clapper/Tongue"))],
                                       children=[node("Tongue", position=(0, -0.8, -7.558), scale=(0.3, 0.3, 0.3), components=shape("sc_far"))])]))
    return node("Gallery", children=items + effects)


def kite():
    # The event pedestals fly the kite 1 m further off and back; its rig stands 7.558 m behind it.
    return node("Kite", position=local(-1.5, 3.6, -8 - 7.558), components=[
        comp("FlyController", Content=ref("Kite/Body"), PointA=ref("Kite"), PointB=ref("Kite/Body"))],
        children=[node("Body", position=(0, 0, -7.558), scale=(0.6, 0.6, 0.1), yaw=45, components=shape("sc_kite"))])


def lane():
    """Trigger volumes across the right-hand lane, walked from the start straight down (x 6)."""
    volumes = []
    drives = []

    def volume(name, z, component):
        mark = node("Mark", position=(0, -1.49, 0), scale=(2, 0.02, 1.5), components=shape("sc_mark"))
        volumes.append(node(name, position=local(6, 1.5, z), layer=IGNORE_RAYCAST,
                            components=[comp("Tarvelo.Engine.Physics.BoxCollider", mIsTrigger=True, mSize=[2, 3, 1.5]), component],
                            children=[mark]))

    volume("AnimationVolume", -4, comp("PlayAnimationTrigger", mAnimator=ref("Lane/Windmill", "Animator"), mAnimName="Spin"))
    drives.append(node("Windmill", position=local(8.2, 1.6, -4), scale=(0.5, 0.5, 0.5),
                       components=shape("sc_animation_once") + [comp("Tarvelo.Engine.Media.Animator", mController=asset("sc_spinner", "AnimatorController"))],
                       children=[node("Blade", position=(0, 0, 0.8), scale=(0.3, 2.4, 0.2), components=shape("sc_animation_loop"))]))
    volume("TimelineVolume", -7, comp("PlayTimelineTrigger", mTimelinePlayer=ref("Lane/Fountain", "PlayableDirector"), mIntervalTime=1))
    jets = [node("Jet%d" % k, position=(0, 0.4 + 0.5 * k, 0), scale=(0.3, 0.4, 0.3), active=False, components=shape("sc_jet")) for k in (1, 2, 3)]
    drives.append(node("Fountain", position=local(8.2, 0, -7), components=[
        comp("Tarvelo.Engine.Media.PlayableDirector", mPlayableAsset=asset("sc_fountain", "TimelineAsset"), mPlayOnAwake=True, mExtrapolationMode=1,
             mBindings=[{"trackName": "Jet%d" % k, "target": ref("Lane/Fountain/Jet%d" % k)} for k in (1, 2, 3)])], children=jets))
    volume("VideoVolume", -10, comp("PlayVideoTrigger", mVideoPlayer=ref("Lane/Poster", "VideoPlayer"),
                                    mVideoSequenceFrame=ref("Lane/FlipBoard", "VideoSequenceFrame"), mIntervalTime=1))
    drives.append(node("Poster", position=local(8.4, 2.0, -9.3), scale=(1.6, 0.9, 1), yaw=90,
                       components=[comp("Tarvelo.Engine.Rendering.MeshFilter", mMesh=asset("street_screen", "Mesh")),
                                   comp("Tarvelo.Engine.Rendering.MeshRenderer", mMaterials=[asset("sc_screen", "Material")]),
                                   comp("Tarvelo.Engine.Media.VideoPlayer", mClip=asset("street_reel", "VideoClip"), mPlayOnAwake=False, mIsLooping=True),
                                   comp("VideoDefaultTexture", mDefaultTex=asset("sc_poster", "Texture2D"))]))
    drives.append(node("FlipBoard", position=local(8.4, 2.0, -10.9), scale=(0.9, 0.9, 0.05),
                       components=shape("sc_board") + [comp("VideoSequenceFrame", mLoop=True, mFrameRate=6,
                                                             mTextureArray=[asset("sc_flip_%d" % i, "Texture2D") for i in range(len(FLIP_COLOURS))])]))
    volume("EventVolume", -13, comp("TriggerEventTrigger", mEventName=CLOUD_STATUS_EVENT, mIntervalTime=1))
    volume("LoadVolume", -16, comp("LoadAssetTrigger", mAssetName="ShowcaseGift", mParent=ref("Lane/GiftSpot")))
    drives.append(node("GiftSpot", position=local(8.2, 0, -16)))
    volume("CloneVolume", -19, comp("CloneAssetTrigger", mType=2, mTemplate=asset("ShowcaseSpark", "GameObject"), mParent=ref("Lane/SparkSpot")))
    drives.append(node("SparkSpot", position=local(8.2, 1.2, -19)))
    return node("Lane", children=volumes + drives)


def kit():
    """The behaviour kit, left of the lane and at the back of the south end."""
    n = []
    for name, z, mode, mat, colour in [("NeonSteady", -4, 0, "sc_neon_green", [0.3, 1, 0.45, 1]),
                                       ("NeonPattern", -8, 2, "sc_neon_blue", [0.35, 0.6, 1, 1])]:
        n.append(node(name, position=local(-6, 3.0, z), scale=(2.2, 0.5, 0.1),
                      components=shape(mat) + [comp("CCNeonFlash", IsActive=True, MaxBright=colour, SwitchTime=0.2, SwitchModes=mode, MatId=0)]))
        n.append(node(name + "Post", position=local(-6, 1.35, z), scale=(0.1, 2.7, 0.1), components=shape("sc_post")))
    # Two models at one spot; a sphere sweeping through them shows the second inside it and the first outside.
    n.append(node("Dissolve", position=local(-6, 1.2, -12), components=[
        comp("DissolvePluralModel", DISTORT_ON=True, target=ref("Dissolve/Target"), ModelA=[ref("Dissolve/Cube")], ModelB=[ref("Dissolve/Ball")],
             NoiseTex=asset("sc_noise", "Texture2D"), DissolveNoiseScale=8, Range=0.3, Edge=1, EdgeColor=[0.2, 0.5, 1, 1], EdgeColorIntensity=2)],
        children=[node("Cube", scale=(1.1, 1.1, 1.1), components=shape("sc_dissolve_a")),
                  node("Ball", scale=(1.2, 1.2, 1.2), components=shape("sc_dissolve_b", "sphere")),
                  node("Target", components=[comp("Tarvelo.Engine.Physics.SphereCollider", mIsTrigger=True, mRadius=0.8),
                                             comp("Tarvelo.Engine.Media.Animator", mController=asset("sc_loop", "AnimatorController"))])]))
    n.append(node("FurBall", position=local(-6, 1.3, -16), scale=(0.8, 0.8, 0.8), components=shape("sc_fur", "sphere") + [
        comp("CommandDrawFur", DrawCount=16, FurLength=0.18, FurTenacity=0.5, EnableDynamicFur=True),
        comp("Tarvelo.Engine.Media.Animator", mController=asset("sc_sway", "AnimatorController"))]))
    n.append(node("Stream", position=local(0, 0.02, -12), scale=(1.2, 0.02, 8), components=shape("sc_stream") + [
        comp("UVMove", mMatTextureInfoList=[{"matIndex": 0, "texName": "_MainTex", "xSpeed": 0, "ySpeed": 0.4}])]))
    n.append(node("FlipBook", position=local(-6, 2.0, -20), scale=(1, 1, 0.05), components=shape("sc_flipbook") + [
        comp("TextureAnimation", m_FrameRate=4, loop=True, m_TextureArray=[asset("sc_flip_%d" % i, "Texture2D") for i in range(len(FLIP_COLOURS))])]))
    sticker = node("Sticker", position=local(-3, 2.5, -20), scale=(0.01, 0.01, 0.01), layer=5, components=[
        comp("Tarvelo.Engine.Ui.Canvas", mRenderMode=2), comp("ObjectFacingCamera")],
        children=[{"name": "Star", "layer": 5, "transform": {"type": "Tarvelo.Engine.Ui.RectTransform", "fields": {"mSizeDelta": [100, 100]}},
                   "components": [comp("Tarvelo.Engine.Ui.Image", mSprite=asset("sc_sprite_0", "Sprite"), mRaycastTarget=False),
                                  comp("UiAnimator", m_FrameRate=6, loop=True, m_AnimSprite=[asset("sc_sprite_%d" % i, "Sprite") for i in range(4)])]}])
    sticker["transform"] = {"type": "Tarvelo.Engine.Ui.RectTransform", "fields": {"mLocalPosition": local(-3, 2.5, -20), "mLocalScale": [0.01, 0.01, 0.01], "mSizeDelta": [100, 100]}}
    n.append(sticker)
    n.append(node("Balloon", position=local(3, 2.6, -20), scale=(0.6, 0.8, 0.6), components=shape("sc_balloon", "sphere") + [
        comp("FollowCamera", isLook=True, isLerp=True, followSpeed=2)]))
    n.append(node("Orb", position=local(0, 1.2, -22), scale=(0.4, 0.4, 0.4), components=shape("sc_orb", "sphere") + [
        comp("BecameVisibleOrInvisible", mDistance=3, mAangle=60)]))
    route = [local(-2, 0, -17), local(-3, 0, -19), local(-1, 0, -19.5)]
    n.append(node("CatRoute", children=[node("C%d" % i, position=p) for i, p in enumerate(route)]))
    n.append(node("Cat", position=local(-2, 0.2, -18), components=[comp("PatrolStateController", RouteRoot=ref("CatRoute"))],
                  children=[node("Body", position=(0, 0.1, 0), scale=(0.25, 0.2, 0.5), components=shape("sc_cat"))]))
    n.append(node("InspectionRig", position=local(0, 5, -24), yaw=180, components=[
        comp("Tarvelo.Engine.Rendering.Camera", mEnabled=False), comp("Camera_Controller")]))
    bulbs = [node("Bulb%d" % k, position=(-1 + 2 * (k - 1), 0, 0), scale=(0.3, 0.3, 0.3), components=shape("sc_bulb")) for k in (1, 2)]
    n.append(node("Garland", position=local(0, 3.4, -24), components=[
        comp("Tarvelo.Engine.Media.PlayableDirector", mPlayableAsset=asset("sc_garland", "TimelineAsset"), mPlayOnAwake=False, mExtrapolationMode=1,
             mBindings=[{"trackName": "Bulb%d" % k, "target": ref("Garland/Bulb%d" % k)} for k in (1, 2)]),
        comp("WDPalyable", _childs=[ref("Garland/String")])],
        children=[node("String", scale=(2.4, 0.04, 0.04), components=shape("sc_string"))] + bulbs))
    return n


def templates():
    write_json(os.path.join(PREFABS, TEMPLATE + ".prefab"), {"format": 1, "roots": [
        node(TEMPLATE, children=[gallery(), kite(), lane()] + kit())]})
    write_json(os.path.join(PREFABS, "ShowcaseSpark.prefab"), {"format": 1, "roots": [
        node("ShowcaseSpark", children=[node("Glint", position=(0, 0.15, 0), scale=(0.22, 0.22, 0.22), yaw=45, components=shape("sc_spark"))])]})
    write_json(os.path.join(PREFABS, "ShowcaseGift.prefab"), {"format": 1, "roots": [
        node("ShowcaseGift", children=[node("Box", position=(0, 0.35, 0), scale=(0.7, 0.7, 0.7), components=shape("sc_gift")),
                                       node("Ribbon", position=(0, 0.72, 0), scale=(0.75, 0.06, 0.2), components=shape("sc_effect"))])]})


def rect(anchor_min, anchor_max, position=(0, 0), size=(0, 0), pivot=None):
    fields = {"mAnchorMin": list(anchor_min), "mAnchorMax": list(anchor_max), "mAnchoredPosition": list(position), "mSizeDelta": list(size)}
    if pivot is not None:
        fields["mPivot"] = list(pivot)
    return {"type": "Tarvelo.Engine.Ui.RectTransform", "fields": fields}


def overlay():
    """The project's own photo decoration: the photo inside a gold frame, the experience's name and the date."""
    def ui(name, transform, components, children=()):
        n = {"name": name, "layer": 5, "transform": transform, "components": components}
        if children:
            n["children"] = list(children)
        return n

    band = lambda name, amin, amax, size: ui(name, rect(amin, amax, size=size), [
        comp("Tarvelo.Engine.Ui.RawImage", mTexture=asset("sc_frame_band", "Texture2D"), mRaycastTarget=False)])
    canvas = ui("Canvas", rect((0, 0), (1, 1)), [
        comp("Tarvelo.Engine.Ui.Canvas", mRenderMode=1, mWorldCamera={"node": "CaptureOverlayWatermark/Camera", "component": "Camera"}, mPlaneDistance=1),
        comp("Tarvelo.Engine.Ui.CanvasScaler")], [
        ui("Screenshot", rect((0, 0), (1, 1)), [comp("Tarvelo.Engine.Ui.RawImage", mRaycastTarget=False)]),
        band("Top", (0, 1), (1, 1), (0, 36)),
        band("Bottom", (0, 0), (1, 0), (0, 96)),
        band("Left", (0, 0), (0, 1), (36, 0)),
        band("Right", (1, 0), (1, 1), (36, 0)),
        ui("Title", rect((0, 0), (0, 0), (60, 24), (600, 60), (0, 0)), [
            comp("Tarvelo.Engine.Ui.Text", mText="前门光影 · Tarvelo", mFontSize=40, mAlignment=3, mColor=[0.16, 0.1, 0.03, 1], mRaycastTarget=False)]),
        ui("Birthdate", rect((1, 0), (1, 0), (-60, 24), (360, 60), (1, 0)), [
            comp("Tarvelo.Engine.Ui.Text", mFontSize=36, mAlignment=5, mColor=[0.16, 0.1, 0.03, 1], mRaycastTarget=False)]),
    ])
    camera = {"name": "Camera", "components": [comp("Tarvelo.Engine.Rendering.Camera", mClearFlags=2, mBackgroundColor=[0, 0, 0, 1], mCullingMask=32)]}
    write_json(os.path.join(PREFABS, "CaptureOverlayWatermark.prefab"), {"format": 1, "roots": [
        {"name": "CaptureOverlayWatermark", "components": [comp("CaptureOverlayWatermark")], "children": [camera, canvas]}]})


# ---- shaders ----

DISSOLVE_VS = """#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float _NoiseScale;
out vec3 worldPosition;
out vec2 noiseCoord;
void main()
{
    worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    noiseCoord = vertexTexCoord * max(_NoiseScale, 0.001) / 8.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
"""

DISSOLVE_FS = """#version 330
in vec3 worldPosition;
in vec2 noiseCoord;
uniform vec4 _Color;
uniform vec3 _DissolveTarget;
uniform float _DissolveRange;
uniform float _Range;
uniform float _Edge;
uniform vec4 _EdgeColor;
uniform float _EdgeColorIntensity;
uniform float _DissolveObjectSlect;
uniform sampler2D _NoiseTex;
out vec4 finalColor;
// Two models share one sphere: the first (selector -1) shows outside it, the second (selector 1) inside, with
// a noisy glowing seam of width _Edge. DISTORT_ON shakes the seam's noise with the world position.
void main()
{
    vec2 at = noiseCoord;
#ifdef DISTORT_ON
    at += worldPosition.xz * 0.15;
#endif
    float noise = texture(_NoiseTex, at).r - 0.5;
    float inside = _DissolveRange - distance(worldPosition, _DissolveTarget) + noise * _Range;
    float side = inside * _DissolveObjectSlect;
    if (side < 0.0) discard;
    float seam = 1.0 - smoothstep(0.0, 0.08 * max(_Edge, 0.001), side);
    finalColor = vec4(mix(_Color.rgb, _EdgeColor.rgb * _EdgeColorIntensity, seam), 1.0);
}
"""

FUR_VS = """#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform float _FurLength;
uniform float _Offset;
uniform vec4 _FurTex_ST;
out vec2 strandCoord;
void main()
{
    strandCoord = vertexTexCoord * _FurTex_ST.xy + _FurTex_ST.zw;
    gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * _FurLength * _Offset, 1.0);
}
"""

FUR_FS = """#version 330
in vec2 strandCoord;
uniform vec4 _Color;
uniform vec4 _RootColor;
uniform float _Offset;
uniform sampler2D _FurTex;
out vec4 finalColor;
// Shell fur: each shell (_Offset 0 at the skin, 1 at the tips) keeps the strands that reach it, so fewer
// strands survive further out; the colour runs from the root's to the tips'.
void main()
{
    float strand = texture(_FurTex, strandCoord).r;
    if (_Offset > 0.0 && strand < _Offset) discard;
    finalColor = vec4(mix(_RootColor.rgb, _Color.rgb, _Offset), 1.0);
}
"""


def shaders():
    write_json(os.path.join(SHADERS, "Dissolve.shader"), {"type": "Shader", "name": "Demo01/Dissolve",
               "fields": {"mVertexSource": DISSOLVE_VS, "mFragmentSource": DISSOLVE_FS}})
    write_json(os.path.join(SHADERS, "Fur.shader"), {"type": "Shader", "name": "Demo01/Fur",
               "fields": {"mVertexSource": FUR_VS, "mFragmentSource": FUR_FS}})


if __name__ == "__main__":
    os.makedirs(SHOW, exist_ok=True)
    pictures()
    chime()
    materials()
    clips()
    templates()
    overlay()
    shaders()
