/*
 * Tests the project detail page: what it shows for each kind of project, how its argument picks a
 * project, and what its buttons and hidden gestures lead to. Most tests fill the catalogue, open
 * the page through Open and read its fields. The entry tests also set the game mode and the camera
 * permission, press a button and let Outcome reduce the result to one string, such as a scene name
 * or a tip. The first-time permission tests use a prompt that withholds its answer, so the page
 * can close or change project in between.
 */
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Platform.Device;
using EProjectType = Tarvelo.Client.Net.UserData.EProjectType;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The project detail page on the packed content: what it shows, and the ways into an experience.</summary>
public sealed class ProjectInfoTests : ContentTest
{
    private const string Camera = "android.permission.CAMERA";
    /// <summary>
    /// Stored preference that SetCamera sets to 1 for every state but the first ask, so the page
    /// treats the camera group as already asked for.
    /// </summary>
    private const string CameraGroupState = "Camera_Microphone_Storage_State";
    /// <summary>
    /// Stored preference that is 1 once a refusal has led to the settings page, and 0 after every
    /// other outcome.
    /// </summary>
    private const string CameraGroupSetting = "Camera_Microphone_Storage_Setting";

    public ProjectInfoTests(ContentPack pack) : base(pack)
    {
        Host.StepSeconds(2.1); // clear of the shared tap debounce, which holds taps in a run's first seconds
        _ = SDKManager.Instance;
        // The camera is granted by default, so only tests that set another state meet a permission
        // page.
        PermissionService.Current.SetState(Camera, PermissionState.Granted);
    }

    /// <summary>
    /// The id is part of the name, the remark and the address, so a text tells which project it
    /// came from. Distances are in kilometres, and package: false leaves mOSSInfo null.
    /// </summary>
    private static UserData.ProjectInfo Project(int id, EProjectType type = EProjectType.SpatialMap, string status = "START",
        int gallery = 0, double distance = 1.0, bool package = true) => new()
    {
        id = id,
        projectName = "体验" + id,
        projectRemark = "说明" + id,
        projectAddress = "北京市东城区前门大街" + id,
        status = status,
        projectType = type,
        distance = distance,
        mOSSInfo = package ? new UserData.ProjectOSSInfo { projectAssetName = "Demo" + id } : null,
        mGalleryResList = Enumerable.Range(0, gallery).Select(_ => new UserData.ProjectResource()).ToList(),
    };

    private static void Catalogue(params UserData.ProjectInfo[] projects) => UserData.Instance.mProjectInfoList = projects.ToList();

    private UIProjectInfo Open(params object[] param)
    {
        // The array is passed on as the page's arguments, so Open() with nothing opens it without
        // an id.
        var page = WM.OpenWindow<UIProjectInfo>(param)!;
        Host.StepUntil(() => page.mDone, 60, "the detail page");
        Host.Step();
        return page;
    }

    /// <summary>
    /// Looks at the object's own active flag only, so a hidden parent does not count.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.activeSelf;

    /// <summary>
    /// The text stays set after the tip has faded, so it can be read at any time after the tip was
    /// given.
    /// </summary>
    private static string Tip => UITextTips.Instance.mContent!.text;

    // ---- what the page shows ----

