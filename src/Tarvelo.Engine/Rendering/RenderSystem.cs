using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Rendering of one engine context. In the Render phase (handler "rendering.cameras", order 0) it decides what each
/// enabled camera sees, tells renderers whose visibility changed, and has the installed backend draw the cameras by
/// depth: target bound and cleared, renderers sorted by render queue (transparent ones back to front), then
/// <see cref="cameraPass"/> for the UI. Screen-overlay UI and OnGUI come after (handlers with a higher order, then
/// the OnGUI hooks). Without a backend (headless) everything but the pixels happens.
/// </summary>
public sealed class RenderSystem
{
    public const string PhaseHandlerName = "rendering.cameras";
    public const int TransparentQueue = 2500;

    private readonly EngineContext mContext;
    private readonly List<Camera> mCameras = new();
    private readonly List<Renderer> mRenderers = new();
    private readonly List<Light> mLights = new();
    private readonly List<(Mesh mesh, int sub, Material material, Matrix4x4 model, MaterialPropertyBlock? props, int layer)> mQueued = new();
    private readonly List<RenderTexture> mTemporaries = new();
    private readonly HashSet<string> mWarnedShaders = new(StringComparer.Ordinal);
    private List<Shader>? mBuiltins;
    private List<Camera>? mOrdered;
    private Material? mDefaultLit, mDefaultSprite, mDefaultLine, mBlitMaterial;

    public RenderSystem(EngineContext context)
    {
        mContext = context;
        // Shaders register with the context's asset system, which is not reachable while the context is built.
        context.Phases.Add(FramePhase.Input, "rendering.builtins", () => EnsureBuiltins(), order: -200);
        context.Phases.Add(FramePhase.Render, PhaseHandlerName, RenderFrame);
    }

    /// <summary>Draws pixels; installed by the window host.</summary>
    internal IRenderBackend? backend { get; set; }

    /// <summary>Reads model files; installed by the window host.</summary>
    internal IModelImporter? modelImporter { get; set; }

    public ShaderGlobals globals { get; } = new();

    public Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    internal RenderTexture? activeTexture { get; set; }

    /// <summary>
    /// Raised inside every camera pass, after its renderers, with the pass's target still bound in the window host:
    /// where world-space and camera-bound canvases draw. Also raised headless, with nothing bound.
    /// </summary>
    public event Action<CameraPass>? cameraPass;

    /// <summary>Raised after each camera pass has finished (its target is complete).</summary>
    public event Action<CameraPass>? cameraRendered;

    public IReadOnlyList<Camera> camerasInOrder
    {
        get
        {
            if (mOrdered is null)
                mOrdered = mCameras.Select((c, i) => (c, i)).OrderBy(x => x.c.depth).ThenBy(x => x.i).Select(x => x.c).ToList();
            return mOrdered;
        }
    }

