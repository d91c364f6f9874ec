/*
 * Checks how a material and its shader together decide the render state, and who owns a material
 * when renderers share it. The state tests set properties on a material and read the outcome
 * through StateOf, with no drawing involved. The others cover the fallback for unknown shader
 * names, the private copies a renderer makes, and global shader properties.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Tests.Rendering;

public class MaterialStateTests : EngineTest
{
    /// <summary>
    /// Starts from the shader the renderer would really use, which may be the fallback, and then
    /// fills its declarations with the material's values. The result is worked out on each call, so
    /// a later SetInt shows only in a new call.
    /// </summary>
    private static RenderState StateOf(Material m) =>
        ShaderRenderDeclarations.For(EngineContext.Current.Rendering.ShaderFor(m)).Resolve(m);

    /// <summary>
    /// The integers are the numeric values of the compare functions, as content stores them in
    /// material properties.
    /// </summary>
    [Theory]
    [InlineData(3, CompareFunction.Equal)]
    [InlineData(6, CompareFunction.NotEqual)]
    [InlineData(8, CompareFunction.Always)]
    [InlineData(0, CompareFunction.Disabled)]
    public void The_stencil_compare_function_follows_the_material_property_the_shader_names(int value, CompareFunction expected)
    {
        var m = new Material(BuiltinShaders.Lit);
        m.SetInt("_StencilComp", value);
        m.SetInt("_Stencil", 1);
        var s = StateOf(m);
        Assert.Equal(expected, s.stencilComp);
        Assert.Equal(1, s.stencilRef);
    }

    [Fact]
    public void A_content_shader_declares_its_state_by_pragma_with_numbers_or_property_names()
    {
        // The compare function is given as a property name and the other states as fixed values,
        // so only the first can vary between materials. The last argument is the queue that the
        // material takes over.
        var shader = new Shader("Content/Masked", BuiltinShaders.Vertex, """
            #version 330
            #pragma tarvelo stencil_comp _Comp
            #pragma tarvelo stencil_pass 2
            #pragma tarvelo zwrite 0
            #pragma tarvelo blend additive
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            """, 3100);
        var m = new Material(shader);
        // The property has not been set yet, which resolves to Disabled.
        Assert.Equal(CompareFunction.Disabled, StateOf(m).stencilComp);
        m.SetInt("_Comp", 5);
        var s = StateOf(m);
        Assert.Equal(CompareFunction.Greater, s.stencilComp);
        Assert.Equal(StencilOp.Replace, s.stencilPass);
        Assert.False(s.zWrite);
        Assert.Equal(BlendMode.Additive, s.blend);
        Assert.Equal(3100, m.renderQueue);
    }

    [Fact]
    public void An_unknown_shader_draws_unlit_and_warns_once_per_name()
    {
        var a = new Material("No/Such");
        // A second material with the same missing name must fall back too, yet add no second
        // warning.
        var b = new Material("No/Such");
        var rendering = EngineContext.Current.Rendering;
        Assert.Equal(BuiltinShaders.Fallback, rendering.ShaderFor(a).name);
        Assert.Equal(BuiltinShaders.Fallback, rendering.ShaderFor(b).name);
        Host.Step();
        Assert.Single(Host.LogTexts(LogType.Warning), t => t.Contains("No/Such"));
        Assert.Equal(BuiltinShaders.Lit, rendering.ShaderFor(new Material(BuiltinShaders.Lit)).name);
    }

    [Fact]
    public void Renderer_materials_are_private_copies_while_shared_materials_are_the_asset()
    {
        var shared = new Material(BuiltinShaders.UnlitColor) { color = Color.red, name = "Red" };
        var one = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var two = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        // The same asset fills both slots, to show that copies are made per slot and not per
        // distinct material.
        one.sharedMaterials = new[] { shared, shared };
        two.sharedMaterial = shared;

        var own = one.materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(shared, own[0]);
        Assert.NotSame(own[0], own[1]);
        // The single material property is slot 0 of the same copies. Asking again makes no new
        // one.
        Assert.Same(own[0], one.material);
        own[0].color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, two.sharedMaterial);
        // Changing the asset reaches the renderer that still shares it. The first renderer now
        // holds its copies in its shared slots as well, so it stays blue.
        shared.color = Color.green;
        Assert.Equal(Color.green, two.sharedMaterial!.color);
        Assert.Equal(Color.blue, one.sharedMaterials[0]!.color);
    }

    [Fact]
    public void Global_properties_are_readable_by_name()
    {
        Shader.SetGlobalVector("_FogParameter", new Vector4(-0.05f, 1.5f, 0, 10));
        Shader.SetGlobalColor("_FogColor", Color.gray);
        Assert.Equal(new Vector4(-0.05f, 1.5f, 0, 10), Shader.GetGlobalVector("_FogParameter"));
        Assert.Equal(Color.gray, Shader.GetGlobalColor("_FogColor"));
    }
}