    // status, kind, a companion app installed, then what shows: enter, image, glasses, notice
    [Theory]
    [InlineData("START", EProjectType.SpatialMap, false, "enter")]
    [InlineData("START", EProjectType.ImageRecongnizer, false, "image")]
    [InlineData("START", EProjectType.SpatialMap_ImageRecongnizer, false, "enter image")]
    [InlineData("START", EProjectType.SpatialMap_ImageRecongnizer, true, "enter image glasses")]
    [InlineData("START", EProjectType.OfflineChargingSpatialMap, false, "")]
    [InlineData("START", EProjectType.OfflineChargingSpatialMap, true, "glasses")]
    [InlineData("STOP", EProjectType.SpatialMap, true, "tips")]
    [InlineData("", EProjectType.SpatialMap_ImageRecongnizer, false, "tips")]
    [InlineData("START", (EProjectType)7, true, "tips")]
    public void The_buttons_follow_the_status_the_kind_and_the_glasses_app(string status, EProjectType type, bool companion, string shown)
    {
        // Set before opening, because the page asks about the app only once. This is the second of
        // the two default ids, so the page has to look beyond the first.
        if (companion) NativePlugin.settings.installedPackages = ["com.tarvelo.glasses.companion.cn"];
        Catalogue(Project(101, type, status));
        var page = Open(101);

        // The order of this array gives the order of the words in the expected string. The tips
        // entry is a game object and is passed as its transform to fit the component type.
        var seen = new[] { ("enter", (Component?)page.mButEnter), ("image", page.mButImageRecongnizer), ("glasses", page.mButMREnter), ("tips", page.mButTips?.transform) }
            .Where(b => Shown(b.Item2)).Select(b => b.Item1);
        Assert.Equal(shown, string.Join(" ", seen));
        var enter = page.mButEnter!.transform.localPosition;
        var image = page.mButImageRecongnizer!.transform.localPosition;
        // On its own the image button takes the enter button's place. Next to it, it moves to x =
        // 0 at the same height.
        if (type == EProjectType.ImageRecongnizer) Assert.Equal(enter, image);
        if (type == EProjectType.SpatialMap_ImageRecongnizer) Assert.Equal(new System.Numerics.Vector3(0, enter.Y, 0), image);
    }

    [Fact]
    public void A_project_without_a_package_for_this_device_shows_like_one_that_is_closed()
    {
        // The status is still START, so only the missing package can be what closes the project.
        Catalogue(Project(101, package: false));
        var page = Open(101);
        Assert.False(Shown(page.mButEnter));
        Assert.True(page.mButTips!.activeSelf);
    }