    public Camera? mainCamera
    {
        get
        {
            foreach (var c in camerasInOrder)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    public IReadOnlyList<Renderer> renderers => mRenderers;

    /// <summary>The light the lit shader uses: the first enabled directional light.</summary>
    public Light? sun => mLights.Find(l => l.type == LightType.Directional);

    internal Material defaultLitMaterial => mDefaultLit ??= new Material(BuiltinShaders.Lit) { name = "Default-Material" };
    internal Material defaultSpriteMaterial => mDefaultSprite ??= new Material(BuiltinShaders.Sprite) { name = "Sprites-Default" };
    internal Material defaultLineMaterial => mDefaultLine ??= new Material(BuiltinShaders.Line) { name = "Default-Line" };

    // ---- registration ----

    internal void Register(Camera c)
    {
        if (!mCameras.Contains(c)) mCameras.Add(c);
        mOrdered = null;
    }

    internal void Unregister(Camera c)
    {
        mCameras.Remove(c);
        mOrdered = null;
    }

    internal void CamerasChanged() => mOrdered = null;

    internal void Register(Renderer r)
    {
        if (!mRenderers.Contains(r)) mRenderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        mRenderers.Remove(r);
        SetVisible(r, false);
    }

    internal void Register(Light l)
    {
        if (!mLights.Contains(l)) mLights.Add(l);
    }

    internal void Unregister(Light l) => mLights.Remove(l);

    // ---- shaders ----

    /// <summary>The built-in shaders, made on first need.</summary>
    internal List<Shader> EnsureBuiltins() => mBuiltins ??= BuiltinShaders.Create();

    /// <summary>The shader a material draws with: its own, else the unlit fallback (warning once per missing name).</summary>
    public Shader ShaderFor(Material material)
    {
        EnsureBuiltins();
        if (material.shader is { } s) return s;
        if (mWarnedShaders.Add(material.shaderName))
            Debug.LogWarning($"Shader '{material.shaderName}' not found for material '{material.name}'; drawing it unlit");
        return EnsureBuiltins().Find(b => b.name == BuiltinShaders.Fallback)!;
    }

    // ---- frame ----

    private void RenderFrame()
    {
        try
        {
            UpdateVisibility();
            foreach (var cam in camerasInOrder.ToArray())
                if (cam.isActiveAndEnabled) RenderCamera(cam);
        }
        finally
        {
            mQueued.Clear();
        }
    }

    /// <summary>Which renderers some enabled camera sees; tells those whose answer changed.</summary>
    public void UpdateVisibility()
    {
        var cams = camerasInOrder.Where(c => c.isActiveAndEnabled).Select(c => (c.cullingMask, planes: RenderMath.FrustumPlanes(c.viewProjectionMatrix))).ToArray();
        foreach (var r in mRenderers.ToArray())
        {
            if (r.isDestroyed) continue;
            var bit = 1 << (r.gameObject.layer & 31);
            var b = r.bounds;
            var seen = false;
            foreach (var (mask, planes) in cams)
            {
                if ((mask & bit) == 0 || !RenderMath.Intersects(planes, b)) continue;
                seen = true;
                break;
            }
            SetVisible(r, seen);
        }
    }

    private static void SetVisible(Renderer r, bool visible)
    {
        if (r.mVisible == visible) return;
        r.mVisible = visible;
        if (r.isDestroyed || !r.isAttached) return;
        foreach (var c in r.gameObject.components)
            if (c is Behaviour b && !b.isDestroyed) b.RunVisibilityHook(visible);
    }

    /// <summary>Draws one camera now (the per-frame pass and <see cref="Camera.Render"/> both come here).</summary>
    internal void RenderCamera(Camera cam)
    {
        var pass = new CameraPass(cam);
        BuildDraws(pass);
        if (pass.target is { } rt)
        {
            if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) rt.mHeadlessFill = cam.backgroundColor;
            rt.Touch();
        }
        var b = backend;
        b?.BeginCamera(pass);
        try
        {
            b?.Draw(pass, pass.draws);
            cameraPass?.Invoke(pass);
        }
        finally
        {
            b?.EndCamera(pass);
        }
        cameraRendered?.Invoke(pass);
    }

    /// <summary>The sorted draws a camera makes of the current scene.</summary>
    internal void BuildDraws(CameraPass pass)
    {
        var cam = pass.camera;
        var mask = cam.cullingMask;
        var list = pass.draws;
        foreach (var r in mRenderers)
        {
            if (r.isDestroyed || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            if (!RenderMath.Intersects(pass.planes, r.bounds)) continue;
            r.CollectDraws(pass, this, list);
        }
        var eye = cam.transform.position;
        foreach (var q in mQueued)
        {
            if ((mask & (1 << (q.layer & 31))) == 0) continue;
            var worldBox = RenderMath.TransformBounds(q.mesh.bounds, Matrix4x4.Transpose(q.model));
            if (q.mesh.bounds != default && !RenderMath.Intersects(pass.planes, worldBox)) continue;
            AddDraw(list, q.mesh, q.sub, q.material, q.model, q.props, null, Vector3.Distance(worldBox.center, eye));
        }
        // Opaque by queue in the order given (stable); transparent ones far to near within a queue.
        var ordered = list.Select((d, i) => (d, i))
            .OrderBy(x => x.d.material.renderQueue)
            .ThenBy(x => x.d.material.renderQueue >= TransparentQueue ? -x.d.distance : 0f)
            .ThenBy(x => x.i)
            .Select(x => x.d).ToList();
        list.Clear();
        list.AddRange(ordered);
    }

    internal void AddDraw(List<DrawItem> into, Mesh mesh, int subMesh, Material material, Matrix4x4 model, MaterialPropertyBlock? props, Renderer? renderer, float distance)
    {
        var shader = ShaderFor(material);
        var state = ShaderRenderDeclarations.For(shader).Resolve(material, props);
        into.Add(new DrawItem(mesh, subMesh, material, shader, model, props, state, renderer, distance));
    }

    internal void QueueInstanced(Mesh mesh, int sub, Material material, Matrix4x4[] matrices, int count, InstanceProperties? perInstance, int layer)
    {
        if (!material.enableInstancing)
        {
            Debug.LogWarning($"DrawMeshInstanced: material '{material.name}' does not have instancing enabled");
            return;
        }
        if (mesh.bounds == default && mesh.vertexCount > 0) mesh.RecalculateBounds();
        count = Math.Min(count, matrices.Length);
        for (var i = 0; i < count; i++)
            mQueued.Add((mesh, sub, material, Matrix4x4.Transpose(matrices[i]), perInstance?.For(i), layer));
    }

    internal void QueueMesh(Mesh mesh, int sub, Material material, Matrix4x4 rowMatrix, MaterialPropertyBlock? props, int layer)
    {
        if (mesh.bounds == default && mesh.vertexCount > 0) mesh.RecalculateBounds();
        mQueued.Add((mesh, sub, material, Matrix4x4.Transpose(rowMatrix), props?.Copy(), layer));
    }

    /// <summary>Instanced and immediate draws queued for this frame.</summary>
    internal int queuedDrawCount => mQueued.Count;

    // ---- textures ----

    internal void Blit(Texture? source, RenderTexture? dest, Material? material)
    {
        material ??= mBlitMaterial ??= new Material(BuiltinShaders.UnlitTexture) { name = "Blit" };
        if (source is not null) material.SetTexture(Material.MainTexture, source);
        if (dest is not null)
        {
            dest.mHeadlessFill = source is RenderTexture { mHeadlessFill: { } fill } ? fill : dest.mHeadlessFill;
            dest.Touch();
        }
        backend?.Blit(source, dest, material, ShaderFor(material));
    }

    /// <summary>Reads the active target into a texture; headless, a target's last clear colour stands in for its pixels.</summary>
    internal void ReadPixels(Texture2D dest, Rect source, int destX, int destY, bool opaque)
    {
        var from = activeTexture;
        var done = backend?.ReadPixels(from, source, dest, destX, destY) ?? false;
        if (!done)
        {
            if (backend is not null) return;
            Color32 fill = from?.mHeadlessFill ?? new Color32(0, 0, 0, 255);
            for (var y = 0; y < (int)source.height; y++)
                for (var x = 0; x < (int)source.width; x++)
                    dest.SetPixel(destX + x, destY + y, fill);
        }
        if (opaque)
        {
            var px = dest.GetPixels32();
            for (var i = 0; i < px.Length; i++) px[i].a = 255;
            dest.SetPixels32(px);
        }
    }

    internal RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format)
    {
        var wantDepth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        mTemporaries.RemoveAll(t => t.isDestroyed);
        foreach (var t in mTemporaries)
        {
            if (t.mTemporaryInUse || t.width != width || t.height != height || t.depth != wantDepth || t.format != format) continue;
            t.mTemporaryInUse = true;
            t.mHeadlessFill = null;
            return t;
        }
        var made = new RenderTexture(width, height, depth, format) { mIsTemporary = true, mTemporaryInUse = true };
        made.name = $"TempBuffer {width}x{height}";
        mTemporaries.Add(made);
        return made;
    }

    internal void ReleaseTemporary(RenderTexture texture)
    {
        if (!texture.mIsTemporary)
        {
            Debug.LogWarning($"ReleaseTemporary: '{texture.name}' did not come from GetTemporary");
            return;
        }
        texture.mTemporaryInUse = false;
        if (activeTexture == texture) activeTexture = null;
    }

    /// <summary>Temporary textures now in the pool (in use or free).</summary>
    internal int temporaryCount => mTemporaries.Count(t => !t.isDestroyed);

    internal void ReleaseGpu(RenderTexture texture) => backend?.Release(texture);
}
