/*
 * Exercises asset bundles from end to end: BundleFixtures or an AssetBundleBuilder writes a bundle
 * file into a folder of the test's own, AssetBundle loads it, and the test looks at the assets,
 * requests or scenes that come out. Asynchronous work moves on only as the test steps the Host
 * frame by frame, so progress and completion can be checked at exact points. The loaded bundles
 * are state shared by the whole AssetBundle class, and loading the same path again gives the
 * bundle already there. Tests therefore unload before they reload a file, and teardown unloads
 * whatever is left.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest, IDisposable
{
    private readonly string mDir = BundleFixtures.NewFolder();

    /// <summary>
    /// Implemented explicitly so that a call through IDisposable lands here, while the plain
    /// Dispose() on the last line still means the inherited one and does not call itself. Bundles
    /// are dropped before the folder goes, so that none stays registered for the next test.
    /// </summary>
    void IDisposable.Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(mDir, true);
        Dispose();
    }

    [Fact]
    public void Built_bundle_loads_every_asset_by_name_and_type()
    {
        var path = BundleFixtures.Write(mDir, BundleFixtures.Everything("demo_all.ab"));
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("demo_all.ab", bundle.name);
        // Six names stand for nine assets: logo is both a texture and a material, and the sheet's
        // two sprites are listed under the sheet's name rather than their own. Ordinal order puts
        // the capital C of Card first.
        Assert.Equal(new[] { "Card", "beep", "logo", "notes", "quad", "sheet" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));

        // One name, two types: the type picks.
        var texture = bundle.LoadAsset<Texture2D>("logo")!;
        var material = bundle.LoadAsset<Material>("logo")!;
        Assert.Equal((2, 2, TextureWrapMode.Clamp, FilterMode.Point), (texture.width, texture.height, texture.wrapMode, texture.filterMode));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel32(1, 0));
        Assert.Same(texture, material.mainTexture); // references inside a bundle share the loaded asset
        Assert.Equal(Color.green, material.color);
        Assert.Same(texture, bundle.LoadAsset("LOGO", typeof(Texture))); // names ignore case; base types match
        Assert.Null(bundle.LoadAsset<Font>("logo"));
        Assert.Null(bundle.LoadAsset<Texture2D>("nothing"));

        // Sub-assets: the sprites of a sheet.
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("sheet");
        Assert.Equal(new[] { "left", "right" }, sprites.Select(s => s.name));
        Assert.All(sprites, s => Assert.Same(bundle.LoadAsset<Texture2D>("sheet"), s.texture));
        Assert.Equal(new Rect(1, 0, 1, 2), sprites[1].rect);
        // The sheet's name also finds its sprites: asked for one Sprite, the bundle gives the
        // first, the same object as in the sub-asset list.
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("sheet"));
        Assert.Equal(2, bundle.LoadAllAssets<Texture2D>().Length);
        // Card, beep, notes and quad make four, the two logos six, and the sheet with its left and
        // right sprites nine.
        Assert.Equal(9, bundle.LoadAllAssets().Length);

        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.text);
        var mesh = bundle.LoadAsset<Mesh>("quad")!;
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.triangles);
        Assert.Equal(new Vector3(1, 1, 0), mesh.vertices[3]);
        // The bounds run from the origin to the corner at (1, 1, 0), which puts the centre
        // halfway, at 0.5 on both axes.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        var clip = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((2, 8000, 3), (clip.channels, clip.frequency, clip.samples));
        // Samples are counted per channel, so 3 samples in 2 channels fill 6 interleaved floats.
        var samples = new float[6];
        clip.GetData(samples, 0);
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, samples);

        var card = bundle.LoadAsset<GameObject>("Card")!;
        // Instantiating copies the object tree but not the assets it uses: material, texture and
        // sprite stay the bundle's own objects, while the reference to the child must point into
        // the copy and not back at the prefab.
        var copy = Object.Instantiate(card).GetComponent<Everything>()!;
        Assert.Same(material, copy.material);
        Assert.Same(texture, copy.texture);
        Assert.Same(sprites[1], copy.sprite);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.other);
        // A reference that can't be resolved logs a warning, so an empty list means that all of
        // the card's references were found.
        Assert.Empty(Host.LogTexts(LogType.Warning));
    }

    [Fact]
    public void Async_loads_of_one_file_share_one_bundle_and_finish_on_a_later_frame()
    {
        var path = BundleFixtures.Write(mDir, BundleFixtures.Everything("demo_all.ab"));
        var first = AssetBundle.LoadFromFileAsync(path);
        // The extra "." spells the same file differently; the request is shared only if paths are
        // normalised before they are compared.
        var second = AssetBundle.LoadFromFileAsync(Path.Combine(mDir, ".", "demo_all.ab"));
        Assert.Same(first, second);
        Assert.False(first.isDone);
        Assert.Equal(0f, first.progress);

        // One step is enough for this small file; the big-file test below covers a load that takes
        // several.
        Host.Step();
        Assert.Equal("", first.error);
        Assert.NotNull(first.assetBundle);
        Assert.Same(first.assetBundle, second.assetBundle);
        Assert.Same(first.assetBundle, AssetBundle.LoadFromFile(path));
        Assert.Same(first.assetBundle, AssetBundle.LoadFromFileAsync(path).assetBundle); // loaded: done at once

        var request = first.assetBundle!.LoadAssetAsync<Texture2D>("logo");
        Assert.False(request.isDone);
        Assert.Equal(0f, request.progress);
        Host.Step();
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Same(first.assetBundle.LoadAsset<Texture2D>("logo"), request.asset);

        var all = first.assetBundle.LoadAllAssetsAsync<Sprite>();
        // A name that isn't in the bundle still completes the request, with a null asset and an
        // error that gives the name, so a caller waiting for it doesn't hang.
        var missing = first.assetBundle.LoadAssetAsync<Texture2D>("nothing");
        Host.Step();
        Assert.Equal(2, all.allAssets.Length);
        Assert.Null(missing.asset);
        Assert.Contains("nothing", missing.error);
    }

    [Fact]
    public void A_big_file_reports_progress_frame_by_frame_and_a_sync_load_joins_a_load_in_flight()
    {
        var big = new AssetBundleBuilder("demo_big.ab");
        big.Add(new TextAsset(new byte[9 << 20]) { name = "blob" }); // a little over two read slices
        var path = BundleFixtures.Write(mDir, big);

        var request = AssetBundle.LoadFromFileAsync(path);
        var seen = new List<float>();
        // Records the progress after each step. The 9 MiB blob must take three: two partial values
        // that rise and stay below 1, then exactly 1 on the step that finishes the load.
        while (!request.isDone)
        {
            Host.Step();
            seen.Add(request.progress);
        }
        Assert.Equal(3, seen.Count);
        Assert.True(seen[0] > 0.3f && seen[0] < seen[1] && seen[1] < 1f, string.Join(", ", seen));
        Assert.Equal(1f, seen[2]);
        Assert.Equal(9 << 20, request.assetBundle!.LoadAsset<TextAsset>("blob")!.bytes.Length);
        // Without this unload the next request would find the bundle loaded and be done at once,
        // leaving no load in flight to join.
        request.assetBundle.Unload(true);

        var pending = AssetBundle.LoadFromFileAsync(path);
        // The blocking load finishes the pending request on the spot, with no frame stepped, and
        // both hand out the same bundle.
        var now = AssetBundle.LoadFromFile(path);
        Assert.NotNull(now);
        Assert.True(pending.isDone);
        Assert.Same(now, pending.assetBundle);
        // As many frames as the whole load took above, so an abandoned background read would have
        // time to finish and register a second bundle.
        Host.Step(3);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_file_replaced_or_deleted_while_loaded_leaves_the_loaded_bundle_whole()
    {
        // The notes text tells the two versions of the file apart.
        var path = BundleFixtures.Write(mDir, BundleFixtures.Everything("demo_all.ab", notes: "old"));
        var bundle = AssetBundle.LoadFromFile(path)!;

        // An update writes the new file beside the old one and moves it over, as a downloader does.
        var fresh = Path.Combine(mDir, "demo_all.ab.tmp");
        File.WriteAllBytes(fresh, BundleFixtures.Everything("demo_all.ab", notes: "new").Build());
        File.Move(fresh, path, overwrite: true);

        Assert.Equal("old", bundle.LoadAsset<TextAsset>("notes")!.text); // not read before the swap, still the old content
        // The path still belongs to the loaded bundle, so the new content is not picked up until
        // that bundle is unloaded.
        Assert.Same(bundle, AssetBundle.LoadFromFile(path));
        bundle.Unload(false);
        var reloaded = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("new", reloaded.LoadAsset<TextAsset>("notes")!.text);

        File.Delete(path);
        // The logo had not been asked for before the file was deleted, so its data can't come from
        // the path any more.
        Assert.NotNull(reloaded.LoadAsset<Texture2D>("logo"));
    }

    /// <summary>
    /// Each row is a label and a function that turns the bytes of a valid bundle into a broken
    /// file. The flipped byte changes a single bit near the end and leaves the length as it was, so
    /// only a check of the content can catch it. The padded file holds the whole valid bundle with
    /// 16 bytes after it and must be refused too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedFiles => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "header only", b => b[..24] },
        { "empty", _ => Array.Empty<byte>() },
        { "garbage", b => Enumerable.Range(0, b.Length).Select(i => (byte)(i * 31)).ToArray() },
        { "a PNG", _ => BundleFixtures.Checker("x", default, default).EncodeToPNG() },
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[c.Length - 3] ^= 0x40; return c; } },
        { "padded", b => b.Concat(new byte[16]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_or_foreign_files_give_a_load_error_not_an_exception(string what, Func<byte[], byte[]> damage)
    {
        var path = Path.Combine(mDir, "broken.ab");
        File.WriteAllBytes(path, damage(BundleFixtures.Everything("broken.ab").Build()));

        // The blocking load reports failure as null plus a logged error naming the file; the
        // asynchronous one below reports it on the request.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Host.LogTexts(LogType.Error), t => t.Contains("broken.ab"));

        var request = AssetBundle.LoadFromFileAsync(path);
        // The label becomes part of the wait, and 300 bounds it, so a request that never finishes
        // fails the test instead of hanging it.
        Host.StepUntil(() => request.isDone, 300, what);
        Assert.Null(request.assetBundle);
        Assert.NotEqual("", request.error);

        var absent = AssetBundle.LoadFromFileAsync(Path.Combine(mDir, "absent.ab"));
        Host.StepUntil(() => absent.isDone, 300);
        Assert.Null(absent.assetBundle);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(mDir, "absent.ab")));
        // Covers all four loads above: a failure may log an error but must not surface as a logged
        // exception.
        Assert.Empty(Host.LogTexts(LogType.Exception));
    }

    [Fact]
    public void Unload_with_objects_destroys_what_the_bundle_made_and_without_keeps_it()
    {
        var path = BundleFixtures.Write(mDir, BundleFixtures.Everything("demo_all.ab"));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var kept = bundle.LoadAsset<Texture2D>("logo")!;
        bundle.Unload(false);
        Assert.True(Object.IsAlive(kept));
        // After an unload the old bundle object answers with null and a logged error, even for an
        // asset it handed out before.
        Assert.Null(bundle.LoadAsset<Texture2D>("logo"));
        Assert.Contains(Host.LogTexts(LogType.Error), t => t.Contains("unloaded"));

        // Loads the file a second time, because the first bundle object can no longer load
        // anything.
        bundle = AssetBundle.LoadFromFile(path)!;
        var texture = bundle.LoadAsset<Texture2D>("logo")!;
        var card = bundle.LoadAsset<GameObject>("Card")!;
        var instance = Object.Instantiate(card);
        Assert.NotSame(kept, texture); // a reloaded bundle makes its assets afresh
        bundle.Unload(true);
        Assert.False(Object.IsAlive(texture));
        Assert.False(Object.IsAlive(card));
        Assert.True(Object.IsAlive(instance)); // instances belong to their scene, not to the bundle
        Assert.False(Object.IsAlive(instance.GetComponent<Everything>()!.material)); // but the assets they used are gone
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void References_across_bundles_resolve_when_the_dependency_is_loaded_and_stay_empty_when_not()
    {
        var art = new AssetBundleBuilder("demo_art.ab");
        // The same texture object goes into the art bundle and onto the card in the other one. The
        // ui bundle therefore stores only a reference by bundle and asset name, and lists
        // demo_art.ab as its dependency.
        var logo = BundleFixtures.Checker("logo", new Color32(9, 9, 9, 255), default);
        art.Add(logo);
        var ui = new AssetBundleBuilder("demo_ui.ab");
        var card = new GameObject("Card", detached: true);
        card.AddComponent<Everything>().texture = logo;
        ui.Add(card);
        var artPath = BundleFixtures.Write(mDir, art);
        var uiPath = BundleFixtures.Write(mDir, ui);
        Assert.Equal(new[] { "demo_art.ab" }, ui.dependencies);
        Assert.Empty(art.dependencies);

        // Loaded without the art bundle, the card itself still arrives; only its texture is null,
        // and the warning gives the missing asset as bundle/name.
        var uiBundle = AssetBundle.LoadFromFile(uiPath)!;
        var lonely = uiBundle.LoadAsset<GameObject>("Card")!;
        Assert.Null(lonely.GetComponent<Everything>()!.texture);
        Assert.Contains(Host.LogTexts(LogType.Warning), t => t.Contains("missing asset") && t.Contains("demo_art.ab/logo"));

        // Destroys the card that was loaded with the empty reference, so that the next load builds
        // it again, this time with the art bundle already present.
        uiBundle.Unload(true);
        var artBundle = AssetBundle.LoadFromFile(artPath)!;
        uiBundle = AssetBundle.LoadFromFile(uiPath)!;
        Assert.Same(artBundle.LoadAsset<Texture2D>("logo"), uiBundle.LoadAsset<GameObject>("Card")!.GetComponent<Everything>()!.texture);
    }

    /// <summary>
    /// For "a" the order comes from d needing e, and b and c both needing d: e, d, then b and c,
    /// with the shared d listed once. b comes before c although a was given "c, b". In the cycle x
    /// lists y but not itself, and an unknown name gives an empty list rather than an error.
    /// </summary>
    [Theory]
    [InlineData("a", "e,d,b,c")]
    [InlineData("b", "e,d")]
    [InlineData("e", "")]
    [InlineData("x", "y")]
    [InlineData("unknown", "")]
    public void Manifest_lists_all_dependencies_once_deepest_first(string bundle, string expected)
    {
        var manifest = new AssetBundleManifest();
        manifest.Set("c", new[] { "d" });
        manifest.Set("a", new[] { "c", "b" });
        manifest.Set("b", new[] { "d" });
        manifest.Set("d", new[] { "e" });
        manifest.Set("e", Array.Empty<string>());
        manifest.Set("x", new[] { "y" });
        manifest.Set("y", new[] { "x" }); // a cycle must not loop

        // Through a manifest bundle, as the package manager reads it.
        var builder = new AssetBundleBuilder("StandaloneLinux64");
        builder.Add(manifest);
        var loaded = AssetBundle.LoadFromFile(BundleFixtures.Write(mDir, builder))!
            .LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(expected, string.Join(",", loaded.GetAllDependencies(bundle)));
        // Names come back sorted, whatever the order of the Set calls, and include e, which has no
        // dependencies.
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "x", "y" }, loaded.GetAllAssetBundles());
    }

    [Fact]
    public void Scenes_in_a_bundle_load_by_name_replacing_or_beside()
    {
        var b = new AssetBundleBuilder("demo_scenes.ab");
        var level = new GameObject("Level", detached: true);
        level.AddComponent<Marker>().id = 7;
        b.AddScene("Level", new[] { level });
        b.AddScene("Overlay", new[] { new GameObject("Hud", detached: true) });
        var bundle = AssetBundle.LoadFromFile(BundleFixtures.Write(mDir, b))!;
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Level", "Overlay" }, bundle.GetAllScenePaths());

        // Read after the level was built, so only Awake calls made by loading the scene count.
        // Comparing with this value also keeps the static counter independent of other tests.
        var awakesBefore = Marker.awakeCount;
        var op = SceneManager.LoadSceneAsync("Level");
        Host.StepUntil(() => op.isDone, 10);
        Assert.Equal("", op.error);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.Equal(7, GameObject.Find("Level")!.GetComponent<Marker>()!.id);
        Assert.Equal(awakesBefore + 1, Marker.awakeCount);

        var overlay = SceneManager.LoadSceneAsync("Overlay", LoadSceneMode.Additive);
        Host.StepUntil(() => overlay.isDone, 10);
        // Additive loading leaves Level in place, where the first load made its scene the active
        // one.
        Assert.True(SceneManager.IsSceneLoaded("Level"));
        Assert.True(SceneManager.IsSceneLoaded("Overlay"));
        Assert.NotNull(GameObject.Find("Hud"));

        // The bundle supplies its scenes only while it is loaded. Afterwards the same name still
        // gives an operation that completes, but with an error.
        bundle.Unload(false);
        var gone = SceneManager.LoadSceneAsync("Level");
        Host.StepUntil(() => gone.isDone, 10);
        Assert.NotEqual("", gone.error);
    }
}
