/*
 * Packs the sample project into a temporary folder, starts a headless engine host and loads the
 * bundles back to check that assets, references, scenes and text survive the trip. The constructor
 * does the packing and starts the host for every test; the tests then load bundles through
 * Manifest and LoadWithDependencies. A bundle's dependencies must be loaded before its assets are
 * used, or references into them stay empty. Loaded bundles are static engine state, so Dispose has
 * to clear them between tests.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.PackTool.Tests;

/// <summary>The sample project packed by the tool and used the way the client uses bundles, headless.</summary>
public sealed class PackedDemoTests : IDisposable
{
    private readonly string mOut = Fixture.NewFolder();
    private readonly HeadlessHost mHost;

    public PackedDemoTests()
    {
        var (code, _, errors) = Fixture.Pack("bundles", "--source", Fixture.Demo, "--out", mOut, "--platform", "StandaloneLinux64");
        // Stops here with the tool's own messages, since otherwise each test would fail later on a
        // missing bundle.
        Assert.True(code == 0, errors);
        mHost = new HeadlessHost();
        mHost.Step();
    }

    public void Dispose()
    {
        // Bundles are unloaded while the host still runs, and the folder goes last, once nothing
        // should be reading from it.
        AssetBundle.UnloadAllAssetBundles(true);
        mHost.Dispose();
        Directory.Delete(mOut, true);
    }

    /// <summary>
    /// The manifest lives in the bundle named after the platform; it is loaded again on each call,
    /// not cached.
    /// </summary>
    private AssetBundleManifest Manifest() =>
        AssetBundle.LoadFromFile(Path.Combine(mOut, "StandaloneLinux64"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

    /// <summary>Loads a bundle after everything it needs, in the manifest's order.</summary>
    private AssetBundle LoadWithDependencies(string file)
    {
        foreach (var dep in Manifest().GetAllDependencies(file)) Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(mOut, dep)));
        return AssetBundle.LoadFromFile(Path.Combine(mOut, file))!;
    }

    [Fact]
    public void The_manifest_knows_every_bundle_and_its_transitive_dependencies()
    {
        var manifest = Manifest();
        Assert.Equal(new[] { "demo_configs.ab", "demo_models.ab", "demo_scenes.ab", "demo_textures.ab", "demo_ui.ab" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "demo_models.ab", "demo_textures.ab" }, manifest.GetAllDependencies("demo_ui.ab"));
        Assert.Equal(new[] { "demo_ui.ab" }, manifest.GetDirectDependencies("demo_scenes.ab"));
        // The scene bundle refers directly only to demo_ui.ab; the other two come in through that
        // bundle's own dependencies.
        Assert.Equal(new[] { "demo_models.ab", "demo_textures.ab", "demo_ui.ab" }, manifest.GetAllDependencies("demo_scenes.ab"));
        Assert.Empty(manifest.GetAllDependencies("demo_textures.ab"));
        Assert.Equal(32, manifest.GetAssetBundleHash("demo_ui.ab").Length);
    }

    [Fact]
    public void A_packed_prefab_instantiates_with_its_texture_material_and_references()
    {
        var ui = LoadWithDependencies("demo_ui.ab");
        // Taken from the bundles already loaded, so the later Same checks compare against the very
        // object the prefab should refer to, not a second copy.
        var textures = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "demo_textures.ab");
        var logo = textures.LoadAsset<Texture2D>("logo")!;
        Assert.Equal((4, 2, FilterMode.Point, TextureWrapMode.Clamp), (logo.width, logo.height, logo.filterMode, logo.wrapMode));
        // Two opposite corners of the 4 by 2 image are checked, so a flipped or mirrored import
        // would show.
        Assert.Equal(new Color32(255, 0, 0, 255), logo.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), logo.GetPixel32(3, 1));

        var card = Object.Instantiate(ui.LoadAsset<GameObject>("Card")!);
        var view = card.GetComponent<CardView>()!;
        Assert.Equal("欢迎", view.title);
        Assert.Same(logo, view.texture);
        Assert.Equal("card", view.material!.name);
        Assert.Same(logo, view.material.mainTexture);
        Assert.Equal(new Vector2(2, 1), view.material.mainTextureScale);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), view.material.color);
        Assert.True(view.material.IsKeywordEnabled("CARD_GLOW"));
        Assert.Equal("logo_right", view.icon!.name);
        Assert.Same(logo, view.icon.texture);
        // The rectangle starts at x = 2 and is 2 wide, which covers columns 2 and 3: the right
        // half of the texture.
        Assert.Equal(new Rect(2, 0, 2, 2), view.icon.rect);
        Assert.Equal(4, view.model!.vertexCount);

        // References inside the copy point at the copy's own objects.
        Assert.Same(card.transform.Find("Label"), view.label);
        Assert.Equal(new Vector3(0, -1, 0), view.label!.localPosition);
        var badge = card.transform.Find("Badge")!.GetComponent<CardView>()!;
        Assert.Same(badge, view.badge);
        Assert.Equal("badge", badge.title);
        // Fires the root's event and looks at the child's counter, which proves that the packed
        // listener was bound to the copy's own badge.
        view.onTap.Invoke();
        Assert.Equal(1, badge.taps);
        Assert.True(card.activeInHierarchy);
        Assert.Empty(mHost.LogTexts(LogType.Error));

        // A component type the packer did not know kept its fields, its asset reference renamed for the bundle.
        var kept = card.GetComponent<MissingComponent>()!;
        Assert.Equal("Content.FromANewerBuild", kept.typeName);
        using var fields = System.Text.Json.JsonDocument.Parse(kept.fieldsJson);
        Assert.Equal(3, fields.RootElement.GetProperty("speed").GetInt32());
        var skin = fields.RootElement.GetProperty("skin");
        // In the kept JSON a reference is a pair of asset name and bundle file, so it can still be
        // resolved by a build that knows the type.
        Assert.Equal(("logo", "demo_textures.ab"), (skin.GetProperty("asset").GetString(), skin.GetProperty("bundle").GetString()));
    }

    [Fact]
    public void A_packed_scene_loads_by_name_and_the_config_table_reads_as_text()
    {
        LoadWithDependencies("demo_scenes.ab");
        var op = SceneManager.LoadSceneAsync("Gallery");
        // The load is asynchronous, so the host has to be stepped until the operation reports that
        // it is done.
        mHost.StepUntil(() => op.isDone, 10);
        Assert.Equal("", op.error);
        var frame = GameObject.Find("Frame")!.GetComponent<CardView>()!;
        Assert.Equal("card", frame.material!.name);
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);

        // No other bundle depends on the configs, so LoadWithDependencies did not bring them in
        // and they are loaded here.
        var configs = AssetBundle.LoadFromFile(Path.Combine(mOut, "demo_configs.ab"))!;
        // Tabs and CRLF line ends must come through untouched, since a table parser depends on
        // them.
        Assert.Equal("id\tparentId\tname\r\n110000\t0\tBeijing\r\n", configs.LoadAsset<TextAsset>("regions")!.text);
    }

    [Fact]
    public void A_missing_dependency_leaves_empty_references_instead_of_failing()
    {
        var ui = AssetBundle.LoadFromFile(Path.Combine(mOut, "demo_ui.ab"))!; // textures and models not loaded
        var view = Object.Instantiate(ui.LoadAsset<GameObject>("Card")!).GetComponent<CardView>()!;
        Assert.Null(view.texture);
        Assert.Null(view.model);
        // The material resolves with only demo_ui.ab loaded, so it survives, but its texture lies
        // in the absent bundle and is null.
        Assert.NotNull(view.material);
        Assert.Null(view.material!.mainTexture);
        // The warning names the bundle and asset, which is what tells a maintainer which load was
        // forgotten.
        Assert.Contains(mHost.LogTexts(LogType.Warning), w => w.Contains("demo_textures.ab/logo"));
        Assert.Empty(mHost.LogTexts(LogType.Exception));
    }
}
