using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// Image tracking of the stand-in. Each attached <see cref="PictureTarget"/> with a picture hangs in the street
/// world as a textured quad: where the site file's "pictures" put it (by the target's picture name), else in a
/// row on a wall <see cref="WallDistance"/> ahead of the site's start, at its eye height, <see cref="Spacing"/>
/// apart. Each frame, after the camera moved, a picture is found while its centre is in the camera's view,
/// within <see cref="PictureSettings.maxDistance"/> and facing the camera within <see cref="PictureSettings.maxAngle"/>;
/// at most <see cref="simultaneousNum"/> pictures are tracked, those found first keeping their place. A tracked
/// target follows its picture.
/// </summary>
/// <remarks>
/// Keys 1–9 force the n-th attached picture found or lost (whichever it is not), 0 returns all to automatic;
/// keys are ignored while a text field has focus. <see cref="Force(string, bool?)"/> does the same for scripts.
/// With <see cref="PictureSettings.available"/> off the tracker is not initialised and finds nothing.
/// </remarks>
public sealed class PictureTracker : Behaviour
{
    public const float WallDistance = 1.5f;
    public const float Spacing = 0.6f;

    /// <summary>The wall's colour, a pale plaster.</summary>
    public static readonly Color WallColour = new(0.86f, 0.84f, 0.80f);

    [SerializeField] private int mSimultaneousNum = 1;
    [SerializeField] private Camera? mCamera;
    [SerializeField] private StreetWorldView? mWorldView;

    private readonly List<Entry> mEntries = new();
    private GameObject? mRoot;
    private GameObject? mWall;
    private StreetSite? mLaidOutFor;
    private bool mLayoutDirty = true;

    /// <summary>Whether picture tracking is there on this device (<see cref="PictureSettings.available"/>).</summary>
    public static bool available => ArDevice.Current.settings.pictures.available;

    /// <summary>The tracker of the loaded scenes, if any.</summary>
    public static PictureTracker? current => FindObjectOfType<PictureTracker>(true);

    public bool isInitialized => available;

    /// <summary>How many pictures may be tracked at the same time (at least 0).</summary>
    public int simultaneousNum
    {
        get => mSimultaneousNum;
        set => mSimultaneousNum = Math.Max(0, value);
    }

    /// <summary>The camera that looks; null takes the main camera.</summary>
    public Camera? targetCamera
    {
        get => mCamera is { isDestroyed: false } c ? c : Camera.main;
        set => mCamera = value;
    }

    /// <summary>The street world whose site places the pictures; null takes the one in the scene.</summary>
    public StreetWorldView? worldView
    {
        get => mWorldView is { isDestroyed: false } w ? w : FindObjectOfType<StreetWorldView>(true);
        set => mWorldView = value;
    }

    /// <summary>The attached living targets, in the order they were attached.</summary>
    public IReadOnlyList<PictureTarget> targets => mEntries.Where(e => IsAlive(e.target)).Select(e => e.target).ToList();

