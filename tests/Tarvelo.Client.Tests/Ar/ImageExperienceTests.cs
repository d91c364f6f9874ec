/*
 * Runs a packed picture experience from download to return. The fixture packs Demo02 into a
 * temporary folder and serves it; each test's constructor then grants the camera, listens for
 * events, fills the project data and points the asset manager at that server, all of which must
 * precede Enter. Enter changes to the image scene through the state machine and hands back the
 * loaded tracker group. From there the tests inspect the targets, force pictures found or lost on
 * the current tracker, or destroy targets around their loading.
 */
using System.Globalization;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.LocalServices;
using Tarvelo.PackTool;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The repository's "Demo02" packed as the local default publishes it, once per test class, and served by a real file host.</summary>
public sealed class Demo02Server : IAsyncLifetime
{
    /// <summary>
    /// Used for packing as well as for the project data the client asks with; the two sides must
    /// agree or the download finds no package.
    /// </summary>
    public const string Project = "Demo02";
    public const string Version = "1.0.0";

    /// <summary>
    /// The random part gives each fixture a folder of its own, so runs do not overwrite or delete
    /// one another's packages.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-demo02-" + Guid.NewGuid().ToString("N"));

    public LocalServicesHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var errors = new StringWriter();
        var source = Path.Combine(ContentPack.ContentFolder(), "experiences", Project);
        var code = PackCommand.Run(new[] { "package", "--source", source, "--version", Version, "--out", Root, "--platform", ContentPack.Platform }, new StringWriter(), errors);
        // The command reports failure by its exit code, so its error text is turned into an
        // exception here; otherwise the tests would fail later on a missing download. Its normal
        // output is dropped.
        if (code != 0) throw new InvalidOperationException(errors.ToString());
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = Root });
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before its folder is deleted, since it serves files from there. An
        // IOException during the delete is swallowed: a leftover temporary folder must not fail
        // the tests.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// "Demo02" entered through the image scene's state: downloaded from the local file host, its pictures from
/// "textrues" hung on the wall, found pictures showing their content from "prefabs", and the return.
/// </summary>
public sealed class ImageExperienceTests : ContentTest, IClassFixture<Demo02Server>
{
    /// <summary>
    /// Loading stages in order of arrival, kept as numbers in text form so that they can be joined
    /// and compared as one string.
    /// </summary>
    private readonly List<string> mStages = new();
    /// <summary>
    /// Holds the argument count of each found event, so the list tells both how many were raised
    /// and what they carried.
    /// </summary>
    private readonly List<int> mFoundEvents = new();

