/*
 * Checks the numbers that reach the shaders: fog through global shader values, dissolve and fur
 * through properties of their materials. Each component has a builder that sets up its scene,
 * after which the tests step the host where needed and read the values back by property name. Fog
 * and fur are configured on an inactive object and then activated, while the dissolve is filled in
 * on an active one and read after the next step.
 */
using System.Numerics;
using Fog_global2;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Content;

/// <summary>Fog, dissolve and fur: the values they hand to the content's shaders.</summary>
public sealed class ShaderParameterTests : ClientTest
{
    private static Fog_global MakeFog(float start, float end, bool enable)
    {
        var go = new GameObject("Fog");
        go.SetActive(false);
        var fog = go.AddComponent<Fog_global>();
        fog.FogStart = start;
        fog.FogEnd = end;
        fog.FogBottom = -2f;
        fog.FogTop = 7f;
        fog.EnableFog = enable;
        fog.FogColor = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        // Activation alone must push the values, since a test reads them without stepping the
        // host.
        go.SetActive(true);
        return fog;
    }

    /// <summary>
    /// The factors fit -1 / (end - start) and end / (end - start): 10 to 30 gives -1/20 = -0.05 and
    /// 30/20 = 1.5. Distance times the first plus the second then falls from 1 at the start to 0 at
    /// the end. Turning fog off clears the colour and leaves the factors.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, true, -0.05f, 1.5f)]
    [InlineData(0f, 4f, false, -0.25f, 1f)]
    public void Fog_pushes_its_distance_factors_height_band_and_colour(float start, float end, bool enable, float a, float b)
    {
        MakeFog(start, end, enable);
        var p = Shader.GetGlobalVector(Fog_global.FogParameter);
        Assert.Equal(a, p.X, 5);
        Assert.Equal(b, p.Y, 5);
        Assert.Equal((-2f, 7f), (p.Z, p.W));
        Assert.Equal(enable ? new Color(0.2f, 0.3f, 0.4f, 0.5f) : Color.clear, Shader.GetGlobalColor(Fog_global.FogColorName));
    }

    [Fact]
    public void Fog_follows_setting_changes_each_frame()
    {
        var fog = MakeFog(10, 30, true);
        fog.FogEnd = 20;
        Host.Step();
        // With the end at 20 the second factor becomes 20 / (20 - 10) = 2.
        Assert.Equal(2f, Shader.GetGlobalVector(Fog_global.FogParameter).Y, 5);
    }

    [Fact]
    public void Fog_with_an_empty_range_pushes_no_fog_and_says_so_once()
    {
        MakeFog(12, 12, true);
        Host.Step(5);
        // A range of 12 to 12 would divide by zero. The pair (0, 1) gives a factor of 1 at any
        // distance, and the clear colour goes with it.
        Assert.Equal(new Vector4(0, 1, -2, 7), Shader.GetGlobalVector(Fog_global.FogParameter));
        Assert.Equal(Color.clear, Shader.GetGlobalColor(Fog_global.FogColorName));
        Assert.Single(Lines(LogType.Warning), l => l.Contains("Fog_global"));
    }