    /// <summary>Attaches a target; attaching it again changes nothing. False for a destroyed or already attached target.</summary>
    public bool Attach(PictureTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!IsAlive(target) || mEntries.Exists(e => e.target == target)) return false;
        mEntries.Add(new Entry(target));
        // A target is as big as its printed picture from the start, so content laid out on it has its size.
        var scale = target.source.scale;
        if (float.IsFinite(scale) && scale > 0) target.transform.localScale = new Vector3(scale, scale, scale);
        mLayoutDirty = true;
        return true;
    }

    /// <summary>Detaches a target; a tracked one is lost first.</summary>
    public void Detach(PictureTarget target)
    {
        var i = mEntries.FindIndex(e => e.target == target);
        if (i < 0) return;
        var entry = mEntries[i];
        mEntries.RemoveAt(i);
        Drop(entry);
        if (IsAlive(target)) target.SetTracked(false);
        mLayoutDirty = true;
    }

    /// <summary>
    /// Forces the attached picture named <paramref name="name"/> (<see cref="PictureTarget.pictureName"/> or the
    /// object's name) found (true), lost (false) or back to automatic (null), from this frame's evaluation on.
    /// False when no attached picture has that name.
    /// </summary>
    public bool Force(string name, bool? found)
    {
        var entry = mEntries.Find(e => IsAlive(e.target) && e.target.pictureName == name)
                    ?? mEntries.Find(e => IsAlive(e.target) && e.target.gameObject.name == name);
        if (entry is null) return false;
        entry.forced = found;
        return true;
    }

    /// <summary>Forces the <paramref name="index"/>-th attached picture (from 0); false when there is none.</summary>
    public bool Force(int index, bool? found)
    {
        var living = mEntries.Where(e => IsAlive(e.target)).ToList();
        if (index < 0 || index >= living.Count) return false;
        living[index].forced = found;
        return true;
    }

    /// <summary>Returns every picture to automatic recognition.</summary>
    public void ReleaseAll()
    {
        foreach (var e in mEntries) e.forced = null;
    }

    /// <summary>The quad showing a target's picture in the world, or null while it has none.</summary>
    public Transform? PictureOf(PictureTarget target) => mEntries.Find(e => e.target == target)?.quad?.transform;

    protected override void Update()
    {
        if (TextFieldFocused()) return;
        if (Input.GetKeyDown(KeyCode.Alpha0)) ReleaseAll();
        for (var n = 1; n <= 9; n++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha0 + n)) continue;
            var living = mEntries.Where(e => IsAlive(e.target)).ToList();
            if (n <= living.Count) living[n - 1].forced = !living[n - 1].target.isTracked;
        }
    }

    // After Update, so the camera has moved for this frame.
    protected override void LateUpdate() => Evaluate();

    /// <summary>Places the pictures and decides this frame's tracked set; runs once a frame by itself.</summary>
    public void Evaluate()
    {
        mEntries.RemoveAll(e =>
        {
            if (IsAlive(e.target)) return false;
            Drop(e);
            mLayoutDirty = true;
            return true;
        });
        foreach (var e in mEntries)
        {
            if (e.shown == e.target.picture && (e.shown is null || e.shownWidth == e.target.source.scale)) continue;
            Show(e);
            mLayoutDirty = true;
        }
        var site = worldView?.site;
        if (mLayoutDirty || !ReferenceEquals(site, mLaidOutFor)) Layout(site);

        var entries = mEntries.ToList();
        var tracked = new HashSet<Entry>();
        if (isInitialized)
        {
            var cap = simultaneousNum;
            foreach (var e in entries.Where(e => e.forced == true)) tracked.Add(e);
            var camera = targetCamera;
            var auto = entries.Where(e => e.forced is null && e.quad is not null && camera is not null && Sees(camera, e.position, e.rotation)).ToList();
            // Pictures already tracked keep their place before new ones are taken.
            foreach (var e in auto.Where(e => e.target.isTracked).Concat(auto.Where(e => !e.target.isTracked)))
                if (tracked.Count < cap) tracked.Add(e);
        }
        foreach (var e in entries)
        {
            if (!IsAlive(e.target)) continue;
            var now = tracked.Contains(e);
            if (now) Follow(e);
            e.target.SetTracked(now);
        }
    }

    /// <summary>Whether the camera recognises a picture with this centre and turn.</summary>
    public bool Sees(Camera camera, Vector3 centre, Quaternion rotation)
    {
        var settings = ArDevice.Current.settings.pictures;
        var eye = camera.transform.position;
        var toCamera = eye - centre;
        var distance = toCamera.Length();
        if (distance > settings.maxDistance || distance < 1e-5f) return false;
        var view = camera.WorldToViewportPoint(centre);
        if (view.Z < camera.nearClipPlane || view.Z > camera.farClipPlane) return false;
        if (view.X is < 0 or > 1 || view.Y is < 0 or > 1) return false;
        // The face looks along −z of the picture.
        var face = -Vector3.Transform(Vector3.UnitZ, rotation);
        var cos = Math.Clamp(Vector3.Dot(face, toCamera / distance), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI <= settings.maxAngle + 1e-3f;
    }

    protected override void OnDestroy()
    {
        foreach (var e in mEntries) Drop(e);
        mEntries.Clear();
        if (IsAlive(mRoot)) Destroy(mRoot);
    }

    private static void Follow(Entry e)
    {
        var t = e.target.transform;
        t.SetPositionAndRotation(e.position, e.rotation);
        var s = e.target.source.scale;
        if (float.IsFinite(s) && s > 0) t.localScale = new Vector3(s, s, s);
    }

    private void Show(Entry e)
    {
        var picture = e.target.picture;
        e.shown = picture;
        e.shownWidth = e.target.source.scale;
        if (picture is null)
        {
            if (IsAlive(e.quad)) Destroy(e.quad);
            e.quad = null;
            return;
        }
        if (!IsAlive(e.quad))
        {
            e.quad = new GameObject("Picture " + e.target.pictureName);
            e.quad.transform.SetParent(Root(), worldPositionStays: false);
            e.quad.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            e.material = new Material(BuiltinShaders.UnlitTexture) { renderQueue = StreetWorldShaders.WorldQueue };
            e.quad.AddComponent<MeshRenderer>().sharedMaterial = e.material;
        }
        e.material!.mainTexture = picture;
        var width = float.IsFinite(e.shownWidth) && e.shownWidth > 0 ? e.shownWidth : 0.2f;
        e.quad!.transform.localScale = new Vector3(width, width * picture.height / Math.Max(1, picture.width), 1);
    }

    private void Layout(StreetSite? site)
    {
        mLaidOutFor = site;
        mLayoutDirty = false;
        var start = site?.Start ?? new StreetStart(new Vector3(0, 1.6f, 0), 0);
        var row = new List<Entry>();
        foreach (var e in mEntries)
        {
            var hung = site?.Pictures.FirstOrDefault(p => p.Target == e.target.pictureName);
            if (hung is not null)
            {
                e.position = hung.Position;
                e.rotation = Rotations.Euler(hung.Pitch, hung.Yaw, 0);
            }
            else if (e.quad is not null)
            {
                row.Add(e);
            }
        }
        var facing = Rotations.Euler(0, start.Yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        var right = Vector3.Transform(Vector3.UnitX, facing);
        var wallCentre = start.Position + forward * WallDistance;
        for (var i = 0; i < row.Count; i++)
        {
            row[i].position = wallCentre + right * ((i - (row.Count - 1) / 2f) * Spacing);
            row[i].rotation = facing;
        }
        foreach (var e in mEntries)
            e.quad?.transform.SetPositionAndRotation(e.position, e.rotation);
        Wall(row.Count, wallCentre + forward * 0.02f, facing);
    }

    // The wall stands just behind the row, wide enough for it; no row, no wall.
    private void Wall(int count, Vector3 centre, Quaternion facing)
    {
        if (count == 0)
        {
            if (IsAlive(mWall)) Destroy(mWall);
            mWall = null;
            return;
        }
        if (!IsAlive(mWall))
        {
            var (_, surface, _, _) = StreetWorldShaders.Get();
            mWall = new GameObject("Picture wall");
            mWall.transform.SetParent(Root(), worldPositionStays: false);
            mWall.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            mWall.AddComponent<MeshRenderer>().sharedMaterial = new Material(surface) { color = WallColour };
        }
        mWall!.transform.SetPositionAndRotation(centre, facing);
        mWall.transform.localScale = new Vector3(count * Spacing + 0.6f, 1.4f, 1);
    }

    private Transform Root()
    {
        if (!IsAlive(mRoot))
        {
            mRoot = new GameObject("Pictures");
            mRoot.transform.SetParent(transform, worldPositionStays: false);
        }
        return mRoot!.transform;
    }

    private static void Drop(Entry e)
    {
        if (IsAlive(e.quad)) Destroy(e.quad);
        if (IsAlive(e.material)) Destroy(e.material);
        e.quad = null;
        e.material = null;
        e.shown = null;
    }

    private static bool TextFieldFocused() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    private sealed class Entry(PictureTarget target)
    {
        public readonly PictureTarget target = target;
        public bool? forced;
        public GameObject? quad;
        public Material? material;
        public Texture2D? shown;
        public float shownWidth;
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
    }
}