    [Fact]
    public void The_glasses_app_is_asked_about_once_per_page()
    {
        Catalogue(Project(101), Project(102));
        var page = Open(101);
        Assert.False(Shown(page.mButMREnter));
        // Installed after the page has asked, so the second opening must still go by the first
        // answer.
        NativePlugin.settings.installedPackages = ["com.tarvelo.glasses.companion"];
        page.Close(false);
        Open(102);
        Assert.False(Shown(page.mButMREnter));
        Assert.Single(Lines(LogType.Log), l => l.StartsWith("是否安装 com.tarvelo.glasses.companion:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    public void Each_gallery_picture_has_a_slot_and_the_rest_are_hidden(int pictures, int slots)
    {
        // The first project has seven pictures and fills all five slots, so opening the second one
        // has to hide slots that were visible.
        Catalogue(Project(101, gallery: 7), Project(102, gallery: pictures));
        var page = Open(101);
        page.Close(false);
        Open(102);
        Assert.Equal(5, page.mGallerySlots.Count);
        // The count together with the check on the leading slots shows that the visible ones come
        // first, without gaps.
        Assert.Equal(slots, page.mGallerySlots.Count(Shown));
        Assert.All(page.mGallerySlots.Take(slots), s => Assert.True(Shown(s)));
    }

    [Fact]
    public void The_texts_show_the_project_and_the_distance_in_kilometres()
    {
        var project = Project(101, distance: 1234.56);
        Catalogue(project);
        var page = Open(101);
        Assert.Equal("体验101", page.mNameText!.text);
        Assert.Equal("说明101", page.mDescribe!.text);
        Assert.Equal("北京市东城区前门大街101", page.mAddress!.text);
        // Rounded to one decimal with a thousands separator: 1234.56 becomes 1,234.6.
        Assert.Equal("1,234.6千米", page.mDistance!.text);
        // The page publishes the very object from the catalogue, not a copy.
        Assert.Same(project, UserData.Instance.mCurProjectInfo);
    }

    // what the page is opened with, and the id it then shows (0: none, the page closes)
    public static TheoryData<object[], long> Params => new()
    {
        { [101], 101 },
        { [101L], 101 },
        { ["101"], 101 },
        { [], 102 },
        { ["x"], 0 },
        { [999], 0 },
    };

    [Theory]
    [MemberData(nameof(Params))]
    public void The_id_is_read_from_its_decimal_text_and_an_unknown_one_closes_the_page(object[] param, long shown)
    {
        Catalogue(Project(101), Project(102));
        // Project 102 is shown first, so the case without arguments must stay on it and the
        // failing cases have something to leave untouched.
        var page = Open(102);
        var current = UserData.Instance.mCurProjectInfo;

        // The text "x" is no number and 999 is a number nobody has; both must close the page and
        // keep the current project.
        Open(param);

        if (shown == 0)
        {
            Assert.False(page.mIsOpen);
            Assert.Same(current, UserData.Instance.mCurProjectInfo);
            Assert.Contains("项目不存在：" + param[0], Lines(LogType.Error));
            Assert.Equal("该体验不存在或已下线", Tip);
            return;
        }
        Assert.True(page.mIsOpen);
        Assert.Equal(shown, page.mProjectId);
        Assert.Equal(shown, UserData.Instance.mCurProjectInfo!.id);
        Assert.Equal("体验" + shown, page.mNameText!.text);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void The_login_opened_from_the_page_comes_back_to_it_as_it_was()
    {
        Catalogue(Project(101), Project(102));
        var page = Open(102);
        var height = page.mDescribeElement!.minHeight;
        // Calls the page's callback directly instead of going through a button.
        page.OnShowLoginCallBack();
        Host.StepUntil(() => WM.Find(typeof(Tarvelo.Client.Account.UILogin)) is { mDone: true, mIsOpen: true }, 60, "the login page");
        var login = (Tarvelo.Client.Account.UILogin)WM.Find(typeof(Tarvelo.Client.Account.UILogin))!;
        // The login page remembers where it came from by window name, and the return below uses
        // that name to get back.
        Assert.Equal("UIProjectInfo", login.mLastWindow);

        Tarvelo.Client.Account.AccountFlow.Return(login, login.mLastWindow);
        Host.Step(2);

        Assert.True(page.mIsOpen);
        // The return gives no id, so the page must keep 102. Showing 101, the first in the
        // catalogue, would mean it had lost its place.
        Assert.Equal(102, page.mProjectId);
        Assert.Equal(102, UserData.Instance.mCurProjectInfo!.id);
        Assert.Equal("体验102", page.mNameText!.text);
        // Two heights of zero would also be equal, so the first one must be real.
        Assert.True(height > 0);
        Assert.Equal(height, page.mDescribeElement.minHeight);
    }

    [Fact]
    public void Return_closes_the_page()
    {
        Catalogue(Project(101));
        var page = Open(101);
        page.mReturnBut!.Press();
        Assert.False(page.mIsOpen);
    }

    [Fact]
    public void From_the_main_tabs_a_feed_card_opens_the_detail_page_of_its_project()
    {
        Catalogue(Project(101), Project(102));
        PermissionService.Current.SetState("android.permission.ACCESS_FINE_LOCATION", PermissionState.Granted);
        WM.OpenWindow<UIMian>();
        // Opening the main window brings up the feed without another call, so the test waits for
        // it here.
        Host.StepUntil(() => WM.Find(typeof(UIDiscovery)) is { mDone: true, mIsOpen: true }, 60, "the feed");
        Host.Step();
        // Data index 0 is the first project of the catalogue, hence the 101 expected below.
        var card = ((UIDiscovery)WM.Find(typeof(UIDiscovery))!).mScroller!.GetCellViewAtDataIndex(0)!;

        Tarvelo.Client.Account.Tools.Find<Button>(card.transform, "ButEnter")!.Press();
        Host.StepUntil(() => WM.Find(typeof(UIProjectInfo)) is { mDone: true, mIsOpen: true }, 60, "the detail page");

        Assert.Equal(101, ((UIProjectInfo)WM.Find(typeof(UIProjectInfo))!).mProjectId);
        Assert.Equal(101, UserData.Instance.mCurProjectInfo!.id);
    }

    [Theory]
    [InlineData("{}", "com.tarvelo.glasses.companion com.tarvelo.glasses.companion.cn")]
    [InlineData("{\"glassesCompanionPackages\": [\"org.example.viewer\"]}", "org.example.viewer")]
    [InlineData("{\"glassesCompanionPackages\": []}", "")]
    public void The_glasses_app_ids_come_from_the_settings(string json, string ids)
    {
        // Empty settings keep the two default ids, a list replaces them, and an empty list leaves
        // no app to look for.
        var settings = ClientSettings.Parse(json);
        settings.device.permissions[Camera] = PermissionState.Granted;
        // Two apps are installed, one for each of the first two cases. In the third case the
        // glasses button stays hidden although both are there.
        settings.device.installedPackages = ["org.example.viewer", "com.tarvelo.glasses.companion.cn"];
        // Applied before the page opens, since the page reads the ids and the installed apps on
        // opening.
        ClientStartup.Apply(settings);
        Assert.Equal(ids, string.Join(" ", UIProjectInfo.CompanionPackages));

        Catalogue(Project(101));
        var page = Open(101);
        Assert.Equal(ids.Length > 0, Shown(page.mButMREnter));
    }

    // ---- entering ----

    public enum CameraState { Granted, FirstAsk, Denied, ForGood }

    /// <summary>
    /// Sets the system's answer and the stored flag together, because the page's reaction depends
    /// on both.
    /// </summary>
    private static void SetCamera(CameraState state)
    {
        PermissionService.Current.SetState(Camera, state switch
        {
            CameraState.Granted => PermissionState.Granted,
            CameraState.FirstAsk => PermissionState.Ask,
            CameraState.Denied => PermissionState.Denied,
            _ => PermissionState.DeniedForGood,
        });
        // Left unset for the first ask, which is what makes the page show the explanation before
        // the system prompt.
        if (state != CameraState.FirstAsk) PlayerPrefs.SetInt(CameraGroupState, 1);
    }

    /// <summary>What a press led to: the scene asked for, a tip, the explanation page or the settings page.</summary>
    private string Outcome()
    {
        // Gives the press two frames to open a window or start a scene change.
        Host.Step(2);
        var fsm = SceneFSM.Instance;
        // A scene change is looked for first, then the windows, and the tip last, so a tip is only
        // reported when nothing opened.
        if (fsm.mIsChanging) return "scene " + fsm.mSceneName;
        if (WM.Find(typeof(UISettingsPermission)) is { mIsOpen: true } settings)
        {
            // The settings page must also be about the camera and have left its mark in the
            // preferences, so "settings" stands for all three checks.
            Assert.Equal("相机权限申请被拒绝", settings.Find<Text>("Title")!.text);
            Assert.Equal(1, PlayerPrefs.GetInt(CameraGroupSetting, 0));
            return "settings";
        }
        // No other outcome below may leave the mark of a refusal behind.
        Assert.Equal(0, PlayerPrefs.GetInt(CameraGroupSetting, 0));
        if (WM.Find(typeof(UIApplyPermission)) is { mIsOpen: true }) return "explain";
        return UITextTips.Instance.mContent!.text is { Length: > 0 } tip ? "tip " + tip : "nothing";
    }

    /// <summary>
    /// Among these cases only Release checks the distance: it admits 20.0 km and turns away 20.1,
    /// while Debug and ReleaseTest go on to the camera. A refused camera at 20.1 km still gives the
    /// tip, because the distance comes first. With remote testing on, neither check applies, not
    /// even for a camera denied for good.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Debug, 25.0, CameraState.Granted, false, "scene ARScene")]
    [InlineData(GameMode.Release, 20.0, CameraState.Granted, false, "scene ARScene")]
    [InlineData(GameMode.Release, 20.1, CameraState.Granted, false, "tip 您需要去当地体验")]
    [InlineData(GameMode.Release, 20.1, CameraState.Denied, false, "tip 您需要去当地体验")]
    [InlineData(GameMode.ReleaseTest, 20.1, CameraState.FirstAsk, false, "explain")]
    [InlineData(GameMode.Release, 20.0, CameraState.Denied, false, "settings")]
    [InlineData(GameMode.Debug, 20.1, CameraState.ForGood, false, "settings")]
    [InlineData(GameMode.Release, 20.1, CameraState.ForGood, true, "scene ARScene")]
    [InlineData(GameMode.Release, 20.0, CameraState.FirstAsk, true, "scene ARScene")]
    public void The_enter_button_checks_the_distance_then_the_camera_unless_remote_testing_is_on(GameMode mode, double km, CameraState camera, bool remote, string outcome)
    {
        GameManager.Instance.mGameMode = mode;
        SetCamera(camera);
        Catalogue(Project(101, distance: km));
        var page = Open(101);
        // Set after opening, because opening the page switches remote testing off.
        GameManager.Instance.mAllowNonEifRemote = remote;

        page.mButEnter!.Press();

        Assert.Equal(outcome, Outcome());
        // Entering must not change the project's distance.
        Assert.Equal(km, UserData.Instance.mCurProjectInfo!.distance);
    }

    // button, mode, kilometres, camera, outcome
    [Theory]
    [InlineData("image", GameMode.Release, 25.0, CameraState.Granted, "scene ARImageRecongnizer")]
    [InlineData("image", GameMode.Release, 25.0, CameraState.Denied, "settings")]
    [InlineData("image", GameMode.Debug, 1.0, CameraState.FirstAsk, "explain")]
    [InlineData("glasses", GameMode.Release, 20.1, CameraState.Granted, "tip 您需要去当地体验")]
    [InlineData("glasses", GameMode.Release, 20.1, CameraState.ForGood, "tip 您需要去当地体验")]
    [InlineData("glasses", GameMode.Release, 20.0, CameraState.Granted, "scene MRScene")]
    [InlineData("glasses", GameMode.Release, 20.0, CameraState.ForGood, "settings")]
    [InlineData("glasses", GameMode.Debug, 25.0, CameraState.FirstAsk, "explain")]
    public void The_image_button_checks_only_the_camera_and_the_glasses_button_the_distance_then_the_camera(string button, GameMode mode, double km, CameraState camera, string outcome)
    {
        NativePlugin.settings.installedPackages = ["com.tarvelo.glasses.companion"];
        GameManager.Instance.mGameMode = mode;
        SetCamera(camera);
        // This is the kind that shows all three buttons, so both buttons under test are there to
        // press.
        Catalogue(Project(101, EProjectType.SpatialMap_ImageRecongnizer, distance: km));
        var page = Open(101);
        // Remote testing opens neither of these two.
        GameManager.Instance.mAllowNonEifRemote = true;

        (button == "image" ? page.mButImageRecongnizer : page.mButMREnter)!.Press();

        Assert.Equal(outcome, Outcome());
    }

    /// <summary>A system prompt that answers when the test says so.</summary>
    private sealed class HeldPrompt : IPermissionPrompt
    {
        /// <summary>
        /// Holds the callbacks instead of calling them, which keeps the permission request open
        /// while the test does something else.
        /// </summary>
        public readonly List<Action<PermissionState>> Waiting = new();

        public void Ask(string permission, Action<PermissionState> answer) => Waiting.Add(answer);

        public void AnswerAll(PermissionState state)
        {
            // An answer must not lead straight to another Ask, since adding to the list during
            // this loop would throw.
            foreach (var answer in Waiting) answer(state);
            Waiting.Clear();
        }
    }

    /// <summary>
    /// Brings the page to the point where the system prompt waits for its answer: press enter,
    /// agree on the explanation page, wait for the request. The caller then decides the answer and
    /// what happens before it.
    /// </summary>
    private (UIProjectInfo page, HeldPrompt prompt) AskFirstTime()
    {
        var prompt = new HeldPrompt();
        // Must be in place before the press, or the request would go to another prompt.
        PermissionService.Current.prompt = prompt;
        SetCamera(CameraState.FirstAsk);
        Catalogue(Project(101), Project(102));
        var page = Open(101);
        page.mButEnter!.Press();
        var explain = (UIApplyPermission)WM.Find(typeof(UIApplyPermission))!;
        Host.StepUntil(() => explain is { mDone: true, mIsOpen: true }, 60, "the explanation page");
        explain.Find<Button>("ButAgree")!.Press();
        Host.StepUntil(() => prompt.Waiting.Count > 0, 30, "the system prompt");
        return (page, prompt);
    }

    [Fact]
    public void Granting_the_camera_the_first_time_enters_the_experience()
    {
        var (_, prompt) = AskFirstTime();
        // Agreeing to the explanation alone must not enter; only the system's answer may.
        Assert.False(SceneFSM.Instance.mIsChanging);
        prompt.AnswerAll(PermissionState.Granted);
        Assert.Equal("scene ARScene", Outcome());
    }

    [Fact]
    public void Refusing_the_camera_the_first_time_opens_the_settings_page_and_enters_nothing()
    {
        var (_, prompt) = AskFirstTime();
        prompt.AnswerAll(PermissionState.Denied);
        Assert.Equal("settings", Outcome());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_permission_answer_after_the_page_closed_or_changed_project_enters_nothing(bool otherProject)
    {
        var (page, prompt) = AskFirstTime();
        // In the first case the page stays open but shows 102, while the waiting answer belongs to
        // 101. In the second the page is gone.
        if (otherProject) Open(102);
        else page.Close(false);
        prompt.AnswerAll(PermissionState.Granted);
        // Even a granted camera must start no scene here, show no tip and open no other permission
        // page.
        Assert.Equal("nothing", Outcome());
    }

    // ---- hidden gestures ----

    private void Tap(Button button, int times)
    {
        for (var i = 0; i < times; i++)
        {
            button.Press();
            Host.Step(3); // a tenth of a second apart
        }
    }

    [Fact]
    public void Six_quick_taps_on_the_name_turn_on_remote_testing_once_until_the_page_opens_again()
    {
        Catalogue(Project(101), Project(102));
        var page = Open(101);
        // Five taps must not be enough and the sixth must fire, which pins the count exactly.
        Tap(page.mNameBut!, 5);
        Assert.False(GameManager.Instance.mAllowNonEifRemote);
        Tap(page.mNameBut!, 1);
        Assert.True(GameManager.Instance.mAllowNonEifRemote);
        Assert.Equal("已开启云定位服务远程测试", Tip);

        // Further quick taps do not fire again.
        GameManager.Instance.mAllowNonEifRemote = false;
        Tap(page.mNameBut!, 6);
        Assert.False(GameManager.Instance.mAllowNonEifRemote);

        // Set by hand again, so that only the new opening can be what switches it off.
        GameManager.Instance.mAllowNonEifRemote = true;
        Open(102);
        Assert.False(GameManager.Instance.mAllowNonEifRemote);
    }

    [Fact]
    public void A_pause_of_more_than_two_seconds_starts_the_count_again()
    {
        Catalogue(Project(101));
        var page = Open(101);
        Tap(page.mNameBut!, 4);
        // The pause discards the first four taps. The next five make nine in all but count as
        // five, so it takes one more to reach six.
        Host.StepSeconds(2.1);
        Tap(page.mNameBut!, 5);
        Assert.False(GameManager.Instance.mAllowNonEifRemote);
        Tap(page.mNameBut!, 1);
        Assert.True(GameManager.Instance.mAllowNonEifRemote);
    }

    [Fact]
    public void Six_quick_taps_on_the_picture_enter_an_on_site_project_far_away_in_a_release_build()
    {
        GameManager.Instance.mGameMode = GameMode.Release;
        // This kind shows no enter button, and at 25 km a Release build would turn the visitor
        // away. The gesture has to get past both.
        Catalogue(Project(101, EProjectType.OfflineChargingSpatialMap, distance: 25));
        var page = Open(101);
        Assert.False(Shown(page.mButEnter));

        Tap(page.mMainIconBut!, 6);

        Assert.Equal("scene ARScene", Outcome());
        // The distance and the remote flag are unchanged, so the gesture neither alters the
        // project nor works by turning on remote testing.
        Assert.Equal(25, UserData.Instance.mCurProjectInfo!.distance);
        Assert.False(GameManager.Instance.mAllowNonEifRemote);
    }

    [Fact]
    public void The_picture_gesture_still_asks_for_the_camera()
    {
        GameManager.Instance.mGameMode = GameMode.Release;
        // The gesture skips the distance only. A refused camera still leads to the settings page.
        SetCamera(CameraState.Denied);
        Catalogue(Project(101, EProjectType.OfflineChargingSpatialMap, distance: 25));
        var page = Open(101);
        Tap(page.mMainIconBut!, 6);
        Assert.Equal("settings", Outcome());
    }

    [Theory]
    [InlineData(EProjectType.SpatialMap)]
    [InlineData(EProjectType.SpatialMap_ImageRecongnizer)]
    public void Other_kinds_ignore_taps_on_the_picture(EProjectType type)
    {
        Catalogue(Project(101, type));
        var page = Open(101);
        // Twice the number of taps the gesture needs, so a late or repeated firing would show.
        Tap(page.mMainIconBut!, 12);
        Assert.Equal("nothing", Outcome());
        // Taps are not even counted for these kinds, so none can carry over to a project that does
        // react.
        Assert.Equal(0, page.iconClickCount);
    }
}
