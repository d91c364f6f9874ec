/*
 * Enters demo projects through SceneFSM as the phone does, with content that DemoServer publishes
 * once for the class and serves locally. The constructor points the app at the built-in folder and
 * the update address and registers a builder for the AR scene. Each test picks a project with Use,
 * goes in through Enter, EnterPictures or taps on the detail page, and checks logs, device files
 * and pages. Use has to come first, because the entry works on the current project in UserData.
 * Return and ReturnFromPictures wait for the main scene, so that a test can enter again.
 */
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Scenes;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// The demo experiences of the catalogue entered through the phone's scene state, against the published demo
/// content and real local services: what the user meets when a package ships inside the app, is updated, has a
/// broken archive, is not published, misses a template, or is entered by on-site staff.
/// </summary>
public sealed class DemoEntryTests : ContentTest, IClassFixture<DemoServer>
{
    private readonly DemoServer mServer;

    // The street site the phone scene localizes on; project 101's blocks stand on "demo".
    private string mSite = "baita";

    public DemoEntryTests(ContentPack pack, DemoServer server) : base(pack)
    {
        mServer = server;
        // The published built-in folder: the app's own files with the experience copies shipped inside it.
        Host.Application.streamingAssetsPath = server.BuiltIn;
        Host.StepSeconds(2.1); // clear of the shared tap debounce, which holds taps in a run's first seconds
        PermissionService.Current.SetState(ARSession.CameraPermission, PermissionState.Granted);
        AssetBundleManager.SetGetProjectVersion<CustomGetProjectVersion>();
        AssetBundleManager.SetProjectUpdateUrl(server.Host.PackagesUrl, "");
        RegisterPhoneScene();
    }

    private static SceneFSM Fsm => SceneFSM.Instance;

    // The phone scene as its scene file carries it: camera, the AR stand-in with its camera source, motion
    // tracking and the localization filter on the project's street site, the phone localizer, the session.
    private void RegisterPhoneScene() =>
        SceneManager.RegisterScene(nameof(SceneFSM.SceneName.ARScene), _ =>
        {
            var camera = new GameObject("ExperienceCamera").AddComponent<Camera>();
            camera.tag = Camera.MainCameraTag;
            camera.transform.position = new System.Numerics.Vector3(0, 1.6f, 0);
            var session = new GameObject("ARSession").AddComponent<ARSession>();
            Child<CameraDeviceFrameSource>(session, "CameraDevice");
            Child<MotionTracker>(session, "MotionTracking");
            var filter = Child<CloudLocalizationFilter>(session, "Localization");
            filter.timeParameters = new RequestTimeParameters { timeout = 600_000, requestInterval = 0 };
            filter.site = mSite;
            new GameObject("CloudLocalizer").AddComponent<PhoneCloudLocalizer>();
            new GameObject("GameController").AddComponent<GameController>();
        });

