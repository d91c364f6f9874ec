using System.Globalization;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// The fixed-function state a shader asset declares, read from lines of its GLSL sources of the form
/// <c>#pragma tarvelo &lt;state&gt; &lt;value&gt;</c> (GL compilers skip pragmas they do not know). A value is a number
/// or the name of a material property that supplies it, so content switches a portal's stencil test with
/// <c>SetInt("_StencilComp", 3)</c>. States: stencil_ref, stencil_comp, stencil_pass, stencil_read_mask,
/// stencil_write_mask, color_mask (bits R 8, G 4, B 2, A 1), zwrite (0/1), ztest, cull, blend (opaque, alpha,
/// additive). Undeclared states keep <see cref="RenderState.Default"/>, except that transparent queues
/// (2500 and above) blend and leave depth alone unless declared otherwise.
/// </summary>
public sealed class ShaderRenderDeclarations
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Shader, ShaderRenderDeclarations> sCache = new();

    private readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
    private readonly string mVertex;
    private readonly string mFragment;

    private ShaderRenderDeclarations(Shader shader)
    {
        mVertex = shader.vertexSource;
        mFragment = shader.fragmentSource;
        Parse(mVertex);
        Parse(mFragment);
    }

    /// <summary>The declarations of a shader, parsed once per source text.</summary>
    public static ShaderRenderDeclarations For(Shader shader)
    {
        if (sCache.TryGetValue(shader, out var d) && ReferenceEquals(d.mVertex, shader.vertexSource) && ReferenceEquals(d.mFragment, shader.fragmentSource))
            return d;
        d = new ShaderRenderDeclarations(shader);
        sCache.AddOrUpdate(shader, d);
        return d;
    }

    /// <summary>The raw declared value of a state (a number or a property name), or null.</summary>
    public string? Declared(string state) => mValues.TryGetValue(state, out var v) ? v : null;

    /// <summary>The state a draw with <paramref name="material"/> (and optional overrides) uses.</summary>
    public RenderState Resolve(Material material, MaterialPropertyBlock? overrides = null)
    {
        var transparent = material.renderQueue >= 2500;
        var d = RenderState.Default;
        return new RenderState(
            Int("stencil_ref", d.stencilRef) & 255,
            (CompareFunction)Math.Clamp(Int("stencil_comp", 0), 0, 8),
            (StencilOp)Math.Clamp(Int("stencil_pass", 0), 0, 7),
            Int("stencil_read_mask", 255) & 255,
            Int("stencil_write_mask", 255) & 255,
            Int("color_mask", 15) & 15,
            Int("zwrite", transparent ? 0 : 1) != 0,
            (CompareFunction)Math.Clamp(Int("ztest", (int)CompareFunction.LessEqual), 0, 8),
            (CullMode)Math.Clamp(Int("cull", (int)CullMode.Back), 0, 2),
            Blend(transparent ? BlendMode.Alpha : BlendMode.Opaque));

        int Int(string state, int fallback)
        {
            if (!mValues.TryGetValue(state, out var v)) return fallback;
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var literal)) return (int)literal;
            if (overrides is not null && overrides.mFloats.TryGetValue(v, out var o)) return (int)o;
            return material.HasProperty(v) ? material.GetInt(v) : fallback;
        }

        BlendMode Blend(BlendMode fallback)
        {
            if (!mValues.TryGetValue("blend", out var v)) return fallback;
            return v.ToLowerInvariant() switch
            {
                "alpha" => BlendMode.Alpha,
                "additive" => BlendMode.Additive,
                "opaque" or "off" => BlendMode.Opaque,
                _ => fallback,
            };
        }
    }

    private void Parse(string source)
    {
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("#pragma", StringComparison.Ordinal)) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 4 && parts[1] == "tarvelo") mValues[parts[2]] = parts[3];
        }
    }
}