    /// <summary>
    /// Puts each renderer on a child, so the component has to search below the model roots it is
    /// given. The materials returned are the instances assigned as shared, so a test sees what is
    /// written to them.
    /// </summary>
    private static (DissolvePluralModel dissolve, Material a, Material b, Transform target) MakeDissolve(bool distort, bool sphere)
    {
        Material a = new("Dissolve"), b = new("Dissolve");
        GameObject Model(string name, Material m)
        {
            var root = new GameObject(name);
            var child = new GameObject(name + "Mesh", typeof(MeshFilter), typeof(MeshRenderer));
            child.GetComponent<MeshRenderer>()!.sharedMaterial = m;
            child.transform.SetParent(root.transform);
            return root;
        }
        var target = new GameObject("Sphere");
        if (sphere) target.AddComponent<SphereCollider>().radius = 2.5f;
        var go = new GameObject("Dissolve");
        var d = go.AddComponent<DissolvePluralModel>();
        d.DISTORT_ON = distort;
        d.target = target.transform;
        d.ModelA.Add(Model("A", a));
        d.ModelB.Add(Model("B", b));
        return (d, a, b, target.transform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dissolve_marks_model_a_minus_one_and_model_b_one_with_the_keyword_as_set(bool distort)
    {
        var (_, a, b, _) = MakeDissolve(distort, sphere: true);
        Host.Step();
        Assert.Equal(-1f, a.GetFloat("_DissolveObjectSlect"));
        Assert.Equal(1f, b.GetFloat("_DissolveObjectSlect"));
        Assert.Equal(distort, a.IsKeywordEnabled(DissolvePluralModel.DistortKeyword));
        Assert.Equal(distort, b.IsKeywordEnabled(DissolvePluralModel.DistortKeyword));
        foreach (var m in new[] { a, b })
        {
            // The sphere's radius is 2.5, yet the range is still 1 because the target has not
            // moved; the next test moves it and gets 2.5.
            Assert.Equal(1f, m.GetFloat("_DissolveRange"));
            Assert.Equal(8f, m.GetFloat("_NoiseScale"));
            Assert.Equal(Color.blue, m.GetColor("_EdgeColor"));
            Assert.Equal(1f, m.GetFloat("_EdgeColorIntensity"));
        }
    }

    [Theory]
    [InlineData(true, 2.5f)]
    [InlineData(false, 1f)]
    public void A_moving_target_pushes_its_position_and_its_sphere_size(bool sphere, float size)
    {
        var (d, a, b, target) = MakeDissolve(false, sphere);
        // Runs the component once with the target at its starting place, so that the move below
        // counts as a change. Without a sphere collider the size stays 1.
        Host.Step();
        target.position = new Vector3(3, 4, 5);
        Host.Step();
        Assert.Equal(size, d.Size);
        foreach (var m in new[] { a, b })
        {
            Assert.Equal(new Vector4(3, 4, 5, 1), m.GetVector("_DissolveTarget"));
            Assert.Equal(size, m.GetFloat("_DissolveRange"));
        }
    }

    /// <summary>
    /// Activates the object last, so the mesh, the material and the layer count are in place when
    /// the fur starts.
    /// </summary>
    private static CommandDrawFur MakeFur(int count, bool mesh = true)
    {
        var go = new GameObject("Fur");
        go.SetActive(false);
        if (mesh) go.AddComponent<MeshFilter>().sharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var material = new Material("Fur") { enableInstancing = true };
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.transform.localScale = new Vector3(2, 1, 1);
        var fur = go.AddComponent<CommandDrawFur>();
        fur.DrawCount = count;
        go.SetActive(true);
        return fur;
    }

    [Fact]
    public void Fur_layers_get_offsets_one_over_count_up_to_one_and_a_scaled_length()
    {
        var fur = MakeFur(4);
        Host.Step();
        // Layer i gets (i + 1) / count, so four layers run from 0.25 to 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, fur.layerOffsets);
        Assert.Equal(4, fur.layerMatrices.Length);
        // The 2 is the object's X scale from MakeFur; the length comes to about 0.585.
        Assert.Equal(0.3f * 2f / 1.025f, fur.material!.GetFloat("_FurLength"), 5);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5000, CommandDrawFur.MaxLayers)]
    public void Fur_layer_count_is_held_to_what_one_instanced_draw_takes(int asked, int used)
    {
        var fur = MakeFur(asked);
        Host.Step();
        // The limit is written back to DrawCount itself: zero and negative counts become 1, and
        // 5000 becomes MaxLayers.
        Assert.Equal(used, fur.DrawCount);
        Assert.Equal(used, fur.layerOffsets.Length);
        // The outermost layer sits at 1 for each count, including a single layer, where 1 / 1 is
        // the sole offset.
        Assert.Equal(1f, fur.layerOffsets[^1]);
    }

    [Fact]
    public void Outer_fur_layers_trail_a_moving_object_and_catch_up()
    {
        var fur = MakeFur(30);
        // Sets the layers at the origin first, so that the move leaves the outer ones something to
        // trail from.
        Host.Step();
        fur.transform.position = new Vector3(1, 0, 0);
        Host.Step();
        var inner = fur.layerMatrices[0].Translation.X;
        var outer = fur.layerMatrices[^1].Translation.X;
        Assert.True(outer < inner, $"outer {outer}, inner {inner}");
        Host.StepSeconds(3);
        Assert.Equal(1f, fur.layerMatrices[^1].Translation.X, 2);
    }

    [Fact]
    public void Fur_without_a_mesh_draws_nothing_and_says_so_once()
    {
        var fur = MakeFur(4, mesh: false);
        Host.Step(5);
        // The offsets must be an empty array, not null, and five steps must not repeat the
        // warning.
        Assert.Empty(fur.layerOffsets);
        Assert.Single(Lines(LogType.Warning), l => l.Contains("CommandDrawFur"));
    }
}
