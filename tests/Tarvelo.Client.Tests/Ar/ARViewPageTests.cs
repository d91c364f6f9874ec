/*
 * Drives the phone AR view page through simulated frames and checks which buttons show, what the
 * text lines say and which states and events a press causes. A test usually builds a scene with a
 * controller and session, opens the page through OpenView, presses buttons or sends bus events,
 * steps the host clock and then reads the page's controls. Whatever the page should meet on
 * opening, such as the project type, game mode or camera permission, has to be set before
 * OpenView. The waits straddle the page's own delays, so changing a delay in the page means
 * changing the steps here too.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using EProjectType = Tarvelo.Client.Net.UserData.EProjectType;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The phone's spatial-map view page: leaving, the capability test, begin, the hidden controls and the load events.</summary>
public sealed class ARViewPageTests : ViewPageTest
{
    public ARViewPageTests(ContentPack pack) : base(pack) { }

    /// <summary>
    /// Tests that must see the page before the capability test has run call Open directly instead,
    /// as the refresh test does.
    /// </summary>
    private UIARView OpenView()
    {
        var page = Open<UIARView>();
        Host.StepSeconds(0.2); // past the capability test
        return page;
    }

    // ---- return ----

    // project type, a controller in the scene, then: return shown
    [Theory]
    [InlineData(EProjectType.SpatialMap, true, true)]
    [InlineData(EProjectType.ImageRecongnizer, true, true)]
    [InlineData(EProjectType.SpatialMap_ImageRecongnizer, false, true)]
    [InlineData(EProjectType.OfflineChargingSpatialMap, true, false)]
    [InlineData(EProjectType.OfflineChargingSpatialMap, false, false)]
    public void Return_shows_for_every_type_but_on_site_projects_and_leaves_at_speed_3_with_or_without_a_controller(
        EProjectType type, bool controller, bool shown)
    {
        // Has to precede OpenView, because the page is expected to open with return already shown
        // or hidden for this type.
        UserData.Instance.mCurProjectInfo!.projectType = type;
        var session = controller ? Scene() : null;
        var page = OpenView();

        Assert.Equal(shown, Shown(page.mButReturn));
        // With return hidden there is nothing to press, so the on-site rows end here and the
        // controller flag only shows that the scene makes no difference.
        if (!shown) return;
        page.mButReturn!.Press();

        Assert.False(page.mIsOpen);
        Assert.Equal((SceneFSM.SceneName.MainScene, 3f), Change());
        // With a controller, leaving must also finish its game. Without one, both the singleton
        // flag and a scene search have to come up empty, since a page that merely asked for the
        // controller could have created it.
        if (session is not null) Assert.Equal(GameController.GameState.Finish, session.mGameState);
        else Assert.False(GameController.HasInstance || Object.FindObjectOfType<GameController>() is not null, "no controller is made to leave");
    }

    [Fact]
    public void An_on_site_project_hides_return_only_for_its_own_visit()
    {
        UserData.Instance.mCurProjectInfo!.projectType = EProjectType.OfflineChargingSpatialMap;
        var page = OpenView();
        Assert.False(Shown(page.mButReturn));
        // Close(false) keeps the page object, so the next OpenView shows the same instance again
        // and the old reference stays valid. That makes this a test of leftover state: a return
        // button hidden for the on-site visit must come back.
        page.Close(false);

        UserData.Instance.mCurProjectInfo.projectType = EProjectType.SpatialMap;
        OpenView();
        Assert.True(Shown(page.mButReturn));
    }

    // ---- the capability test ----

    // scene: a localizer, its frame source, camera granted, the session breaks; then the error line ("" with begin)
    [Theory]
    [InlineData(false, "camera", true, false, "")]
    [InlineData(true, "camera", true, false, "")]
    [InlineData(true, "arcore", true, true, UIARView.ArCoreTip)]
    [InlineData(true, "arcore", false, false, UIARView.ArCoreTip)]
    [InlineData(true, "camera", true, true, UIARView.UnsupportedTip)]
    [InlineData(true, "none", true, true, UIARView.UnsupportedTip)]
    [InlineData(true, "camera", false, false, UIARView.NoCameraTip)]
    public void The_capability_test_shows_begin_or_says_why_AR_does_not_start(bool localizer, string source, bool camera, bool fails, string error)
    {
        // The rows also fix which reason wins when several apply. With the "arcore" source and the
        // camera refused, the ARCore tip is expected and not the camera tip; with the "camera"
        // source and the camera refused, it is the camera tip. Without a localizer nothing is
        // tested and begin simply shows.
        Scene(localizer, source, camera, fails);
        var page = OpenView();
        Host.StepSeconds(0.5);

        // An empty expected error doubles as the expectation for begin: the button and an error
        // line exclude each other.
        Assert.Equal(error.Length == 0, Shown(page.mButBegin));
        Assert.Equal(error, page.mErrorTips!.text);
        Assert.False(Shown(page.mButPhotograph) || Shown(page.mButPhotograph_Portrait));
    }

    [Fact]
    public void The_stand_in_session_does_not_run_without_the_camera_and_runs_once_it_is_granted()
    {
        Scene(cameraGranted: false);
        var page = OpenView();
        Host.StepSeconds(0.5);
        Assert.Equal(Tarvelo.Platform.Ar.ARSessionState.None, Session!.state);
        Assert.Equal(UIARView.NoCameraTip, page.mErrorTips!.text);

        // Only the permission changes here. The page is neither reopened nor pressed, so the
        // session and the page must both pick up the grant by themselves within the half second
        // that follows.
        Tarvelo.Platform.Device.PermissionService.Current.SetState(Camera, Tarvelo.Platform.Device.PermissionState.Granted);
        Host.StepSeconds(0.5);

        Assert.Equal(Tarvelo.Platform.Ar.ARSessionState.Running, Session.state);
        Assert.True(Shown(page.mButBegin));
        Assert.Equal("", page.mErrorTips.text);
    }

    /// <summary>
    /// With autoStart off the session stays idle until StartSession, which lets the page give its
    /// verdict first. The unsupported tip is therefore not final: an open page keeps watching the
    /// session and replaces the tip with begin.
    /// </summary>
    [Fact]
    public void A_session_that_runs_late_is_followed_until_begin_appears_and_the_error_clears()
    {
        Scene(autoStart: false);
        var page = OpenView();
        Host.StepSeconds(1);
        Assert.False(Shown(page.mButBegin));
        Assert.Equal(UIARView.UnsupportedTip, page.mErrorTips!.text);

        Session!.StartSession();
        Host.StepSeconds(0.5);

        Assert.True(Shown(page.mButBegin));
        Assert.Equal("", page.mErrorTips.text);
    }

    [Fact]
    public void A_closed_page_stops_following_the_session_and_a_reopened_one_tests_again()
    {
        Scene(autoStart: false);
        var page = OpenView();
        page.Close(false);
        // Started only after the close, so a page that went on following the session would now
        // bring up begin.
        Session!.StartSession();
        Host.StepSeconds(0.5);
        Assert.False(Shown(page.mButBegin));

        // Close(false) kept the instance, so the reference from the first visit is read again
        // below; the new visit runs its own test and finds the session running.
        OpenView();
        Assert.True(Shown(page.mButBegin));
    }

    // ---- begin ----

    // orientation at begin, orientation at the reveal, then the photo button shown
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, "ButPhotograph")]
    [InlineData(ScreenOrientation.Portrait, ScreenOrientation.Portrait, "ButPhotograph_Portrait")]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, "ButPhotograph_Portrait")]
    [InlineData(ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, "ButPhotograph")]
    public void Begin_starts_the_localizer_and_shows_the_photo_button_of_the_orientation_half_a_second_later(
        ScreenOrientation atBegin, ScreenOrientation atReveal, string shown)
    {
        var controller = Scene();
        Host.Screen.orientation = atBegin;
        var page = OpenView();
        // A known starting state, so that the StartLocalizer checked below can only come from the
        // press.
        controller.mGameState = GameController.GameState.Init;

        page.mButBegin!.Press();

        Assert.Equal(GameController.GameState.StartLocalizer, controller.mGameState);
        Assert.Contains("开始定位", Lines(LogType.Log));
        Assert.False(Shown(page.mButBegin));
        // Turned after the press but before the reveal, because the button is chosen by the
        // orientation at the reveal. In the third row begin is pressed in landscape, the screen
        // turns to portrait, and the portrait button appears.
        Host.Screen.orientation = atReveal;
        // The two steps of 0.3 s bracket the delay of half a second: at 0.3 s neither button may
        // show, at 0.6 s one must.
        Host.StepSeconds(0.3);
        Assert.False(Shown(page.mButPhotograph) || Shown(page.mButPhotograph_Portrait));
        Host.StepSeconds(0.3);
        // Single throws when no button or both are shown, so this also checks that exactly one
        // appears.
        Assert.Equal(shown, new[] { page.mButPhotograph, page.mButPhotograph_Portrait }.Single(Shown)!.name);
    }

    [Fact]
    public void The_photo_reveal_is_cancelled_when_the_page_closes()
    {
        Scene();
        var page = OpenView();
        page.mButBegin!.Press();
        // Closes in the same frame as the press, while the reveal is still pending; the full
        // second after it is twice the delay.
        page.Close(false);
        Host.StepSeconds(1);

        Assert.False(Shown(page.mButPhotograph) || Shown(page.mButPhotograph_Portrait));
        // activeSelf is the button's own switch and does not depend on its parents, so a reveal
        // that still ran behind the closed page would be caught here.
        Assert.False(page.mButPhotograph!.gameObject.activeSelf || page.mButPhotograph_Portrait!.gameObject.activeSelf);
    }

    [Fact]
    public void The_debounce_is_shared_between_the_buttons()
    {
        // The shader button shows only in this mode, and the mode must be set before the page
        // opens.
        GameManager.Instance.mGameMode = GameMode.ReleaseAssetTest;
        var shaderEvents = 0;
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, _ => shaderEvents++);
        var controller = Scene();
        var page = OpenView();

        page.mButBegin!.Press();
        page.mButTestSahder!.Press(); // 0 s after begin: held by the shared clock
        Assert.Equal(0, shaderEvents);
        Host.StepSeconds(0.6);
        page.mButTestSahder.Press();
        // One event and not two: the press held back earlier was dropped, not queued for later.
        Assert.Equal(1, shaderEvents);
        Assert.Equal(GameController.GameState.StartLocalizer, controller.mGameState);

        // Begin again within half a second of the shader press does nothing.
        controller.mGameState = GameController.GameState.Init;
        // Begin hid itself when first pressed, and a press on a hidden button has no effect.
        // Without showing it again, the unchanged state below would say nothing about the
        // debounce.
        page.mButBegin.gameObject.SetActive(true);
        page.mButBegin.Press();
        Assert.Equal(GameController.GameState.Init, controller.mGameState);
    }

    // ---- hidden controls ----

    [Fact]
    public void Six_quick_test_taps_toggle_the_localizer_status_once_and_more_quick_taps_do_nothing()
    {
        var controller = Scene();
        var page = OpenView();
        var statusEvents = new List<string>();
        EventManager.Instance.AddListening(EventEnum.CloudStatusEvent, p => statusEvents.Add((string)p[0]));

        // Five taps 0.25 s apart put the sixth at 1.25 s, inside the two-second span, and the
        // status must still be off after the fifth.
        for (var i = 0; i < 5; i++)
        {
            page.mButTest!.Press();
            Host.StepSeconds(0.25);
        }
        Assert.False(controller.cloudLocalizer!.isSendStatus);
        page.mButTest!.Press();
        Assert.True(controller.cloudLocalizer.isSendStatus);
        // Switching on sends one empty text at once, before the first real status. Only that first
        // event is compared, as later ones depend on the frames stepped.
        Assert.Equal([""], statusEvents.Take(1));
        // The localizer publishes its status every frame from now on; the page shows it.
        Host.Step(2);
        Assert.StartsWith("Device Model: ", page.mStatusText!.text);

        // Without a pause these taps belong to the run that has already toggled, so they must not
        // start a new count.
        for (var i = 0; i < 3; i++) page.mButTest.Press();
        Assert.True(controller.cloudLocalizer.isSendStatus);

        // After a pause the count starts over: six more taps switch it off again.
        Host.StepSeconds(2.1);
        // All six fall in one frame and all count, so this button is not held by the half-second
        // clock that begin and the shader button share.
        for (var i = 0; i < 6; i++) page.mButTest.Press();
        Assert.False(controller.cloudLocalizer.isSendStatus);
        // One more frame proves that the localizer no longer refills the line after it was
        // emptied.
        Host.Step();
        Assert.Equal("", page.mStatusText.text);
    }

    /// <summary>
    /// Taps 0.45 s apart make any six in a row span 5 x 0.45 = 2.25 s, just over the limit. Twelve
    /// taps give a count that failed to expire more than one chance to reach six.
    /// </summary>
    [Fact]
    public void Test_taps_spread_over_more_than_two_seconds_never_toggle_the_status()
    {
        var controller = Scene();
        var page = OpenView();
        for (var i = 0; i < 12; i++)
        {
            page.mButTest!.Press();
            Host.StepSeconds(0.45);
        }
        Assert.False(controller.cloudLocalizer!.isSendStatus);
    }

    [Theory]
    [InlineData(GameMode.Debug, false)]
    [InlineData(GameMode.ReleaseTest, false)]
    [InlineData(GameMode.ReleaseAssetTest, true)]
    [InlineData(GameMode.Release, false)]
    public void The_shader_test_button_shows_only_in_the_asset_test_mode_and_sends_event_7_without_arguments(GameMode mode, bool shown)
    {
        GameManager.Instance.mGameMode = mode;
        var sent = new List<object[]>();
        EventManager.Instance.AddListening(EventEnum.TestAssetShaderEvent, sent.Add);
        var page = OpenView();

        Assert.Equal(shown, Shown(page.mButTestSahder));
        // Pressed in every mode on purpose: where the button is hidden, the press must send
        // nothing.
        page.mButTestSahder!.Press();
        Assert.Equal(shown ? 1 : 0, sent.Count);
        if (shown) Assert.Empty(sent[0]);
    }

    // ---- events ----

    public static TheoryData<object[], string, float> FinishArguments => new()
    {
        { [], "", 0f },
        { [1], "", 0f },
        { [1L], "", 0f },
        { [1.0], "", 0f },
        { [0], UIARView.LoadFailedTip, 1f },
        { ["1"], UIARView.LoadFailedTip, 1f },
        { [new object()], UIARView.LoadFailedTip, 1f },
        { [0, 0], "", 0f },
    };

    /// <summary>
    /// Only a single argument can report failure. One argument equal to 1 as int, long or double
    /// means success and empties the tip, while any other single value, even the text "1", shows
    /// the failure tip. No argument or two arguments also empty it, so [0] fails but [0, 0] does
    /// not.
    /// </summary>
    [Theory]
    [MemberData(nameof(FinishArguments))]
    public void The_load_tip_fades_in_on_begin_and_ends_by_its_single_argument(object[] finish, string text, float alpha)
    {
        var page = OpenView();
        var tips = page.mLoadAssetTips!;

        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetBeginLoadEvent);
        Assert.Equal(UIARView.LoadingTip, tips.text);
        // Long enough for the fade to finish, so the end event meets a fully visible tip; the test
        // below covers an unfinished fade.
        Host.StepSeconds(0.6);
        Assert.Equal(1f, tips.color.a, 2);

        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, finish);
        Host.StepSeconds(0.6);
        Assert.Equal(text, tips.text);
        Assert.Equal(alpha, tips.color.a, 2);
        // Odd arguments such as a bare object must be handled quietly, not through a logged
        // exception.
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void A_failure_in_the_middle_of_the_fade_in_shows_at_full_strength()
    {
        var page = OpenView();
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetBeginLoadEvent);
        // Two frames leave the fade-in far from done. The failure tip must still reach full alpha,
        // neither stuck at the partial value nor pulled back by the older fade.
        Host.Step(2);
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, 0);
        Host.StepSeconds(0.6);

        Assert.Equal(UIARView.LoadFailedTip, page.mLoadAssetTips!.text);
        Assert.Equal(1f, page.mLoadAssetTips.color.a, 3);
    }

    public static TheoryData<object[], string> StatusArguments => new()
    {
        { ["Device Model: x"], "Device Model: x" },
        { [], "" },
        { [4], "" },
        { [null!], "" },
    };

    /// <summary>
    /// Exactly one string is shown as it is; a missing argument, a number or null all give an empty
    /// line instead of an error or a converted text such as "4".
    /// </summary>
    [Theory]
    [MemberData(nameof(StatusArguments))]
    public void The_status_line_shows_a_text_argument_and_empties_for_anything_else(object[] param, string shown)
    {
        var page = OpenView();
        // Filled beforehand so that an event the page ignored, which would leave "old", can be
        // told from one that emptied the line.
        page.mStatusText!.text = "old";

        EventManager.Instance.SendListening(EventEnum.CloudStatusEvent, param);

        Assert.Equal(shown, page.mStatusText.text);
    }

    [Fact]
    public void A_destroyed_page_leaves_the_bus_and_a_new_one_listens_once()
    {
        var bus = EventManager.Instance;
        // Counts the handlers on the bus itself. An event without an entry counts as zero, so it
        // does not matter whether the bus drops an entry when its last listener leaves.
        int Listeners(EventEnum e) => bus.m_EventList.TryGetValue((int)e, out var d) ? d.GetInvocationList().Length : 0;
        var page = OpenView();
        Assert.Equal(1, Listeners(EventEnum.CloudStatusEvent));

        page.Close(true);
        Assert.Equal(0, Listeners(EventEnum.CloudStatusEvent));
        Assert.Equal(0, Listeners(EventEnum.SpatialMapAssetBeginLoadEvent));
        Assert.Equal(0, Listeners(EventEnum.SpatialMapAssetFinishLoadEvent));
        // Sent while no page exists: a handler left behind by the destroyed page could log an
        // error here, which the last line would catch.
        bus.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, 0);

        // Close(true) destroys the page, so opening builds a different object, unlike
        // Close(false). That object must register once, not on top of an old handler.
        var again = OpenView();
        Assert.NotSame(page, again);
        Assert.Equal(1, Listeners(EventEnum.SpatialMapAssetFinishLoadEvent));
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void Refresh_empties_the_texts_and_hides_begin_and_both_photo_buttons_until_the_test()
    {
        Scene();
        var page = OpenView();
        // Up to the close, the test fills what a visit can leave behind: begin pressed, a photo
        // button revealed, a failure tip and a status text.
        page.mButBegin!.Press();
        Host.StepSeconds(0.6);
        EventManager.Instance.SendListening(EventEnum.SpatialMapAssetFinishLoadEvent, 0);
        EventManager.Instance.SendListening(EventEnum.CloudStatusEvent, "status");
        page.Close(false);

        // Open and not OpenView, because the emptied state exists only until the capability test
        // runs; the 0.2 s stepped afterwards then bring begin back.
        Open<UIARView>();

        Assert.Equal(["", "", ""], new[] { page.mStatusText!.text, page.mLoadAssetTips!.text, page.mErrorTips!.text });
        Assert.False(Shown(page.mButBegin) || Shown(page.mButPhotograph) || Shown(page.mButPhotograph_Portrait));
        Host.StepSeconds(0.2);
        Assert.True(Shown(page.mButBegin));
    }
}