    private static T Child<T>(ARSession session, string name) where T : Behaviour, new()
    {
        // The object is parented before the component is added, so the component sits under the
        // session from its first moment.
        var go = new GameObject(name);
        go.transform.SetParent(session.transform);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Makes one catalogue project both the whole project list and the current one.
    /// DemoServer.Project picks it from the seed file with Single, so an unknown or duplicated id
    /// throws.
    /// </summary>
    private UserData.ProjectInfo Use(long id)
    {
        var project = mServer.Project(id);
        UserData.Instance.mProjectInfoList = [project];
        UserData.Instance.mCurProjectInfo = project;
        return project;
    }

    /// <summary>
    /// The state number alone is not enough: the change must also have ended before the scene's
    /// objects are used. The wait is bounded in real time, since an entry depends on real local
    /// services, and gives up after 60 seconds.
    /// </summary>
    private void StepUntilState(SceneFSM.SceneName state) =>
        Host.StepUntilRealtime(() => Fsm.CurState == (int)state && !Fsm.mIsChanging, TimeSpan.FromSeconds(60), state.ToString());

    /// <summary>Enters the phone experience of the current project and waits for its page and its assembled session.</summary>
    private UIARView Enter()
    {
        Fsm.ChangeScene(SceneFSM.SceneName.ARScene, 1f);
        StepUntilState(SceneFSM.SceneName.ARScene);
        // GameController is made by the scene's builder, so it is read only after the state change
        // has ended. Init marks the session as assembled; the page may open later and has its own
        // wait.
        Host.StepUntilRealtime(() => GameController.Instance.mGameState == GameController.GameState.Init, TimeSpan.FromSeconds(20), "the assembled session");
        Host.StepUntil(() => WM.Find(typeof(UIARView)) is { mIsOpen: true }, 60, "the view page");
        return (UIARView)WM.Find(typeof(UIARView))!;
    }

    private void Return(UIARView page)
    {
        // Steps away from an earlier press, as taps share a debounce.
        Host.StepSeconds(0.6);
        page.mButReturn!.Press();
        StepUntilState(SceneFSM.SceneName.MainScene);
    }

    private IEnumerable<string> Log => Lines(LogType.Log);

    private static string Colour(string template)
    {
        // Searches inactive objects too and matches the parent by prefix, which allows for a
        // suffix on the instance's name. Single throws unless there is exactly one such lantern,
        // so a copy left over from an earlier entry would fail here.
        var lantern = Object.FindObjectsOfType<Transform>(true)
            .Single(t => t.name == "Lantern" && t.parent?.name.StartsWith(template, StringComparison.Ordinal) == true);
        var c = lantern.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_Color");
        return $"{c.r:0.00} {c.g:0.00} {c.b:0.00}";
    }

    [Theory]
    [InlineData(105, "Demo05")] // its archive's checksum does not match
    [InlineData(106, "Demo06")] // not published
    public void A_project_without_usable_content_enters_with_nothing_to_load_and_returns(long id, string project)
    {
        Use(id);
        var page = Enter();

        Assert.Null(GameController.Instance.projectSpatialMapInfo);
        Assert.Equal(GameController.NoAssetTip, UITextTips.Instance.mContent!.text);
        Assert.True(UITextTips.Instance.mContent.gameObject.activeInHierarchy);
        // Nothing of the project was recorded on the device.
        Assert.False(File.Exists(OrvexTools.LocalResPath(project, OrvexConst.project_version)));
        Assert.False(File.Exists(OrvexTools.LocalResPath(project, OrvexConst.project_build_info)));
        // For 105 the log must also show that a zip download was chosen and that the update ended
        // in an error, so the empty session comes from the bad archive and not from an update that
        // never ran.
        if (id == 105)
        {
            Assert.Contains(Log, l => l == "更新类型:DownloadZip");
            Assert.Contains("资源更新出错", Log);
        }

        Return(page);
        Assert.Equal(nameof(SceneFSM.SceneName.MainScene), SceneManager.GetActiveScene().name);
        Assert.False(WM.Find(typeof(UIARView)) is { mIsOpen: true });
    }

    [Fact]
    public void A_template_missing_from_the_package_shows_the_load_failure_on_the_page()
    {
        // The asset test build's shader button loads the first map's content without localizing.
        GameManager.Instance.mGameMode = GameMode.ReleaseAssetTest;
        Use(107);
        var page = Enter();
        var entry = GameController.Instance.projectSpatialMapInfo!.mSpatialMapInfoList.Single();
        Assert.Equal(SpatialMapInfo.State.NotLoaded, entry.mState);
        Host.StepSeconds(0.6);
        page.mButTestSahder!.Press();

        Host.StepUntilRealtime(() => entry.mState == SpatialMapInfo.State.LoadFail, TimeSpan.FromSeconds(20), "the failed load");
        // The entry's state turns first and the page's text is read afterwards, so the page gets
        // one more step to show the failure.
        Host.Step();
        Assert.Contains("资源加载失败：Map0007Content", Lines(LogType.Error));
        Assert.Equal(SpatialMapViewPage.LoadFailedTip, page.mLoadAssetTips!.text);
        Return(page);
    }

    [Fact]
    public void A_template_missing_from_the_package_shows_the_load_failure_once_its_block_is_recognised()
    {
        Use(107);
        var page = Enter();
        Host.StepSeconds(0.6);
        page.mButBegin!.Press();
        var entry = GameController.Instance.projectSpatialMapInfo!.mSpatialMapInfoList.Single();
        Host.StepUntilRealtime(() => entry.mState == SpatialMapInfo.State.LoadFail, TimeSpan.FromSeconds(20), "the failed load");
        Host.Step();

        Assert.Contains("资源加载失败：Map0007Content", Lines(LogType.Error));
        // A failed template does not hold the session back: it reaches Playing while the page's
        // tip reports the failure.
        Assert.Equal(GameController.GameState.Playing, GameController.Instance.mGameState);
        Assert.Equal(SpatialMapViewPage.LoadFailedTip, page.mLoadAssetTips!.text);
        Return(page);
    }

    [Fact]
    public void Project_101_localizes_places_all_its_content_and_plays_for_seconds_without_an_error()
    {
        mSite = "demo";
        Use(101);
        var page = Enter();
        Host.StepSeconds(0.6);
        page.mButBegin!.Press();
        var entries = GameController.Instance.projectSpatialMapInfo!.mSpatialMapInfoList.Where(e => e.mId == "map-0001").ToList();
        // Waits only for the entries of this block. All is also true for an empty list, so the
        // success line checked below is what proves that the content was loaded.
        Host.StepUntilRealtime(() => GameController.Instance.mGameState == GameController.GameState.Playing
            && entries.All(e => e.mState == SpatialMapInfo.State.Succeed), TimeSpan.FromSeconds(30), "the first block's content placed, playing");

        // Five seconds of play give the placed content time to raise errors. The check below
        // covers the log of the whole test, entry included.
        Host.StepSeconds(5);

        Assert.Contains("资源加载成功：Map0001Showcase", Log);
        Assert.Empty(Lines(LogType.Error).Concat(Lines(LogType.Exception)));
        Assert.Empty(Object.FindObjectsOfType<Engine.Assets.Serialization.MissingComponent>(true));
        Return(page);
    }

    [Fact]
    public void The_built_in_copy_is_extracted_on_the_first_entry_and_the_next_entry_updates_it_from_the_file_host()
    {
        Use(103);
        var page = Enter();
        Assert.Contains("checkResUpdate:ExtractLocal", Log);
        Assert.Contains("释放完成", Log);
        // 1.0.0 from inside the app: the red lantern; no version recorded yet.
        Assert.Equal("0.91 0.25 0.16", Colour("Map0003Content"));
        Assert.False(File.Exists(OrvexTools.LocalResPath("Demo03", OrvexConst.project_version)));
        Return(page);

        // The same project again, now with an extracted copy but no recorded version: this entry
        // takes the update path, records 1.0.1 and shows the new colour. The test does not clear
        // the log between entries, so the file and the colour are what tie the update to this one.
        page = Enter();
        Assert.Contains("更新类型:Update", Log);
        Assert.Contains("资源更新完成", Log);
        Assert.Equal("1.0.1", File.ReadAllText(OrvexTools.LocalResPath("Demo03", OrvexConst.project_version)));
        Assert.Equal("0.20 0.66 0.52", Colour("Map0003Content"));
        Return(page);
    }

    /// <summary>
    /// Enters the picture side of the current project as its detail page's picture button does, and waits until
    /// the page has heard of the first picture found.
    /// </summary>
    private (UIARImageRecongnizer page, ImageTargetControllerCustom target) EnterPictures(long id)
    {
        var info = WM.OpenWindow<UIProjectInfo>(id)!;
        // The buttons are judged only after the page reports that it is done, as which of them
        // show depends on the project.
        Host.StepUntil(() => info.mDone, 60, "the detail page");
        Host.StepSeconds(0.6);
        // Both kinds in one package: the page offers the spatial map and the pictures.
        Assert.True(info.mButEnter!.gameObject.activeSelf);
        Assert.True(info.mButImageRecongnizer!.gameObject.activeSelf);
        info.mButImageRecongnizer.Press();
        Assert.True(Fsm.mIsChanging);
        StepUntilState(SceneFSM.SceneName.ARImageRecongnizer);
        Host.StepUntil(() => WM.Find(typeof(UIARImageRecongnizer)) is { mIsOpen: true }, 60, "the picture page");
        var page = (UIARImageRecongnizer)WM.Find(typeof(UIARImageRecongnizer))!;
        var group = ImageRecongnizerController.Instance.imageTrackerGroup
                    ?? throw new InvalidOperationException("no group: " + string.Join("\n", Lines(LogType.Error)));
        var target = Assert.Single(group.imageTargetControllers);
        // Waits for the group's flag and for the page's own reaction to it, so that a caller can
        // check both the target and the page straight away.
        Host.StepUntilRealtime(() => group.runOnce && !page.mMobilePhoneRecognition!.activeSelf, TimeSpan.FromSeconds(20), "the first picture found");
        return (page, target);
    }

    private void ReturnFromPictures(UIARImageRecongnizer page)
    {
        Host.StepSeconds(0.6);
        page.mButReturn!.Press();
        StepUntilState(SceneFSM.SceneName.MainScene);
        Assert.Equal(nameof(SceneFSM.SceneName.MainScene), SceneManager.GetActiveScene().name);
        Assert.False(page.mIsOpen);
        // The group and the prefabs bundle must be gone, so that the next entry loads what is then
        // on the device and not what is still in memory.
        Assert.Null(ImageRecongnizerController.Instance.imageTrackerGroup);
        Assert.False(AssetBundleManager.IsLoadedAssetBundle("Demo03", "demo03_prefabs"));
    }

    [Fact]
    public void The_picture_side_of_the_two_kind_project_extracts_the_built_in_copy_then_updates_it_and_finds_its_picture_each_time()
    {
        Use(103);
        var (page, crane) = EnterPictures(103);
        Assert.Equal(SceneFSM.SceneName.ARImageRecongnizer, (SceneFSM.SceneName)Fsm.CurState);
        Assert.Contains("checkResUpdate:ExtractLocal", Log);
        Assert.Contains("释放完成", Log);
        Assert.Contains(ImageRecongnizerController.GroupLoadedText, Log);
        Assert.Contains("进入AR ImageRecongnizer场景", Log);
        Assert.False(File.Exists(OrvexTools.LocalResPath("Demo03", OrvexConst.project_version)));
        // 1.0.0 from inside the app: the picture's content holds the red lantern.
        Assert.Equal("crane", crane.pictureName);
        Assert.True(crane.isTracked);
        Assert.True(crane.mAsset!.activeInHierarchy);
        Assert.Equal("0.91 0.25 0.16", Colour("CraneContent"));
        ReturnFromPictures(page);

        (page, crane) = EnterPictures(103);
        Assert.Contains("更新类型:Update", Log);
        Assert.Contains("资源更新完成", Log);
        Assert.Equal("1.0.1", File.ReadAllText(OrvexTools.LocalResPath("Demo03", OrvexConst.project_version)));
        Assert.True(crane.isTracked);
        Assert.Equal("0.20 0.66 0.52", Colour("CraneContent"));
        Assert.DoesNotContain(Lines(LogType.Error), l => l.StartsWith("资源加载失败：", StringComparison.Ordinal));
        ReturnFromPictures(page);
    }

    [Fact]
    public void Staff_enter_the_on_site_project_by_six_taps_on_its_picture_and_its_view_page_has_no_return()
    {
        Use(104);
        _ = SDK.SDKManager.Instance;
        var info = WM.OpenWindow<UIProjectInfo>(104L)!;
        Host.StepUntil(() => info.mDone, 60, "the detail page");
        Host.Step();
        Assert.False(info.mButEnter!.gameObject.activeSelf);
        Assert.False(info.mButImageRecongnizer!.gameObject.activeSelf);

        // Five presses, each with a step of its own, must not start anything; the sixth does. A
        // change in the required count has to move this bound with it: for n taps the loop runs n
        // - 1 times.
        for (var i = 0; i < 5; i++)
        {
            info.mMainIconBut!.Press();
            Host.Step();
        }
        Assert.False(Fsm.mIsChanging);
        info.mMainIconBut!.Press();
        Assert.True(Fsm.mIsChanging, string.Join("\n", Log.TakeLast(10)));

        // Enter is not used here, since the sixth tap has already begun the change and another
        // ChangeScene call would mask whether the taps work.
        StepUntilState(SceneFSM.SceneName.ARScene);
        Host.StepUntilRealtime(() => GameController.Instance.mGameState == GameController.GameState.Init, TimeSpan.FromSeconds(20), "the assembled session");
        // By Init the template is already loaded, without a press on the begin button.
        Assert.Contains("资源加载成功：Map0004Content", Log);
        Host.StepUntil(() => WM.Find(typeof(UIARView)) is { mIsOpen: true }, 60, "the view page");
        var page = (UIARView)WM.Find(typeof(UIARView))!;
        Assert.False(page.mButReturn!.gameObject.activeSelf);
        // Checked again a second later, in case a later step of the page brings the button back.
        Host.StepSeconds(1);
        Assert.False(page.mButReturn.gameObject.activeSelf);
    }
}
