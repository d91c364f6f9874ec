using System.Runtime.CompilerServices;
using Raylib_cs;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Debug = Tarvelo.Engine.Core.Debug;
using Mesh = Tarvelo.Engine.Assets.Mesh;
using Shader = Tarvelo.Engine.Assets.Shader;
using Texture = Tarvelo.Engine.Assets.Texture;
using Texture2D = Tarvelo.Engine.Assets.Texture2D;
using RenderTexture = Tarvelo.Engine.Rendering.RenderTexture;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// GPU copies of engine assets, made on first draw and remade when the asset's version moves: textures (pixels
/// uploaded bottom row first, which is GL's order, so UV (0, 0) is the bottom-left as in the engine), meshes (one
/// vertex array per sub-mesh, unindexed), shader programs (per keyword set) and render targets.
/// </summary>
internal sealed unsafe class RaylibGpuCache : IDisposable
{
    internal const int FloatsPerVertex = 12; // position 3, normal 3, uv 2, colour 4

    internal sealed class GpuTexture
    {
        public uint id;
        public int version;
    }

    internal sealed class GpuMesh
    {
        public int version;
        public (uint vao, uint vbo, int count)[] parts = Array.Empty<(uint, uint, int)>();
    }

    internal sealed class GpuProgram
    {
        public Raylib_cs.Shader shader;
        public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                loc = Raylib.GetShaderLocation(shader, name);
                locations[name] = loc;
            }
            return loc;
        }
    }

    internal sealed class GpuTarget
    {
        public uint fbo, color, depthRb, stencilRb;
        public int width, height, depth;
    }

    private readonly ConditionalWeakTable<Texture2D, GpuTexture> mTextures = new();
    private readonly ConditionalWeakTable<Mesh, GpuMesh> mMeshes = new();
    private readonly Dictionary<(Shader shader, string vs, string fs, string keywords), GpuProgram?> mPrograms = new();
    private readonly ConditionalWeakTable<RenderTexture, GpuTarget> mTargets = new();
    // Owners kept weakly, so GPU copies of destroyed or collected assets are freed by Sweep.
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> mAllTextures = new();
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> mAllMeshes = new();
    private readonly List<GpuTarget> mAllTargets = new();
    private readonly HashSet<string> mFailedShaders = new(StringComparer.Ordinal);

    /// <summary>GL texture to sample for an engine texture (white when there is none).</summary>
    public uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case RenderTexture rt when !rt.isDestroyed:
                return Target(rt).color;
            case Texture2D t when !t.isDestroyed:
                var gpu = mTextures.GetOrCreateValue(t);
                if (gpu.id == 0 || gpu.version != t.version)
                {
                    if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
                    else mAllTextures.Add((new WeakReference<Texture2D>(t), gpu));
                    var bytes = t.GetRawTextureData();
                    fixed (byte* p = bytes) gpu.id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    Sampling(gpu.id, t);
                    gpu.version = t.version;
                }
                return gpu.id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private static void Sampling(uint id, Texture t)
    {
        var wrap = t.wrapMode switch
        {
            TextureWrapMode.Clamp => 0x812F,
            TextureWrapMode.Mirror => 0x8370,
            _ => 0x2901,
        };
        var filter = t.filterMode == FilterMode.Point ? 0x2600 : 0x2601;
        Rlgl.TextureParameters(id, 0x2802, wrap);
        Rlgl.TextureParameters(id, 0x2803, wrap);
        Rlgl.TextureParameters(id, 0x2800, filter);
        Rlgl.TextureParameters(id, 0x2801, filter);
    }

    /// <summary>The vertex array of one sub-mesh and its vertex count.</summary>
    public (uint vao, int count) MeshPart(Mesh mesh, int subMesh)
    {
        var gpu = mMeshes.GetOrCreateValue(mesh);
        if (gpu.version != mesh.version || gpu.parts.Length != mesh.subMeshCount)
        {
            Free(gpu);
            gpu.parts = new (uint, uint, int)[mesh.subMeshCount];
            var v = mesh.vertices;
            var n = mesh.normals;
            var uv = mesh.uv;
            var c = mesh.colors32;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                var data = new float[tris.Length * FloatsPerVertex];
                for (var i = 0; i < tris.Length; i++)
                {
                    var k = tris[i];
                    var o = i * FloatsPerVertex;
                    data[o] = v[k].X; data[o + 1] = v[k].Y; data[o + 2] = v[k].Z;
                    var nn = k < n.Length ? n[k] : System.Numerics.Vector3.UnitY;
                    data[o + 3] = nn.X; data[o + 4] = nn.Y; data[o + 5] = nn.Z;
                    var tt = k < uv.Length ? uv[k] : System.Numerics.Vector2.Zero;
                    data[o + 6] = tt.X; data[o + 7] = tt.Y;
                    var cc = k < c.Length ? c[k] : new Color32(255, 255, 255, 255);
                    data[o + 8] = cc.r / 255f; data[o + 9] = cc.g / 255f; data[o + 10] = cc.b / 255f; data[o + 11] = cc.a / 255f;
                }
                gpu.parts[s] = Upload(data, tris.Length);
            }
            if (gpu.version == 0) mAllMeshes.Add((new WeakReference<Mesh>(mesh), gpu));
            gpu.version = mesh.version;
        }
        var part = gpu.parts[Math.Clamp(subMesh, 0, gpu.parts.Length - 1)];
        return (part.vao, part.count);
    }

    internal static (uint vao, uint vbo, int count) Upload(float[] data, int count)
    {
        if (count == 0) return (0, 0, 0);
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (float* p = data) vbo = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        const int stride = FloatsPerVertex * sizeof(float);
        const int glFloat = 0x1406;
        // Raylib binds these attribute slots to its standard names when it links a program.
        Rlgl.SetVertexAttribute(0, 3, glFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, glFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, glFloat, false, stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, glFloat, false, stride, 8 * sizeof(float));
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        return (vao, vbo, count);
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var (vao, vbo, _) in gpu.parts)
        {
            if (vao != 0) Rlgl.UnloadVertexArray(vao);
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        }
        gpu.parts = Array.Empty<(uint, uint, int)>();
    }

    /// <summary>The compiled program of a shader with a keyword set; null when it does not compile (warned once).</summary>
    public GpuProgram? Program(Shader shader, IReadOnlyList<string> keywords)
    {
        var key = keywords.Count == 0 ? "" : string.Join(' ', keywords.OrderBy(k => k, StringComparer.Ordinal));
        var cacheKey = (shader, shader.vertexSource, shader.fragmentSource, key);
        if (mPrograms.TryGetValue(cacheKey, out var found)) return found;
        var vs = WithDefines(shader.vertexSource, keywords);
        var fs = WithDefines(shader.fragmentSource, keywords);
        var loaded = Raylib.LoadShaderFromMemory(vs, fs);
        GpuProgram? program = null;
        if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault()) program = new GpuProgram { shader = loaded };
        else if (mFailedShaders.Add(shader.name)) Debug.LogWarning($"Shader '{shader.name}' does not compile; drawing its materials unlit");
        mPrograms[cacheKey] = program;
        return program;
    }

    private static string WithDefines(string source, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0) return source;
        var defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        // Defines go after the version line, which must come first.
        var firstLine = source.IndexOf('\n');
        return source.TrimStart().StartsWith("#version", StringComparison.Ordinal) && firstLine >= 0
            ? source[..(firstLine + 1)] + defines + source[(firstLine + 1)..]
            : defines + source;
    }

    /// <summary>The framebuffer of a render texture, (re)made to its size and depth.</summary>
    public GpuTarget Target(RenderTexture rt)
    {
        var t = mTargets.GetOrCreateValue(rt);
        if (t.fbo != 0 && t.width == rt.width && t.height == rt.height && t.depth == rt.depth) return t;
        Free(t);
        Rlgl.DrawRenderBatchActive();
        // A target first sampled in the middle of another target's pass must not leave that pass unbound.
        var previous = RaylibGpuGl.BoundFramebuffer();
        t.width = rt.width;
        t.height = rt.height;
        t.depth = rt.depth;
        t.fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.fbo);
        t.color = Rlgl.LoadTexture(null, rt.width, rt.height, PixelFormat.UncompressedR8G8B8A8, 1);
        Sampling(t.color, rt);
        Rlgl.FramebufferAttach(t.fbo, t.color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.depth == 16)
        {
            t.depthRb = Rlgl.LoadTextureDepth(rt.width, rt.height, true);
            Rlgl.FramebufferAttach(t.fbo, t.depthRb, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        else if (rt.depth >= 24)
        {
            // Raylib's own targets have no stencil; portals captured off-screen need one. (Raylib's attach
            // unbinds the framebuffer, so bind it again.)
            Rlgl.EnableFramebuffer(t.fbo);
            t.stencilRb = RaylibGpuGl.AttachDepthStencil(rt.width, rt.height);
        }
        if (!Rlgl.FramebufferComplete(t.fbo)) Debug.LogWarning($"Render texture '{rt.name}' could not be made complete on the GPU");
        // GL leaves a new texture's pixels undefined; a mask painted into over many frames must start empty.
        RaylibGpuGl.ClearTarget(t.fbo);
        RaylibGpuGl.BindFramebuffer(previous);
        if (!mAllTargets.Contains(t)) mAllTargets.Add(t);
        return t;
    }

    public void Release(RenderTexture rt)
    {
        if (mTargets.TryGetValue(rt, out var t)) Free(t);
    }

    private static void Free(GpuTarget t)
    {
        if (t.fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Raylib deletes the depth (or depth-stencil) attachment with the framebuffer; the colour is ours.
        Rlgl.UnloadFramebuffer(t.fbo);
        if (t.color != 0) Rlgl.UnloadTexture(t.color);
        t.fbo = t.color = t.depthRb = t.stencilRb = 0;
    }

    /// <summary>Frees the GPU copies of textures and meshes that were destroyed or collected.</summary>
    public void Sweep()
    {
        mAllTextures.RemoveAll(e =>
        {
            if (e.owner.TryGetTarget(out var t) && !t.isDestroyed) return false;
            if (e.gpu.id != 0) Rlgl.UnloadTexture(e.gpu.id);
            e.gpu.id = 0;
            return true;
        });
        mAllMeshes.RemoveAll(e =>
        {
            if (e.owner.TryGetTarget(out var m) && !m.isDestroyed) return false;
            Free(e.gpu);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in mAllTextures)
            if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
        mAllTextures.Clear();
        foreach (var (_, gpu) in mAllMeshes) Free(gpu);
        mAllMeshes.Clear();
        foreach (var t in mAllTargets) Free(t);
        mAllTargets.Clear();
        foreach (var p in mPrograms.Values)
            if (p is not null) Raylib.UnloadShader(p.shader);
        mPrograms.Clear();
    }
}
