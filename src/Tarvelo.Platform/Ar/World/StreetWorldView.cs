using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Platform.Ar.World;

/// <summary>
/// Draws a <see cref="StreetSite"/> as the experience camera's background, standing in for what a phone camera
/// would show: a sky gradient, the ground with the road's pavements, the buildings with their windows and a
/// plaque on a post at each map block. Everything is drawn before content and the depth is cleared after it
/// (see <see cref="StreetWorldShaders"/>), so content is never hidden by the world, and a capture of the camera
/// holds the world too. The world has no colliders: taps and triggers meet only content.
/// </summary>
public sealed class StreetWorldView : Behaviour
{
    /// <summary>Half the road's width; the pavements run beside it along z.</summary>
    public const float RoadHalfWidth = 4f;

    public const float PavementWidth = 3f;

    public static readonly Color Zenith = new(0.30f, 0.52f, 0.86f);
    public static readonly Color Horizon = new(0.80f, 0.87f, 0.95f);
    public static readonly Color Ground = new(0.30f, 0.30f, 0.32f);
    public static readonly Color Pavement = new(0.66f, 0.64f, 0.60f);
    public static readonly Color Window = new(0.18f, 0.24f, 0.33f);
    public static readonly Color Plaque = new(0.12f, 0.36f, 0.28f);

    [SerializeField] private Camera? mCamera;

    private readonly Dictionary<string, Transform> mPlaques = new(StringComparer.Ordinal);
    private GameObject? mRoot;
    private Transform? mSky, mDepthClear;
    private Material? mSkyMaterial;
    private Mesh? mScreenQuad;

    /// <summary>The camera the world is drawn behind; null takes the main camera.</summary>
    public Camera? targetCamera
    {
        get => mCamera is { isDestroyed: false } c ? c : Camera.main;
        set => mCamera = value;
    }

    /// <summary>The site shown; null before <see cref="Show"/>.</summary>
    public StreetSite? site { get; private set; }

    /// <summary>The plaque object of each block id of the site shown.</summary>
    public IReadOnlyDictionary<string, Transform> plaques => mPlaques;

    /// <summary>The object holding the world's drawn parts (buildings, ground, plaques, sky), or null.</summary>
    public GameObject? root => mRoot;

    /// <summary>
    /// The world folder of this run: <see cref="ArSettings.worldFolder"/>, or "world" in the app's built-in data
    /// folder, where the content's "builtin/world" is shipped.
    /// </summary>
    public static string worldFolder
    {
        get
        {
            var configured = ArDevice.Current.settings.worldFolder;
            return string.IsNullOrEmpty(configured) ? Path.Combine(Application.streamingAssetsPath, "world") : configured;
        }
    }

    /// <summary>
    /// Shows the site holding the first id of <paramref name="spatialMapIds"/> (comma-separated), else the
    /// default "street" site, of <see cref="worldFolder"/> (read at the tracking start-up, <see cref="ArDevice.Initialize"/>;
    /// malformed files are skipped with an error);
    /// returns it, or null (nothing shown, an error logged) when the folder has neither. The caller puts the
    /// camera at the site's start (<see cref="MotionTracker.SetPose"/>) and tells the filter its name
    /// (<see cref="CloudLocalizationFilter.site"/>).
    /// </summary>
    public StreetSite? ShowFor(string? spatialMapIds)
    {
        var folder = worldFolder;
        var site = StreetSiteReader.Pick(ArDevice.Current.Sites(), spatialMapIds);
        if (site is null)
        {
            Debug.LogError($"street world: no site in {folder} holds \"{spatialMapIds}\" and there is no \"{StreetSite.DefaultSite}\" site");
            return null;
        }
        Show(site);
        return site;
    }

    /// <summary>
    /// <see cref="ShowFor"/>, then the session's camera put at the site's start and its filter told the site:
    /// what an experience scene does as it loads. Returns the site, or null when none could be shown.
    /// </summary>
    public StreetSite? EnterFor(string? spatialMapIds, ARSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (ShowFor(spatialMapIds) is not { } shown) return null;
        session.motionTracker?.SetPose(shown.Start.Pose);
        if (session.localizationFilter is { } filter) filter.site = shown.Site;
        return shown;
    }

    /// <summary>Replaces the world drawn with <paramref name="site"/>.</summary>
    public void Show(StreetSite site)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (mRoot is { isDestroyed: false }) Destroy(mRoot);
        mPlaques.Clear();
        this.site = site;
        var (sky, surface, facade, depthClear) = StreetWorldShaders.Get();
        mRoot = new GameObject("StreetWorld " + site.Site);
        mRoot.transform.SetParent(transform, worldPositionStays: false);
        var root = mRoot.transform;

