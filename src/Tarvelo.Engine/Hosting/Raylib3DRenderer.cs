/*
 * Renders camera passes, full-screen blits and pixel read-back with direct GL calls beside
 * Raylib's own batch. A pass runs BeginCamera, then Draw, then EndCamera; mPass and the saved
 * matrices carry its state between those calls. For each item, Draw gets a vertex array from
 * mCache, sets the fixed-function state through Apply and hands over to DrawWith, which picks the
 * program and fills its uniforms. Blit shares that path with a quad of its own. Blit and
 * ReadPixels may run inside a pass or outside one, so both put back the framebuffer they found
 * bound.
 */
using System.Numerics;
using Raylib_cs;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Color = Tarvelo.Engine.Core.Color;
using Material = Tarvelo.Engine.Assets.Material;
using Shader = Tarvelo.Engine.Assets.Shader;
using Texture = Tarvelo.Engine.Assets.Texture;
using Texture2D = Tarvelo.Engine.Assets.Texture2D;
using RenderTexture = Tarvelo.Engine.Rendering.RenderTexture;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// The window host's 3D drawing. Camera matrices go to the shaders as they are (column-vector, GL clip space), and
/// viewports, scissors and read-back use GL's bottom-left window coordinates, which are the engine's: the only
/// mirror to Raylib's top-left frame is that its 2D batch (UI, overlays) is left in the state it expects after
/// every pass. Draws bypass Raylib's batch, so it is flushed before each pass and each state change of ours.
/// </summary>
internal sealed unsafe class Raylib3DRenderer : IRenderBackend, IDisposable
{
    private static readonly HashSet<string> sEngineUniforms = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matNormal", "matView", "matProjection", "_LightDir", "_LightColor", "_AmbientLight",
    };

    private readonly EngineContext mContext;
    private readonly RaylibGpuCache mCache = new();
    /// <summary>
    /// Keyed by GL program id. Entries stay valid because mCache unloads its programs only when it
    /// is disposed.
    /// </summary>
    private readonly Dictionary<uint, List<(string name, uint type, int loc)>> mUniforms = new();
    /// <summary>
    /// A vao of 0 means the quad is not uploaded yet; the first Blit does that and Dispose frees
    /// it.
    /// </summary>
    private (uint vao, uint vbo, int count) mQuad;
    /// <summary>
    /// Mirrors the framebuffer last bound through BindFbo, 0 being the window. Blit and ReadPixels
    /// return to this value, so binding a target here by another route would send them back to the
    /// wrong one.
    /// </summary>
    private uint mBoundFbo;
    /// <summary>
    /// Set from BeginCamera to EndCamera. While it is null, DrawWith supplies identity view and
    /// projection matrices and Blit goes back to the full window viewport.
    /// </summary>
    private CameraPass? mPass;
    private readonly Raylib3DModels mModels;
    /// <summary>
    /// Starts at -1 so that a first pass on frame 0 still sweeps.
    /// </summary>
    private int mSweptFrame = -1;
    /// <summary>
    /// There is one slot for each matrix, so passes must not nest: a second BeginCamera before
    /// EndCamera would overwrite the values to go back to.
    /// </summary>
    private Matrix4x4 mSavedProjection, mSavedModelview;

    public Raylib3DRenderer(EngineContext context)
    {
        mContext = context;
        context.Rendering.backend = this;
        mModels = new Raylib3DModels(context);
    }

    private RenderSystem Rendering => mContext.Rendering;

    // ---- camera passes ----

    public void BeginCamera(CameraPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        // Several cameras can render in one frame, but only the first of them pays for the sweep
        // of dead assets.
        if (mContext.Time.frameCount != mSweptFrame)
        {
            mSweptFrame = mContext.Time.frameCount;
            mCache.Sweep();
        }
        mPass = pass;
        Bind(pass.target);
        // Raylib's batch (world-space canvases drawn from the pass hook) then projects with this camera too.
        mSavedProjection = Rlgl.GetMatrixProjection();
        mSavedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(pass.projection);
        Rlgl.SetMatrixModelView(pass.view);
        var r = pass.pixelRect;
        RaylibGpuGl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        var flags = pass.camera.clearFlags;
        // The target, matrices and viewport are already set at this point, so a camera that clears
        // nothing draws over what is there.
        if (flags == CameraClearFlags.Nothing) return;
        // GL clears ignore the viewport but obey the scissor box, so this keeps the clear inside
        // the camera's rectangle and spares the rest of the target.
        RaylibGpuGl.Enable(RaylibGpuGl.ScissorTest);
        RaylibGpuGl.Scissor((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        // Clears also obey the write masks, so a mask left partly closed would leave old colour,
        // depth or stencil values behind.
        RaylibGpuGl.ColorMask(true, true, true, true);
        RaylibGpuGl.DepthMask(true);
        RaylibGpuGl.StencilMask(0xFF);
        RaylibGpuGl.ClearDepth(1.0);
        RaylibGpuGl.ClearStencil(0);
        // Depth and stencil are cleared for every flag that gets here, and colour only for the two
        // below, so a depth-only camera keeps the picture beneath it.
        var bits = RaylibGpuGl.DepthBufferBit | RaylibGpuGl.StencilBufferBit;
        if (flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var c = pass.camera.backgroundColor;
            RaylibGpuGl.ClearColor(c.r, c.g, c.b, c.a);
            bits |= RaylibGpuGl.ColorBufferBit;
        }
        RaylibGpuGl.Clear(bits);
        RaylibGpuGl.Disable(RaylibGpuGl.ScissorTest);
    }

    public void Draw(CameraPass pass, IReadOnlyList<DrawItem> items)
    {
        // Matrices apply from right to left: model first, then view, then projection. The last two
        // are the same for the whole pass, so they are multiplied once.
        var viewProjection = pass.projection * pass.view;
        foreach (var item in items)
        {
            var (vao, count) = mCache.MeshPart(item.mesh, item.subMesh);
            // A sub-mesh without triangles comes back from the cache as (0, 0) and has nothing to
            // draw.
            if (vao == 0 || count == 0) continue;
            Apply(item.state);
            DrawWith(item.shader, item.material, item.properties, viewProjection * item.model, item.model, vao, count);
        }
        Restore();
        // What the pass hook draws next (world-space canvases) is depth-tested against the scene.
        RaylibGpuGl.Enable(RaylibGpuGl.DepthTest);
    }

    public void EndCamera(CameraPass pass)
    {
        // The flush comes first because canvases queued during the pass must be drawn while its
        // matrices and target are still in place.
        Rlgl.DrawRenderBatchActive();
        Restore();
        Rlgl.SetMatrixProjection(mSavedProjection);
        Rlgl.SetMatrixModelView(mSavedModelview);
        Bind(null);
        RaylibGpuGl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        mPass = null;
        pass.target?.Touch();
    }

    // ---- blit and read-back ----

    public void Blit(Texture? source, RenderTexture? target, Material material, Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = mBoundFbo;
        Bind(target);
        var (w, h) = target is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (target.width, target.height);
        RaylibGpuGl.Viewport(0, 0, w, h);
        // Blend, colour mask and stencil still come from the shader and material. Only depth and
        // culling are overridden, so the quad covers the target whatever its depth buffer holds
        // and leaves that depth unchanged.
        var state = ShaderRenderDeclarations.For(shader).Resolve(material) with
        {
            zTest = CompareFunction.Always,
            zWrite = false,
            cull = CullMode.Off,
        };
        Apply(state);
        // The corners are already in clip space, so one upload serves every target size and the
        // matrices below are identity.
        if (mQuad.vao == 0) mQuad = RaylibGpuCache.Upload(FullScreenQuad(), 6);
        DrawWith(shader, material, null, Matrix4x4.Identity, Matrix4x4.Identity, mQuad.vao, mQuad.count);
        Restore();
        BindFbo(previous);
        // The viewport does not follow the framebuffer binding, so an interrupted pass needs its
        // own rectangle set again.
        if (mPass is { } pass) RaylibGpuGl.Viewport((int)pass.pixelRect.x, (int)pass.pixelRect.y, (int)pass.pixelRect.width, (int)pass.pixelRect.height);
        else RaylibGpuGl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        target?.Touch();
    }

    public bool ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = mBoundFbo;
        Bind(source);
        var (sw, sh) = source is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (source.width, source.height);
        var x0 = Math.Clamp((int)rect.x, 0, sw);
        var y0 = Math.Clamp((int)rect.y, 0, sh);
        // The size is cut to what remains of the source: with a source 100 wide, x = 90 and width
        // = 20 give w = 10. A rectangle wholly past the edge gives 0, and then nothing is read.
        var w = Math.Clamp((int)rect.width, 0, sw - x0);
        var h = Math.Clamp((int)rect.height, 0, sh - y0);
        var bytes = w > 0 && h > 0 ? RaylibGpuGl.ReadPixels(x0, y0, w, h) : Array.Empty<byte>();
        BindFbo(previous);

        // The whole destination is fetched, patched and written back, so pixels outside the copied
        // area keep their values.
        var pixels = destination.GetPixels32();
        var dw = destination.width;
        var dh = destination.height;
        for (var y = 0; y < h; y++)
        {
            var ty = destY + y;
            if (ty < 0 || ty >= dh) continue;
            for (var x = 0; x < w; x++)
            {
                var tx = destX + x;
                if (tx < 0 || tx >= dw) continue;
                // Rows are packed without padding at four bytes a pixel: with w = 10, the pixel at
                // x = 3, y = 2 starts at byte (2 * 10 + 3) * 4 = 92.
                var o = (y * w + x) * 4;
                pixels[ty * dw + tx] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
            }
        }
        destination.SetPixels32(pixels);
        return true;
    }

    /// <summary>
    /// The render texture stays usable: the cache zeroes its record, and the next use builds a new,
    /// cleared framebuffer.
    /// </summary>
    public void Release(RenderTexture texture) => mCache.Release(texture);

    // ---- drawing ----

    private void DrawWith(Shader shader, Material material, MaterialPropertyBlock? block, Matrix4x4 mvp, Matrix4x4 model, uint vao, int count)
    {
        // A shader that does not compile gives null, and the fallback is then tried without
        // keywords. If that is missing or fails too, the item is skipped.
        var program = mCache.Program(shader, material.shaderKeywords)
                      ?? (Shader.Find(BuiltinShaders.Fallback) is { } fallback ? mCache.Program(fallback, Array.Empty<string>()) : null);
        if (program is null) return;
        var id = program.shader.Id;
        Rlgl.EnableShader(id);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scale: a
        // model scaled by (2, 1, 1) scales normals by (0.5, 1, 1).
        var normal = Matrix4x4.Transpose(RenderMath.Inverse(model));
        // Counts the samplers met so far; each takes the next texture slot, in the order of the
        // uniform list.
        var unit = 0;
        // The program's active uniforms drive the loop, so a material value the shader does not
        // use costs nothing. Each continue inside the switch moves on to the next uniform.
        foreach (var (name, type, loc) in Uniforms(id, program))
        {
            switch (name)
            {
                case "mvp": Rlgl.SetUniformMatrix(loc, mvp); continue;
                case "matModel": Rlgl.SetUniformMatrix(loc, model); continue;
                case "matNormal": Rlgl.SetUniformMatrix(loc, normal); continue;
                case "matView": Rlgl.SetUniformMatrix(loc, mPass?.view ?? Matrix4x4.Identity); continue;
                case "matProjection": Rlgl.SetUniformMatrix(loc, mPass?.projection ?? Matrix4x4.Identity); continue;
                case "_LightDir":
                    // Without a sun the direction is straight down and the colour below is black.
                    SetVector(loc, type, new Vector4(Rendering.sun?.transform.forward ?? new Vector3(0, -1, 0), 0f));
                    continue;
                case "_LightColor":
                    var sun = Rendering.sun;
                    var lc = sun is null ? Color.black : sun.color * sun.intensity;
                    SetVector(loc, type, new Vector4(lc.r, lc.g, lc.b, 1f));
                    continue;
                case "_AmbientLight":
                    var a = Rendering.ambientLight;
                    SetVector(loc, type, new Vector4(a.r, a.g, a.b, a.a));
                    continue;
            }
            if (type == RaylibGpuGl.Sampler2D)
            {
                // The property block wins over the material, and the material over the globals. A
                // block entry holding null still wins and samples the default texture, while a
                // null in the material falls through to the globals.
                var tex = Lookup(block?.mTextures, name, out var fromBlock) ? fromBlock : material.GetTextureRaw(name)?.texture ?? Rendering.globals.GetTexture(name);
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(mCache.TextureId(tex));
                var u = unit;
                Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
                unit++;
                continue;
            }
            // Must come before the general vector case, which would give a missing value zero
            // scale and collapse the UVs to one point. For "_MainTex_ST" the scale and offset are
            // read from the material's "_MainTex" entry, or are (1, 1, 0, 0) when it has none.
            if (name.EndsWith("_ST", StringComparison.Ordinal) && type == RaylibGpuGl.FloatVec4)
            {
                var t = material.GetTextureRaw(name[..^3]);
                var st = block?.mVectors.TryGetValue(name, out var bst) == true ? bst
                    : t is null ? new Vector4(1, 1, 0, 0) : new Vector4(t.scale.X, t.scale.Y, t.offset.X, t.offset.Y);
                SetVector(loc, type, st);
                continue;
            }
            if (type is RaylibGpuGl.GlFloat or RaylibGpuGl.GlInt)
            {
                var f = block?.mFloats.TryGetValue(name, out var bf) == true ? bf
                    : material.TryGetFloatRaw(name, out var mf) ? mf : Rendering.globals.GetFloat(name);
                if (type == RaylibGpuGl.GlInt)
                {
                    // The cast drops the fraction, so 2.9 reaches the shader as 2.
                    var i = (int)f;
                    Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                }
                else Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                continue;
            }
            // Uniforms of a type not handled here or above are not set and keep the value the
            // program holds.
            if (type is RaylibGpuGl.FloatVec2 or RaylibGpuGl.FloatVec3 or RaylibGpuGl.FloatVec4)
            {
                // Same order of precedence as for textures. When nobody sets the main colour it is
                // all ones, so it does not blacken what it multiplies; other vectors become zero.
                Vector4 v;
                if (block?.mVectors.TryGetValue(name, out var bv) == true) v = bv;
                else if (material.TryGetVectorRaw(name, out var mv)) v = mv;
                else if (Rendering.globals.mValues.mVectors.TryGetValue(name, out var gv)) v = gv;
                else v = name == Material.MainColor ? Vector4.One : Vector4.Zero;
                SetVector(loc, type, v);
            }
        }
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        // Empties the slots used, highest first: two samplers clear slot 1 and then slot 0, so
        // later draws do not inherit these textures.
        for (var u = unit - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    /// <summary>
    /// True means the name is present, even when the texture stored under it is null; a missing map
    /// counts as empty.
    /// </summary>
    private static bool Lookup(Dictionary<string, Texture?>? map, string name, out Texture? value)
    {
        value = null;
        return map is not null && map.TryGetValue(name, out value);
    }

    /// <summary>
    /// Only the components the uniform's type has are sent, so a vec3 takes x, y and z and ignores
    /// w.
    /// </summary>
    private static void SetVector(int loc, uint type, Vector4 v)
    {
        var kind = type switch
        {
            RaylibGpuGl.FloatVec2 => ShaderUniformDataType.Vec2,
            RaylibGpuGl.FloatVec3 => ShaderUniformDataType.Vec3,
            _ => ShaderUniformDataType.Vec4,
        };
        Rlgl.SetUniform(loc, &v, (int)kind, 1);
    }

    private List<(string name, uint type, int loc)> Uniforms(uint id, RaylibGpuCache.GpuProgram program)
    {
        if (mUniforms.TryGetValue(id, out var list)) return list;
        // GL lists some active uniforms that have no location, such as members of uniform blocks;
        // these are dropped because they cannot be set one by one.
        list = RaylibGpuGl.ActiveUniforms(id).Select(u => (u.name, u.type, program.Location(u.name))).Where(u => u.Item3 >= 0).ToList();
        mUniforms[id] = list;
        return list;
    }

    /// <summary>
    /// Sets the state anew for each draw instead of comparing it with the last one, so items do not
    /// depend on their order. Restore must follow before Raylib draws again.
    /// </summary>
    private static void Apply(RenderState s)
    {
        // GL writes depth only while the depth test is enabled. The test therefore stays on for a
        // Disabled compare, which gets a substitute function, and zWrite keeps its effect.
        RaylibGpuGl.Enable(RaylibGpuGl.DepthTest);
        RaylibGpuGl.DepthFunc(RaylibGpuGl.CompareToGl(s.zTest == CompareFunction.Disabled ? 8 : (int)s.zTest));
        RaylibGpuGl.DepthMask(s.zWrite);
        // Bits 8, 4, 2 and 1 stand for red, green, blue and alpha, so a mask of 14 writes colour
        // and leaves alpha alone.
        RaylibGpuGl.ColorMask((s.colorMask & 8) != 0, (s.colorMask & 4) != 0, (s.colorMask & 2) != 0, (s.colorMask & 1) != 0);
        if (s.cull == CullMode.Off) RaylibGpuGl.Disable(RaylibGpuGl.CullFace);
        else
        {
            // Engine meshes wind clockwise seen from their front, and the picture is not mirrored on screen
            // (only view depth is), so clockwise stays front for GL too.
            RaylibGpuGl.FrontFace(clockwise: true);
            RaylibGpuGl.Enable(RaylibGpuGl.CullFace);
            RaylibGpuGl.CullFaceMode(s.cull == CullMode.Front ? RaylibGpuGl.Front : RaylibGpuGl.Back);
        }
        switch (s.blend)
        {
            case Tarvelo.Engine.Rendering.BlendMode.Opaque:
                RaylibGpuGl.Disable(RaylibGpuGl.Blend);
                break;
            case Tarvelo.Engine.Rendering.BlendMode.Additive:
                RaylibGpuGl.Enable(RaylibGpuGl.Blend);
                RaylibGpuGl.BlendFunc(RaylibGpuGl.SrcAlpha, RaylibGpuGl.One);
                break;
            default:
                RaylibGpuGl.Enable(RaylibGpuGl.Blend);
                RaylibGpuGl.BlendFunc(RaylibGpuGl.SrcAlpha, RaylibGpuGl.OneMinusSrcAlpha);
                break;
        }
        if (!s.usesStencil)
        {
            // With the test off GL neither checks nor writes stencil, so the function and masks of
            // an earlier item can stay as they are.
            RaylibGpuGl.Disable(RaylibGpuGl.StencilTest);
            return;
        }
        RaylibGpuGl.Enable(RaylibGpuGl.StencilTest);
        RaylibGpuGl.StencilFunc(RaylibGpuGl.CompareToGl((int)s.stencilComp), s.stencilRef, (uint)s.stencilReadMask);
        RaylibGpuGl.StencilOp(0x1E00, 0x1E00, RaylibGpuGl.StencilOpToGl((int)s.stencilPass));
        RaylibGpuGl.StencilMask((uint)s.stencilWriteMask);
    }

    /// <summary>Back to what Raylib's 2D batch expects: no depth or stencil test, back faces culled, alpha blending.</summary>
    private static void Restore()
    {
        RaylibGpuGl.Disable(RaylibGpuGl.StencilTest);
        // The write masks are opened again because they would also limit later clears, not only
        // draws.
        RaylibGpuGl.StencilMask(0xFF);
        RaylibGpuGl.ColorMask(true, true, true, true);
        RaylibGpuGl.DepthMask(true);
        RaylibGpuGl.DepthFunc(RaylibGpuGl.CompareToGl((int)CompareFunction.LessEqual));
        RaylibGpuGl.Disable(RaylibGpuGl.DepthTest);
        // Undoes the clockwise winding set by Apply; otherwise the culling below would remove the
        // batch's own quads.
        RaylibGpuGl.FrontFace(clockwise: false);
        RaylibGpuGl.Enable(RaylibGpuGl.CullFace);
        RaylibGpuGl.CullFaceMode(RaylibGpuGl.Back);
        RaylibGpuGl.Enable(RaylibGpuGl.Blend);
        RaylibGpuGl.BlendFunc(RaylibGpuGl.SrcAlpha, RaylibGpuGl.OneMinusSrcAlpha);
    }

    /// <summary>
    /// Null means the window. Otherwise the cache may first build the framebuffer, or rebuild it
    /// after a change of size or depth.
    /// </summary>
    private void Bind(RenderTexture? target) => BindFbo(target is null ? 0u : mCache.Target(target).fbo);

    private void BindFbo(uint fbo)
    {
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
        mBoundFbo = fbo;
    }

    /// <summary>
    /// Two triangles in the vertex layout that RaylibGpuCache.Upload expects. Position z and the
    /// normal's x and y keep the array's zeros.
    /// </summary>
    private static float[] FullScreenQuad()
    {
        var corners = new (float x, float y)[] { (-1, -1), (-1, 1), (1, 1), (-1, -1), (1, 1), (1, -1) };
        var data = new float[corners.Length * RaylibGpuCache.FloatsPerVertex];
        for (var i = 0; i < corners.Length; i++)
        {
            var o = i * RaylibGpuCache.FloatsPerVertex;
            data[o] = corners[i].x;
            data[o + 1] = corners[i].y;
            data[o + 5] = 1f;
            // Maps clip space -1..1 to UV 0..1, so corner (-1, 1) gets UV (0, 1).
            data[o + 6] = (corners[i].x + 1f) * 0.5f;
            data[o + 7] = (corners[i].y + 1f) * 0.5f;
            data[o + 8] = data[o + 9] = data[o + 10] = data[o + 11] = 1f;
        }
        return data;
    }

    public void Dispose()
    {
        // The context's slots are emptied only if they still hold this renderer's objects, so a
        // successor that has registered itself stays in place.
        if (mContext.Rendering.backend == this) mContext.Rendering.backend = null;
        if (mContext.Rendering.modelImporter == mModels) mContext.Rendering.modelImporter = null;
        // These calls and the cache's clean-up delete GL objects, so Dispose must run while the
        // window's GL context still exists.
        if (mQuad.vao != 0) Rlgl.UnloadVertexArray(mQuad.vao);
        if (mQuad.vbo != 0) Rlgl.UnloadVertexBuffer(mQuad.vbo);
        mCache.Dispose();
    }
}
