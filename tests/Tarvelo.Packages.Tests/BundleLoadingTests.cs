/*
 * Exercises how AssetBundleManager loads, records and unloads bundles, using a sample project
 * copied into the device folder before each test. Two tables carry the state the tests watch:
 * AssetBundles holds a project's loaded bundles under their full names, and BundleLoadedAssets
 * holds the assets handed out, under short bundle names. Whether a bundle goes depends on both,
 * and on whether another loaded bundle needs it or it was loaded in its own right. Asynchronous
 * requests only finish while Run is polling.
 */
using OrvexManager;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class BundleLoadingTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public BundleLoadingTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        // xUnit shares one SampleProject across the class but constructs this class for each test,
        // so tests may delete or change the copied files without touching the built version.
        SampleProject.CopyFiles(sample.VersionFolder("1"), OrvexTools.DataPath(P));
    }

    /// <summary>
    /// Gives the full lower-case bundle name, as LoadAssetBundle and the AssetBundles keys use it.
    /// UnLoadAssetBundle and BundleLoadedAssets are used with the short name instead.
    /// </summary>
    private string K(string shortName) => (P + "_" + shortName).ToLowerInvariant();

    /// <summary>
    /// A project without a table counts as having nothing loaded. Ordinal sorting gives a fixed
    /// order, so expected lists must be sorted the same way.
    /// </summary>
    private string[] Loaded() => AssetBundleManager.AssetBundles.TryGetValue(P, out var t) ? t.Keys.Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// Brings both loading routes to one result, so a test can run the same checks on each; the
    /// asynchronous one must also end without an error.
    /// </summary>
    private AssetBundle? Load(string shortName, bool async)
    {
        if (!async) return AssetBundleManager.LoadAssetBundle(P, K(shortName));
        var request = AssetBundleManager.LoadAssetBundleAsync(P, K(shortName))!;
        Run(() => request.isDone);
        Assert.Equal("", request.error);
        return request.assetBundle;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependent_holds_its_dependencies_until_it_goes_unless_they_were_loaded_in_their_own_right(bool async)
    {
        var deps = AssetBundleManager.GetAssetBundleDependences(P, K("ui"));
        Assert.Contains(K("textures"), deps);
        Assert.DoesNotContain(K("configs"), deps);

        var ui = Load("ui", async);
        Assert.NotNull(ui);
        // Loading ui alone must bring in exactly its dependencies and nothing more.
        Assert.Equal(deps.Append(K("ui")).Order(StringComparer.Ordinal), Loaded());
        // True because the loaded ui needs textures; ui itself is needed by no loaded bundle,
        // hence false on the next line.
        Assert.True(AssetBundleManager.IsHaveInUseAssetBundleDependence(P, "textures"));
        Assert.False(AssetBundleManager.IsHaveInUseAssetBundleDependence(P, "ui"));
        AssetBundleManager.UnLoadAssetBundle(P, "ui");
        Assert.Empty(Loaded());
        Assert.True(ui!.isDestroyed);

        Load("ui", async);
        // textures is already in memory as a dependency of ui. Asking for it directly marks it as
        // wanted for itself, so unloading ui now leaves it while the other dependencies go.
        var textures = Load("textures", async);
        AssetBundleManager.UnLoadAssetBundle(P, "ui");
        Assert.Equal([K("textures")], Loaded());
        Assert.False(textures!.isDestroyed);
    }

    [Fact]
    public void Assets_come_from_the_mapped_bundle_and_are_recorded_once_until_released()
    {
        // Names ui as the bundle, yet logo is recorded under textures: the map decides where the
        // asset comes from.
        var logo = AssetBundleManager.LoadAsset<Texture2D>(P, "ui", "logo");
        Assert.NotNull(logo);
        Assert.Same(logo, AssetBundleManager.LoadAsset<Texture2D>(P, "logo"));
        var record = AssetBundleManager.BundleLoadedAssets[P];
        Assert.Equal(["textures"], record.Keys);
        Assert.Single(record["textures"]);

        // Loads are not counted: logo was loaded twice, but one release drops the record and
        // unloads the bundle.
        AssetBundleManager.UnloadAsset(P, logo);
        Assert.False(record.ContainsKey("textures"));
        Assert.Empty(Loaded());
    }

    [Fact]
    public void Releasing_an_asset_keeps_its_bundle_while_another_loaded_bundle_needs_it()
    {
        var logo = AssetBundleManager.LoadAsset<Texture2D>(P, "logo");
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(P, K("ui")));
        AssetBundleManager.UnloadAsset(P, logo);
        Assert.Contains(K("textures"), Loaded());
        // The record stays as an empty entry because the bundle is still loaded; when the bundle
        // goes at once, its key is removed too.
        Assert.Empty(AssetBundleManager.BundleLoadedAssets[P]["textures"]);
    }

    [Fact]
    public void Sub_assets_are_recorded_and_an_asset_the_map_does_not_know_is_not_released()
    {
        var sprites = AssetBundleManager.LoadAssetWithSubAssets<Sprite>(P, "textures", "logo");
        Assert.Equal(2, sprites!.Length);
        // Each of the two sprites is recorded separately, so both have to be released before
        // textures can go.
        Assert.Equal(2, AssetBundleManager.BundleLoadedAssets[P]["textures"].Count);
        Host.ClearLogs();
        // Release looks the bundle up by asset name and type. This texture is in no map, so the
        // call logs an error and changes nothing.
        AssetBundleManager.UnloadAsset(P, new Texture2D(1, 1) { name = "made-here" });
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("查询bundleName失败:projectName:" + P + " asset:made-here", StringComparison.Ordinal));
        Assert.Contains(K("textures"), Loaded());
        AssetBundleManager.UnloadAsset(P, sprites[0]);
        AssetBundleManager.UnloadAsset(P, sprites[1]);
        Assert.Empty(Loaded());
    }

    [Fact]
    public void Load_all_filters_by_exact_type_untyped_and_by_kind_typed()
    {
        var all = AssetBundleManager.LoadAllAssets(P, "textures")!;
        Assert.Contains(all, a => a is Sprite);
        Assert.Contains(all, a => a is Texture2D);
        // The untyped call compares exact types: the bundle holds Texture2D objects but none that
        // is precisely Texture. The generic call below accepts derived types and finds them.
        var exact = AssetBundleManager.LoadAllAssets(P, "textures", typeof(Texture))!;
        Assert.Empty(exact);
        var typed = AssetBundleManager.LoadAllAssets<Texture>(P, "textures")!;
        Assert.NotEmpty(typed);
        Assert.All(typed, t => Assert.IsType<Texture2D>(t));
        Assert.Throws<ArgumentNullException>(() => AssetBundleManager.ArrayCast(null!, typeof(Texture)));
    }

    [Fact]
    public void Asynchronous_asset_loads_report_progress_and_their_failures()
    {
        var load = AssetBundleManager.LoadAssetAsync<Texture2D>(P, "logo")!;
        var sawBundleDone = false;
        Run(() =>
        {
            // Some poll must see 0.8 or more before the load is done, so the request may not jump
            // from a low value straight to finished.
            if (load.progress >= 0.8f && !load.isDone) sawBundleDone = true;
            return load.isDone;
        });
        Assert.True(sawBundleDone);
        Assert.Equal(("", 1f), (load.error, load.progress));
        Assert.NotNull(load.asset);

        var all = AssetBundleManager.LoadAllAssetsAsync(P, "textures");
        // Three ways to fail: an unknown asset in a real bundle, an unknown bundle, and an empty
        // project name. Each still returns a request that completes with its own error.
        var missingAsset = AssetBundleManager.LoadAssetAsync(P, "textures", "nothing", typeof(Texture2D));
        var missingBundle = AssetBundleManager.LoadAllAssetsAsync(P, "nothing");
        var empty = AssetBundleManager.LoadAssetAsync("", "textures", "logo", typeof(Texture2D));
        Assert.Equal(0f, all.progress);
        Run(() => all.isDone && missingAsset.isDone && missingBundle.isDone && empty.isDone);
        Assert.Equal("", all.error);
        Assert.NotEmpty(all.assets!);
        Assert.Equal($"资源{P}/{P}_textures/nothing加载失败!", missingAsset.error);
        Assert.StartsWith($"加载AssetBundle:{P}/{P}_nothing 失败:AssetBundle:", missingBundle.error, StringComparison.Ordinal);
        Assert.Equal("项目名 bundle名 或 资源名为空! projectName: bundleName:textures assetName:logo ", empty.error);
        // Without a bundle name the map must supply one; when it cannot, the result is null
        // instead of a failed request, so callers have to check for it.
        Assert.Null(AssetBundleManager.LoadAssetAsync<Texture2D>(P, "not-in-the-map"));
        Assert.Contains(Logs(LogType.Error), l => l == "bundleName 查询失败: assetName: not-in-the-map type:" + typeof(Texture2D).FullName);
    }

    [Fact]
    public void Load_all_bundles_passes_over_files_that_are_not_bundles()
    {
        var request = AssetBundleManager.LoadAllAssetBundles(P)!;
        var seen = new List<float>();
        Run(() =>
        {
            seen.Add(request.progress);
            return request.isDone;
        });
        Assert.Equal("", request.error);
        // The copied folder also holds the mapping file, among others. Only the five bundles may
        // end up loaded, and skipping the rest must not set an error.
        Assert.Equal(new[] { "configs", "models", "scenes", "textures", "ui" }.Select(K), Loaded());
        Assert.Equal(1f, request.progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void Unloading_a_project_forgets_its_records_so_the_next_load_starts_clean()
    {
        var logo = AssetBundleManager.LoadAsset<Texture2D>(P, "logo");
        AssetBundleManager.LoadAssetBundle(P, K("ui"));
        AssetBundleManager.UnLoadAllAssetBundles(P, false);
        Assert.Empty(Loaded());
        Assert.False(AssetBundleManager.BundleLoadedAssets.ContainsKey(P));
        // Passing false unloads the bundles but leaves assets already handed out alive.
        Assert.False(logo!.isDestroyed);

        // Fresh bundles: ui again holds its dependencies and lets them go with it.
        AssetBundleManager.LoadAssetBundle(P, K("ui"));
        AssetBundleManager.UnLoadAssetBundle(P, "ui");
        Assert.Empty(Loaded());
    }

    [Fact]
    public void The_sweep_unloads_bundles_whose_assets_were_all_released()
    {
        var logo = AssetBundleManager.LoadAsset<Texture2D>(P, "logo");
        AssetBundleManager.LoadAssetBundle(P, K("ui"));
        // ui still needs textures, so this release only empties its record. Loading textures
        // directly next keeps it in memory when ui goes, which leaves a loaded bundle with an
        // empty record for the sweep.
        AssetBundleManager.UnloadAsset(P, logo);
        AssetBundleManager.LoadAssetBundle(P, K("textures"));
        AssetBundleManager.UnLoadAssetBundle(P, "ui");
        Assert.Equal([K("textures")], Loaded());
        // A bundle nothing was handed out from is never swept.
        AssetBundleManager.LoadAssetBundle(P, K("configs"));

        Host.frameTime = 10;
        // No manager call follows; stepping the host alone has to trigger the sweep. configs has
        // no record at all, unlike the emptied one of textures, and so survives.
        Host.Step(70);
        Assert.Equal([K("configs")], Loaded());
        Assert.False(AssetBundleManager.BundleLoadedAssets[P].ContainsKey("textures"));
    }

    [Fact]
    public void A_mapping_looked_up_before_install_is_read_again_once_the_file_is_there()
    {
        var path = OrvexTools.LocalResPath(P, OrvexConst.asset_bundle_mapping);
        var text = File.ReadAllText(path);
        File.Delete(path);
        // A lookup without the file gives an empty name, and that result must not be kept, or the
        // lookup after the file is restored would fail as well.
        Assert.Equal("", AssetBundleManager.GetBundleName(P, "logo", typeof(Texture2D)));
        File.WriteAllText(path, text);
        Assert.Equal("textures", AssetBundleManager.GetBundleName(P, "logo", typeof(Texture2D)));
    }
}
