/*
 * Checks loading by path, asynchronous loading, scene files and the release of unused assets
 * against real files on disk. The constructor fills a scratch folder with textures, a settings
 * file, text, a prefab and a scene, then starts a headless host whose built-in data path is that
 * folder. Each test goes through the static Resources or SceneManager calls and steps the host by
 * hand whenever work finishes on a later frame. Dispose ends the host and removes the folder.
 */
using System.Runtime.CompilerServices;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Tests.Assets;

/// <summary>Built-in resources from a scratch data folder (a host of its own, to point it there).</summary>
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder already exists when files
    /// are written into it.
    /// </summary>
    private readonly string mDir = BundleFixtures.NewFolder();
    private readonly HeadlessHost mHost;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(mDir, "prefabs", "ui"));
        Directory.CreateDirectory(Path.Combine(mDir, "textures"));
        Directory.CreateDirectory(Path.Combine(mDir, "scenes"));
        File.WriteAllBytes(Path.Combine(mDir, "textures", "logo.png"),
            BundleFixtures.Checker("logo", new Color32(10, 20, 30, 255), new Color32(40, 50, 60, 255)).EncodeToPNG());
        // Two named sprites on one image: their order here is the order LoadAll is expected to
        // give, and "dot", being first, is what a plain Load of a Sprite returns.
        File.WriteAllText(Path.Combine(mDir, "textures", "logo.png.meta"),
            """{ "filterMode": "Point", "sprites": [ { "name": "dot", "rect": [0, 0, 1, 1] }, { "name": "bar", "rect": [0, 0, 2, 1], "pivot": [0, 0] } ] }""");
        File.WriteAllBytes(Path.Combine(mDir, "textures", "plain.png"),
            BundleFixtures.Checker("plain", default, default).EncodeToPNG());
        // The text starts with a byte order mark and holds a Windows line break; the load test
        // expects the mark to be dropped and the line break to be kept.
        File.WriteAllText(Path.Combine(mDir, "textures", "notes.txt"), "\uFEFFline one\r\nline two");
        const string card = """
        { "format": 1, "roots": [ { "name": "UIStartup", "components": [ { "type": "Everything", "fields": {
            "texture": { "asset": "textures/logo", "type": "Texture2D" },
            "sprite": { "asset": "textures/logo", "sub": "bar", "type": "Sprite" },
            "other": { "node": "UIStartup/Panel" } } } ],
          "children": [ { "name": "Panel" } ] } ] }
        """;
        File.WriteAllText(Path.Combine(mDir, "prefabs", "ui", "UIStartup.prefab"), card);
        // Replace changes the root's name and the "UIStartup/Panel" node path together, so the
        // inner reference still resolves in the scene as "IntroRoot/Panel".
        File.WriteAllText(Path.Combine(mDir, "scenes", "Intro.scene"), card.Replace("UIStartup", "IntroRoot"));
        mHost = new HeadlessHost(new EngineOptions { BuiltInDataPath = mDir, EchoLogToConsole = false });
        mHost.Step();
    }

    public void Dispose()
    {
        // The host is disposed before the data folder it was pointed at is deleted.
        mHost.Dispose();
        Directory.Delete(mDir, true);
    }

    [Fact]
    public void Load_finds_a_path_of_the_requested_type_and_shares_it()
    {
        var prefab = Resources.Load<GameObject>("prefabs/ui/UIStartup")!;
        Assert.Equal("UIStartup", prefab.name);
        // A leading slash makes no difference: both spellings must give the same instance, not a
        // second copy.
        Assert.Same(prefab, Resources.Load<GameObject>("/prefabs/ui/UIStartup"));
        // The path exists but holds a prefab, so asking for a texture gives null, just as the
        // missing paths below do.
        Assert.Null(Resources.Load<Texture2D>("prefabs/ui/UIStartup"));
        Assert.Null(Resources.Load("prefabs/ui/Nothing"));
        Assert.Null(Resources.Load("nowhere/at/all"));

        var logo = Resources.Load<Texture2D>("textures/logo")!;
        Assert.Equal(FilterMode.Point, logo.filterMode);
        Assert.Equal(new Color32(10, 20, 30, 255), logo.GetPixel32(0, 0));
        var all = prefab.GetComponent<Everything>()!;
        Assert.Same(logo, all.texture);
        // The prefab names the image "textures/logo" with "sub" set to "bar", which picks the
        // second sprite rather than the first.
        Assert.Equal("bar", all.sprite!.name);
        Assert.Same(logo, all.sprite.texture);
        Assert.Same(prefab.transform.GetChild(0).gameObject, all.other);

        Assert.Equal(new[] { "dot", "bar" }, Resources.LoadAll<Sprite>("textures/logo").Select(s => s.name));
        Assert.Equal("dot", Resources.Load<Sprite>("textures/logo")!.name);
        var whole = Resources.Load<Sprite>("textures/plain")!; // no sprite settings: the whole image
        Assert.Equal(new Rect(0, 0, 2, 2), whole.rect);
        Assert.Equal("line one\r\nline two", Resources.Load<TextAsset>("textures/notes")!.text);
        // Also covers the failed loads above: a missing path or a wrong type gives null without a
        // warning.
        Assert.Empty(mHost.LogTexts(LogType.Warning));
    }

    [Fact]
    public void Load_async_finishes_on_the_next_frame()
    {
        var request = Resources.LoadAsync<GameObject>("prefabs/ui/UIStartup");
        var missing = Resources.LoadAsync<GameObject>("prefabs/ui/Nothing");
        // Neither request may complete inside the call itself; one step of the host finishes both,
        // including the one whose path does not exist, which ends with a null asset.
        Assert.False(request.isDone);
        mHost.Step();
        Assert.True(request.isDone && missing.isDone);
        Assert.Same(Resources.Load<GameObject>("prefabs/ui/UIStartup"), request.asset);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void Scene_files_of_the_built_in_folder_load_by_name()
    {
        mHost.Context.Scenes.AddSource(new SceneFileSource());
        var op = SceneManager.LoadSceneAsync("Intro");
        // Loading may take several frames, so the host is stepped until the operation reports
        // done, with 10 as the limit.
        mHost.StepUntil(() => op.isDone, 10);
        Assert.Equal("", op.error);
        var root = GameObject.Find("IntroRoot")!;
        Assert.Same(Resources.Load<Texture2D>("textures/logo"), root.GetComponent<Everything>()!.texture);
        Assert.True(root.activeInHierarchy);
    }

    [Fact]
    public void Unload_unused_assets_releases_only_what_nothing_references()
    {
        // A live component whose fields are the references that must keep the logo texture and the
        // bundle's material alive through the unload.
        var holder = new GameObject("holder").AddComponent<Everything>();
        holder.texture = Resources.Load<Texture2D>("textures/logo");
        var dir = BundleFixtures.NewFolder();
        try
        {
            var bundle = AssetBundle.LoadFromFile(BundleFixtures.Write(dir, BundleFixtures.Everything("demo_all.ab")))!;
            holder.material = bundle.LoadAsset<Material>("logo");
            // Just the instance id is remembered, because holding the asset itself would keep it
            // referenced. If a later load returns a different id, the first instance was released
            // and a new one made.
            var plainId = LoadAndForget(() => Resources.Load<Texture2D>("textures/plain"));
            var notesId = LoadAndForget(() => bundle.LoadAsset<TextAsset>("notes"));

            var op = Resources.UnloadUnusedAssets();
            mHost.Step();
            Assert.True(op.isDone);

            // These loads return the instances the holder already has, which shows they were not
            // released and loaded again.
            Assert.Same(holder.texture, Resources.Load<Texture2D>("textures/logo"));
            Assert.Same(holder.material, bundle.LoadAsset<Material>("logo"));
            Assert.Same(holder.material!.mainTexture, bundle.LoadAsset<Texture2D>("logo")); // kept through the material
            Assert.NotEqual(plainId, Resources.Load<Texture2D>("textures/plain")!.GetInstanceID());
            Assert.NotEqual(notesId, bundle.LoadAsset<TextAsset>("notes")!.GetInstanceID());
            // Unloaded before the finally block deletes the folder that contains the bundle file.
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Kept out of line so that no local of the test method holds the asset.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadAndForget(Func<Object?> load) => load()!.GetInstanceID();
}
