/*
 * Builds a fixed scene that exercises lighting, animation, stencil masking, lines, video,
 * timelines and picking together, for tests to run headless or in a window. DemoScene.Build
 * creates the objects in the running engine and returns a DemoScene holding the ones that tests
 * inspect. The picker sits on the camera object and answers mouse clicks in its Update, or direct
 * calls to PickAt. Pixel turns world points into the screen coordinates that clicks and pixel
 * checks need.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Tests.Media;
using EngineInput = Tarvelo.Engine.Input.Input;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>Highlights the collider under a click (or under <see cref="PickAt"/>) by tinting its renderer's own material.</summary>
internal sealed class DemoPicker : Behaviour
{
    public static readonly Color Highlight = new(1f, 0.85f, 0f);

    public GameObject? picked { get; private set; }

    protected override void Update()
    {
        if (EngineInput.GetMouseButtonDown(0)) PickAt(EngineInput.mousePosition);
    }

    /// <summary>
    /// Casts a ray from the main camera through the pixel, up to 100 units. With no main camera, or
    /// when nothing is hit, the earlier pick stays as it is.
    /// </summary>
    public void PickAt(Vector2 screen)
    {
        if (Camera.main is not { } cam) return;
        if (!Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, 100f)) return;
        // Recorded before the renderer is looked up, so an object with a collider but no renderer
        // still counts as picked.
        picked = hit.collider.gameObject;
        // Reading material gives the renderer its own copy, so the tint does not spread to others
        // that share the asset.
        if (picked.GetComponent<Renderer>() is { } r && r.material is { } m) m.color = Highlight;
    }
}

/// <summary>
/// The engine's show scene: a lit ground with a few lit models (one bobbing under an animator), a door whose
/// inner room shows only through it, a line in the air, a looping frame-sequence video on a quad, a timeline that
/// switches a lamp on between 1 s and 2 s, and a picker that highlights what is clicked.
/// </summary>
internal sealed class DemoScene
{
    /// <summary>
    /// These fields are filled in by Build, so an instance made any other way holds nulls.
    /// </summary>
    public Camera camera = null!;
    public GameObject ground = null!, bobber = null!, pickable = null!, door = null!, inner = null!, lamp = null!, screen = null!;
    public LineRenderer line = null!;
    public VideoPlayer video = null!;
    public PlayableDirector director = null!;
    public DemoPicker picker = null!;

    public static readonly Color InnerColor = new(1f, 0f, 1f);
    /// <summary>
    /// Reads back from the window as 128, 179, 255, since 0.5 * 255 = 127.5 and 0.7 * 255 = 178.5
    /// round up.
    /// </summary>
    public static readonly Color Sky = new(0.5f, 0.7f, 1f);

    public static DemoScene Build()
    {
        var d = new DemoScene();
        d.camera = new GameObject("Main Camera").AddComponent<Camera>();
        // PickAt finds its camera through Camera.main, which considers only cameras with this tag.
        d.camera.tag = Camera.MainCameraTag;
        d.camera.transform.position = new Vector3(0, 2.5f, -9);
        d.camera.transform.eulerAngles = new Vector3(10, 0, 0);
        d.camera.backgroundColor = Sky;
        d.camera.gameObject.AddComponent<AudioListener>();
        d.picker = d.camera.gameObject.AddComponent<DemoPicker>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        sun.intensity = 0.8f;
        // Ambient light is a global setting and belongs to no object of the scene.
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.3f);

        d.ground = Lit(PrimitiveType.Plane, "Ground", Vector3.Zero, new Color(0.3f, 0.7f, 0.3f), 2f);
        Lit(PrimitiveType.Sphere, "Ball", new Vector3(-2.5f, 0.75f, 3), new Color(0.9f, 0.3f, 0.2f), 1.5f);
        Lit(PrimitiveType.Cylinder, "Pillar", new Vector3(2.5f, 1f, 4), new Color(0.8f, 0.8f, 0.8f), 1f);
        d.bobber = Lit(PrimitiveType.Capsule, "Bobber", new Vector3(4f, 1f, 6), new Color(0.2f, 0.4f, 0.9f), 1f);
        var bob = new AnimationClip { name = "Bob", wrapMode = AnimationWrapMode.Loop };
        // Height goes from 1 to 1.5 and back over two seconds. The first and last keys are equal,
        // so the loop has no jump, and they match the height the capsule is placed at.
        bob.SetCurve("", typeof(Transform), "localPosition.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 1.5f), new Keyframe(2, 1)));
        var controller = new AnimatorController();
        controller.AddState("Bob", bob);
        d.bobber.AddComponent<Animator>().runtimeAnimatorController = controller;
        d.pickable = Lit(PrimitiveType.Cube, "Crate", new Vector3(-1.6f, 0.5f, -2f), new Color(0.6f, 0.45f, 0.3f), 1f);

        // The door: a stencil mask in a frame; the room behind it tests the stencil.
        d.door = Primitives.Create(PrimitiveType.Quad, "Door");
        d.door.transform.position = new Vector3(0, 1.1f, 2);
        d.door.transform.localScale = new Vector3(1.2f, 2.2f, 1);
        var mask = new Material(BuiltinShaders.PortalMask);
        mask.SetInt("_Stencil", 1);
        d.door.GetComponent<MeshRenderer>()!.sharedMaterial = mask;
        // The door and the room behind it give up their colliders, so a click on the doorway is
        // not caught by either.
        d.door.GetComponent<Engine.Physics.MeshCollider>()!.enabled = false;
        // The frame fits the door's edges: the door spans x from -0.6 to 0.6 and the left post
        // from -0.8 to -0.6. The lintel starts at y = 2.2, where the door ends, and at 1.6 wide
        // covers both posts.
        foreach (var (pos, size) in new[] { (new Vector3(-0.7f, 1.15f, 2), new Vector3(0.2f, 2.3f, 0.2f)), (new Vector3(0.7f, 1.15f, 2), new Vector3(0.2f, 2.3f, 0.2f)), (new Vector3(0, 2.3f, 2), new Vector3(1.6f, 0.2f, 0.2f)) })
        {
            var post = Lit(PrimitiveType.Cube, "Frame", pos, new Color(0.4f, 0.25f, 0.1f), 1f);
            post.transform.localScale = size;
        }
        d.inner = Primitives.Create(PrimitiveType.Cube, "Room");
        d.inner.transform.position = new Vector3(0, 1.5f, 5);
        d.inner.transform.localScale = new Vector3(5, 3, 3);
        d.inner.GetComponent<Engine.Physics.BoxCollider>()!.enabled = false;
        // Takes the renderer's own copy, so the shader and stencil changes below stay with the
        // room.
        var room = d.inner.GetComponent<MeshRenderer>()!.material!;
        room.shader = Shader.Find(BuiltinShaders.UnlitColor);
        room.color = InnerColor;
        room.SetInt("_Stencil", 1);
        // The room is drawn only where the stencil holds 1, the value the door's mask is given.
        // The two numbers must stay the same or the room disappears.
        room.SetInt("_StencilComp", (int)CompareFunction.Equal);

        d.line = new GameObject("Line").AddComponent<LineRenderer>();
        d.line.SetPositions(new[] { new Vector3(-3, 4f, 1), new Vector3(0, 4.3f, 1), new Vector3(3, 4f, 1) });
        d.line.startWidth = d.line.endWidth = 0.15f;
        d.line.startColor = Color.yellow;
        d.line.endColor = Color.red;

        d.screen = Primitives.Create(PrimitiveType.Quad, "VideoScreen");
        d.screen.transform.position = new Vector3(2.1f, 3.1f, 1);
        d.screen.transform.localScale = new Vector3(1.6f, 1.2f, 1);
        d.screen.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.UnlitTexture);
        // The object is off while the player is added and set up, so it becomes active with its
        // clip and looping already in place.
        d.screen.SetActive(false);
        d.video = d.screen.AddComponent<VideoPlayer>();
        d.video.clip = VideoPlayerTests.FourFrames();
        d.video.isLooping = true;
        d.screen.SetActive(true);

        d.lamp = Lit(PrimitiveType.Sphere, "Lamp", new Vector3(-1.5f, 3.2f, 2), Color.white, 0.4f);
        d.lamp.SetActive(false);
        var show = new TimelineAsset { name = "Show" };
        show.tracks.Add(new TimelineTrack { name = "Lamp", kind = TimelineTrackKind.Activation, clips = { new TimelineClip { start = 1, duration = 1 } } });
        // The lamp's clip covers seconds 1 to 2. A length of 3 leaves it dark for one more second
        // before the loop starts over.
        show.duration = 3;
        var directorObject = new GameObject("Director");
        // Kept inactive until the asset, the wrap mode and the binding are set, for the same
        // reason as the video screen.
        directorObject.SetActive(false);
        d.director = directorObject.AddComponent<PlayableDirector>();
        d.director.playableAsset = show;
        d.director.extrapolationMode = DirectorWrapMode.Loop;
        // The key must equal the track's name, because that is how the track finds the object it
        // switches.
        d.director.SetGenericBinding("Lamp", d.lamp);
        directorObject.SetActive(true);
        return d;
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one object's shared material leaves the
    /// others alone. The scale is uniform, and the frame posts overwrite it afterwards.
    /// </summary>
    private static GameObject Lit(PrimitiveType type, string name, Vector3 position, Color color, float scale)
    {
        var go = Primitives.Create(type, name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.Lit) { color = color, name = name };
        return go;
    }

    /// <summary>Screen pixel of a world point.</summary>
    public (int x, int y) Pixel(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        // Rounds to the nearest pixel and drops the depth.
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }
}