        mScreenQuad ??= ScreenQuad();
        mSkyMaterial = new Material(sky);
        mSkyMaterial.SetColor("_Zenith", Zenith);
        mSkyMaterial.SetColor("_Horizon", Horizon);
        mSkyMaterial.SetColor("_Haze", new Color(0.6f, 0.62f, 0.6f));
        mSky = Part(root, "Sky", mScreenQuad, mSkyMaterial).transform;
        mDepthClear = Part(root, "DepthClear", mScreenQuad, new Material(depthClear)).transform;

        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        Box(root, "Ground", cube, Colour(surface, Ground), new Vector3(0, -0.05f, 50), new Vector3(600, 0.1f, 600), 0);
        foreach (var side in new[] { -1f, 1f })
        {
            Box(root, side < 0 ? "Pavement L" : "Pavement R", cube, Colour(surface, Pavement),
                new Vector3(side * (RoadHalfWidth + PavementWidth / 2), 0.075f, 50), new Vector3(PavementWidth, 0.15f, 300), 0);
        }
        var i = 0;
        foreach (var b in site.Buildings)
        {
            var material = Colour(facade, b.Colour);
            material.SetColor("_Window", Window);
            Box(root, "Building " + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture), cube, material,
                new Vector3(b.Position.X, b.Size.Y / 2, b.Position.Y), b.Size, b.Yaw);
        }
        foreach (var block in site.Blocks)
        {
            var plaque = new GameObject("Plaque " + block.Name);
            plaque.transform.SetParent(root, worldPositionStays: false);
            plaque.transform.SetPositionAndRotation(block.Position, Rotations.Euler(0, block.Yaw, 0));
            Box(plaque.transform, "Post", cube, Colour(surface, new Color(0.25f, 0.25f, 0.25f)), new Vector3(0, 0.9f, 0), new Vector3(0.08f, 1.8f, 0.08f), 0, local: true);
            Box(plaque.transform, "Board", cube, Colour(surface, Plaque), new Vector3(0, 2.0f, 0), new Vector3(1.6f, 0.5f, 0.06f), 0, local: true);
            NameFaces(plaque.transform, block.Name.Length > 0 ? block.Name : block.Id);
            mPlaques[block.Id] = plaque.transform;
        }
        FollowCamera();
    }

    protected override void LateUpdate() => FollowCamera();

    // The name on both faces of the board, each just outside it, so that it reads from either side.
    private static void NameFaces(Transform plaque, string name)
    {
        var texture = PlaqueText.Render(name, Plaque, Color.white);
        var aspect = texture.width / (float)texture.height;
        var width = Math.Min(1.5f, 0.42f * aspect);
        var material = new Material(BuiltinShaders.UnlitTexture) { mainTexture = texture, renderQueue = StreetWorldShaders.WorldQueue };
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        foreach (var (side, yaw) in new[] { (-1f, 0f), (1f, 180f) })
        {
            var face = Part(plaque, side < 0 ? "Name" : "Name (back)", quad, material);
            face.transform.SetLocalPositionAndRotation(new Vector3(0, 2.0f, side * 0.035f), Rotations.Euler(0, yaw, 0));
            face.transform.localScale = new Vector3(width, width / aspect, 1);
        }
    }

    // The sky and the depth clear cover the whole view: they ride just in front of the camera so that no
    // frustum test leaves them out, and the sky learns where the camera looks.
    private void FollowCamera()
    {
        if (targetCamera is not { } cam || mSky is null || mDepthClear is null || mSkyMaterial is null) return;
        var t = cam.transform;
        var at = t.position + t.forward * (cam.nearClipPlane + 0.5f);
        mSky.SetPositionAndRotation(at, t.rotation);
        mDepthClear.SetPositionAndRotation(at, t.rotation);
        var tanY = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        var tanX = tanY * cam.aspect;
        mSkyMaterial.SetVector("_SkyForward", new Vector4(t.forward, 0));
        mSkyMaterial.SetVector("_SkyRight", new Vector4(t.right * tanX, 0));
        mSkyMaterial.SetVector("_SkyUp", new Vector4(t.up * tanY, 0));
    }

    private static Material Colour(Shader shader, Color colour) => new(shader) { color = colour };

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static void Box(Transform parent, string name, Mesh cube, Material material, Vector3 centre, Vector3 size, float yaw, bool local = false)
    {
        var go = Part(parent, name, cube, material);
        if (local) go.transform.SetLocalPositionAndRotation(centre, Quaternion.Identity);
        else go.transform.SetPositionAndRotation(centre, Rotations.Euler(0, yaw, 0));
        go.transform.localScale = size;
    }

    /// <summary>A quad over clip space (−1..1); its vertex shader ignores the model matrix.</summary>
    private static Mesh ScreenQuad()
    {
        var mesh = new Mesh
        {
            name = "StreetScreenQuad",
            vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