    public ImageExperienceTests(ContentPack pack, Demo02Server server) : base(pack)
    {
        PermissionService.Current.SetState(ARSession.CameraPermission, PermissionState.Granted);
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent,
            p => mStages.Add(((int)(LoadType)p[0]).ToString(CultureInfo.InvariantCulture)));
        EventManager.Instance.AddListening(EventEnum.IamgeTargetFoundEvent, p => mFoundEvents.Add(p.Length));
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo
        {
            id = 102,
            screenOrientation = 1,
            mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = Demo02Server.Project, projectAssetVersion = Demo02Server.Version, spatialMapIds = "map-0002" },
        };
        // The version asked for is the catalogue's.
        UserData.Instance.mProjectInfoList = [UserData.Instance.mCurProjectInfo];
        AssetBundleManager.SetGetProjectVersion<CustomGetProjectVersion>();
        AssetBundleManager.SetProjectUpdateUrl(server.Host.PackagesUrl, "");
    }

    private static SceneFSM Fsm => SceneFSM.Instance;

    /// <summary>
    /// Waits in real time because the download runs over a real connection. Reaching the state is
    /// not enough: the change must also have finished, or the scene's objects might not be ready.
    /// </summary>
    private void StepUntilState(SceneFSM.SceneName state) =>
        Host.StepUntilRealtime(() => Fsm.CurState == (int)state && !Fsm.mIsChanging, TimeSpan.FromSeconds(60), state.ToString());

    private ImageTrackerGroup Enter()
    {
        Fsm.ChangeScene(SceneFSM.SceneName.ARImageRecongnizer, 1f);
        StepUntilState(SceneFSM.SceneName.ARImageRecongnizer);
        // Recognition starts 0.2 s after the page opened.
        Host.Step(10);
        // A missing group is reported together with the logs, warnings and errors, so that a
        // failed load explains itself in the test result.
        return ImageRecongnizerController.Instance.imageTrackerGroup ?? throw new InvalidOperationException("no group: " + string.Join("\n", Host.LogTexts(LogType.Log).Concat(Lines(LogType.Warning)).Concat(Lines(LogType.Error))));
    }

    /// <summary>
    /// Single makes a missing or a duplicate object name fail here rather than return the wrong
    /// target.
    /// </summary>
    private static ImageTargetControllerCustom Target(ImageTrackerGroup group, string name) =>
        group.imageTargetControllers.Single(t => t.gameObject.name == name);

    [Fact]
    public void Demo02_downloads_hangs_its_pictures_and_a_found_picture_shows_its_content_from_the_package()
    {
        var group = Enter();

        var log = Lines(LogType.Log).ToList();
        // Reads "update type:" and is matched by its start because a value follows it. The literal
        // texts below say that the resource update is complete and that the AR scene was entered.
        Assert.Contains(log, l => l.StartsWith("更新类型:", StringComparison.Ordinal));
        Assert.Contains("资源更新完成", log);
        Assert.Contains(ImageRecongnizerController.GroupLoadedText, log);
        Assert.Contains("进入AR ImageRecongnizer场景", log);
        // Stage 5 is left out and repeats are folded, so 4 5 5 6 7 9 10 becomes 4 6 7 9 10.
        // Comparing only the end allows for stages reported earlier.
        var stages = string.Join(" ", mStages.Where(s => s != "5").Distinct());
        Assert.EndsWith("4 6 7 9 10", stages);

        // Three pictures from the three source formats, decoded from "textrues" and hung in a row.
        var tracker = PictureTracker.current!;
        Assert.Equal(3, tracker.simultaneousNum);
        Assert.Equal(["lantern", "crane", "gate"], tracker.targets.Select(t => t.pictureName));
        foreach (var t in group.imageTargetControllers)
        {
            Assert.Equal((256, 192), (t.picture!.width, t.picture.height));
            Assert.NotNull(tracker.PictureOf(t));
            // Preloaded content from "prefabs", under the target.
            Assert.NotNull(t.mAsset);
            Assert.Same(t.transform, t.mAsset!.transform.parent);
        }

        // The camera stands at the start looking at the wall: the middle picture is in view.
        var crane = Target(group, "crane");
        Assert.True(crane.isTracked);
        Assert.True(crane.gameObject.activeInHierarchy);
        Assert.True(crane.mAsset!.activeInHierarchy);
        // Instantiating appends "(Clone)" to the name, so it is removed before comparing with the
        // prefab's name.
        Assert.Equal("CraneContent", crane.mAsset.name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Contains(ImageTrackerGroup.FoundText, Lines(LogType.Log));
        // One entry of 0 means a single event without arguments: only the picture in view was
        // found, and nothing was forced in this test.
        Assert.Equal([0], mFoundEvents);
        Assert.True(group.runOnce);

        // The group uploads its photos with the default decoration: no overlay of its own is looked for.
        var capture = Tarvelo.Client.Capture.CaptureManager.Instance;
        Assert.True(capture.mIsDefaultWatermark);
        Assert.Null(capture.mCaptureOverlayWatermark);
        Assert.True(capture.mIsUploadScreenshot);
        Assert.DoesNotContain(ImageRecongnizerController.OverlayFailedText, Lines(LogType.Error));
    }

    [Fact]
    public void All_three_pictures_together_show_the_trio_and_the_lantern_with_the_crane_to_its_right_shows_the_pair()
    {
        var group = Enter();
        var tracker = PictureTracker.current!;
        var lantern = Target(group, "lantern");
        var gate = Target(group, "gate");
        // The pair's class derives from the trio's, so a search for the base type returns both and
        // the derived one has to be excluded.
        var trio = group.GetComponentsInChildren<ImageTargetComposition>(true).Single(c => c is not ImageTarget_AB_Composition);
        var pair = group.GetComponentInChildren<ImageTarget_AB_Composition>(true)!;
        // The contents load asynchronously and m_Asset stays null until then, so reading it
        // without waiting could fail.
        Host.StepUntilRealtime(() => trio.m_CompositionShowInfo[0].m_Asset is not null && pair.m_CompositionShowInfo[0].m_Asset is not null,
            TimeSpan.FromSeconds(20), "the compositions' content");
        var trioContent = trio.m_CompositionShowInfo[0].m_Asset!;
        var pairContent = pair.m_CompositionShowInfo[0].m_Asset!;
        Assert.False(trioContent.activeSelf);
        Assert.False(pairContent.activeSelf);
        Assert.Same(pair.transform, pairContent.transform.parent);

        // The crane is already tracked by the camera, so the lantern completes the pair while the
        // trio still lacks the gate.
        tracker.Force("lantern", true);
        Host.Step(2);
        Assert.True(pair.m_IsShow);
        Assert.True(pairContent.activeInHierarchy);
        Assert.False(trioContent.activeSelf);
        var midway = (lantern.transform.position + Target(group, "crane").transform.position) / 2;
        Assert.True(System.Numerics.Vector3.Distance(midway, pair.transform.position) < 1e-3f);

        tracker.Force("gate", true);
        Host.Step(2);
        Assert.True(trioContent.activeInHierarchy);
        // The trio hides the crane's own content while it shows.
        Assert.False(Target(group, "crane").mAsset!.activeSelf);

        // Losing the gate breaks only the trio; the pair does not include it and must keep its
        // content.
        tracker.Force("gate", false);
        Host.Step(2);
        Assert.False(trioContent.activeSelf);
        Assert.True(pairContent.activeInHierarchy);
        Assert.False(gate.gameObject.activeSelf);
    }

    [Fact]
    public void A_picture_loaded_for_a_target_gone_meanwhile_is_dropped_and_the_return_reaches_the_main_scene()
    {
        var group = Enter();
        var go = new GameObject("late");
        var late = go.AddComponent<ImageTargetControllerCustom>();
        late.imageName = "lantern";
        var loading = late.LoadABImageFile(new PictureSource { path = "late.JPG" });
        // The loading routine was obtained above but is started only after the destruction took
        // effect, so the target is certain to be gone when the picture arrives.
        Object.Destroy(go);
        Host.Step();
        // Started on the game manager because the destroyed target can no longer run a coroutine
        // of its own.
        GameManager.Instance.StartCoroutine(loading);
        Host.Step(5);
        Assert.Null(late.picture);
        // Content loading for a target that goes creates nothing either.
        var gone = new GameObject("gone").AddComponent<ImageTargetControllerCustom>();
        gone.assetName = "LanternContent";
        Object.Destroy(gone.gameObject);
        Host.Step();
        GameManager.Instance.StartCoroutine(gone.LoadAssetAsync());
        Host.Step(5);
        Assert.Null(gone.mAsset);
        // The one match is the content of the group's own lantern; a second would have been
        // created for the destroyed target. Inactive objects are searched too, so a hidden copy
        // would also be noticed.
        Assert.Single(Object.FindObjectsOfType<Transform>(true), t => t.name.StartsWith("LanternContent", StringComparison.Ordinal));

        ImageRecongnizerController.Instance.StopGame();
        StepUntilState(SceneFSM.SceneName.MainScene);
        Assert.Null(ImageRecongnizerController.Instance.imageTrackerGroup);
        // Leaving has to release the prefab bundle as well as the group, so that nothing of the
        // package stays loaded from it in the main scene.
        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Demo02Server.Project, "demo02_prefabs"));
        Assert.Empty(Lines(LogType.Error));
    }
}
