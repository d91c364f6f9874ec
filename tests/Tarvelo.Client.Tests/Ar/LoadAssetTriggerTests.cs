/*
 * Tests a volume that loads an object when the body enters it, using a project that is really
 * packed, served and downloaded. VolumesPack packs the project once for the class; the test
 * constructor then starts a file host over that folder, points the package manager at it, installs
 * the project and makes it current. Each test adds a volume, moves the body and waits for the
 * load. Downloads and loads are awaited in real time with a limit, because they do not finish
 * after a fixed number of frames.
 */
using System.Numerics;
using System.Text.Json;
using OrvexManager;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.LocalServices;
using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The "Volumes" fixture project published once per test class into a server tree.</summary>
public sealed class VolumesPack : IDisposable
{
    public const string Project = "Volumes";

    /// <summary>
    /// The random part keeps test runs on the same machine out of each other's folders.
    /// </summary>
    public string Server { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-volumes-" + Guid.NewGuid().ToString("N"));

    public VolumesPack()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "fixtures", "triggers", "volumes");
        var errors = new StringWriter();
        var code = PackCommand.Run(["package", "--source", source, "--version", "1.0.0", "--out", Server, "--platform", Ui.ContentPack.Platform],
            new StringWriter(), errors);
        // A failed pack stops the fixture with the packer's own message, so the tests do not go on
        // to fail for want of a bundle.
        if (code != 0) throw new InvalidOperationException(errors.ToString());
    }

    public void Dispose()
    {
        try
        {
            // A file still in use leaves the folder behind without failing the run. Only
            // IOException is swallowed; a refused access would still surface.
            Directory.Delete(Server, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The loading volume against the real package manager: the project is published on the local file host and
/// installed on the device as an entered experience's would be, then the volume loads from its "prefabs" bundle.
/// </summary>
public sealed class LoadAssetTriggerTests : TriggerTest, IClassFixture<VolumesPack>
{
    private readonly LocalServicesHost mServer;

    /// <summary>
    /// The order matters: the host must be running before its address can go into the profile, and
    /// the profile must be on disk before the package manager starts. xUnit creates the class anew
    /// for each test, so each one gets its own host while sharing the packed files.
    /// </summary>
    public LoadAssetTriggerTests(VolumesPack pack)
    {
        mServer = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = pack.Server,
            DataRoot = Path.Combine(TempRoot, "services"),
        }).GetAwaiter().GetResult();
        var builtIn = Path.Combine(TempRoot, "builtin");
        Directory.CreateDirectory(builtIn);
        File.WriteAllText(Path.Combine(builtIn, OrvexConst.profile_setting), JsonSerializer.Serialize(
            new ProfileConfig { profiles = [new Profile { url = mServer.PackagesUrl, updateModel = UpdateMode.UPDATE }] },
            new JsonSerializerOptions { IncludeFields = true }));
        // The JSON serializer leaves out public fields unless IncludeFields is set, hence the
        // option used for the profile above.
        Host.Application.streamingAssetsPath = builtIn;
        var init = AssetBundleManager.InitializeAsync()!;
        Host.StepUntilRealtime(() => init.isDone, TimeSpan.FromSeconds(30), "the package manager");
        Assert.Equal("", init.error);
        var install = AssetBundleManager.UpdateOrDownloadRes(VolumesPack.Project)!;
        Host.StepUntilRealtime(() => install.isDone, TimeSpan.FromSeconds(60), "the project's download");
        Assert.Equal("", install.error);
        // The volume finds its bundle through the current project; with this set to null the load
        // fails at once.
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo
        {
            id = 1,
            mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = VolumesPack.Project },
        };
    }

    protected override void TearDown() => mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void WaitForLoad(Func<bool> done) => Host.StepUntilRealtime(done, TimeSpan.FromSeconds(30), "the load");

    [Fact]
    public void The_first_entry_loads_the_object_under_the_volume_and_later_entries_only_log()
    {
        var volume = AddVolume<LoadAssetTrigger>(v => v.mAssetName = "Lantern");

        Walk(Inside);
        WaitForLoad(() => volume.mAsset is not null);
        // Two more rounds after the first entry make three entries in all, which the log count
        // below expects.
        for (var i = 0; i < 2; i++)
        {
            Walk(Beyond);
            Walk(Inside);
        }
        Host.Step(10);

        var lantern = volume.mAsset!;
        Assert.True(lantern.activeSelf);
        Assert.Same(volume.transform, lantern.transform.parent);
        Assert.Equal(Vector3.Zero, lantern.transform.localPosition);
        Assert.Equal(Vector3.One, lantern.transform.localScale);
        Assert.NotNull(lantern.transform.Find("Flame"));
        Assert.Single(volume.GetComponentsInChildren<Tarvelo.Engine.Physics.SphereCollider>(true));
        Assert.Equal(3, Lines(LogType.Log).Count(l => l == LoadAssetTrigger.EnterText));
        Assert.Empty(Lines(LogType.Error));

        // The loaded object is a child of the volume, so it must go with it.
        Object.Destroy(volume.gameObject);
        Host.Step();
        Assert.True(lantern.isDestroyed);
    }

    [Fact]
    public void A_missing_object_is_logged_once_and_never_asked_for_again()
    {
        var volume = AddVolume<LoadAssetTrigger>(v => v.mAssetName = "Nowhere");

        Walk(Inside);
        // mAsset stays null when a load fails, so the error line is the only sign to wait for.
        WaitForLoad(() => Lines(LogType.Error).Contains(LoadAssetTrigger.FailedText + "Nowhere"));
        Walk(Beyond);
        Walk(Inside);
        Host.Step(30);

        // The flag stays set after the failure, and the second entry adds a log line but no second
        // error.
        Assert.True(volume.mLoad);
        Assert.Null(volume.mAsset);
        Assert.Single(Lines(LogType.Error), l => l == LoadAssetTrigger.FailedText + "Nowhere");
        Assert.Equal(2, Lines(LogType.Log).Count(l => l == LoadAssetTrigger.EnterText));
    }

    [Fact]
    public void Without_a_current_project_the_load_fails_at_once()
    {
        UserData.Instance.mCurProjectInfo = null;
        AddVolume<LoadAssetTrigger>(v => v.mAssetName = "Lantern");

        Walk(Inside);

        // There is no wait here: the error must already be logged when the walk ends.
        Assert.Contains(LoadAssetTrigger.FailedText + "Lantern", Lines(LogType.Error));
    }

    [Fact]
    public void A_load_that_ends_after_the_volume_is_gone_places_nothing()
    {
        var shelf = new GameObject("Shelf");
        // The parent is a separate object that outlives the volume, so a wrongly placed lantern
        // would show up as its child.
        var volume = AddVolume<LoadAssetTrigger>(v => { v.mAssetName = "Lantern"; v.mParent = shelf.transform; });
        Body.transform.position = Inside;
        // Stepping stops as soon as the load has begun. The null check then confirms that it is
        // still under way when the volume is destroyed.
        Host.StepUntil(() => volume.mLoad, 10, "the entry");
        Assert.Null(volume.mAsset);
        Object.DestroyImmediate(volume.gameObject);
        Host.Step(60);

        Assert.Equal(0, shelf.transform.childCount);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_load_that_ends_while_the_volume_is_hidden_is_placed_all_the_same()
    {
        var volume = AddVolume<LoadAssetTrigger>(v => v.mAssetName = "Lantern");
        Body.transform.position = Inside;
        Host.StepUntil(() => volume.mLoad, 10, "the entry");
        Assert.Null(volume.mAsset);
        volume.gameObject.SetActive(false);
        // The volume is inactive while the load ends, so the result has to be placed without the
        // volume being shown again first.
        WaitForLoad(() => volume.mAsset is not null);
        volume.gameObject.SetActive(true);
        Host.Step();

        Assert.True(volume.mAsset!.activeInHierarchy);
    }
}
