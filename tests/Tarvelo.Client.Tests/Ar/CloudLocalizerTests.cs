/*
 * Checks the phone and glasses localizers inside loaded scenes: their status text, the status
 * events they send, their service settings and how they treat answers. The constructor starts
 * recording status events and picks a project before any scene loads, since a localizer takes its
 * service settings from the current project. A test then loads the AR or MR scene, fetches the
 * localizer and steps frames. Answers travel through the scripted service in real time, so tests
 * that need one wait with StepUntilRealtime, while frame-rate and warning checks count simulated
 * frames.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The phone and glasses localizers over the AR stand-in, against the scripted positioning service.</summary>
public sealed class CloudLocalizerTests : SessionTest
{
    /// <summary>
    /// Every status text sent on the bus, in order. xUnit builds a new instance for each test, so
    /// the list starts empty and exact counts can be asserted.
    /// </summary>
    private readonly List<string> mStatusEvents = new();

    /// <summary>
    /// Listens before a scene exists, so that even the first event is recorded; the cast makes an
    /// argument that is not text fail the test.
    /// </summary>
    public CloudLocalizerTests(ContentPack pack, MapProjects maps, ScriptedPositioning service) : base(pack, maps, service)
    {
        EventManager.Instance.AddListening(EventEnum.CloudStatusEvent, p => mStatusEvents.Add((string)p[0]));
        UseProject(MapProjects.Plain);
    }

    /// <summary>
    /// Returns null at run time if the loaded scene lacks this type, so call it only after
    /// LoadScene with the scene that holds it.
    /// </summary>
    private static T Localizer<T>() where T : CloudLocalizerBase => Object.FindObjectOfType<T>()!;

    [Fact]
    public void Before_any_response_the_status_holds_the_device_tracking_parameter_service_and_frame_rate_lines()
    {
        LoadScene(SceneFSM.SceneName.ARScene, arrange: session => session.GetComponentInChildren<CameraDeviceFrameSource>(includeInactive: true)!.gameObject.SetActive(false));
        Host.Step();
        var localizer = Localizer<PhoneCloudLocalizer>();

        // The whole text is compared, so line order, tabs and the space before the first line
        // break all count. The timeout is 600000 until SetRequestInterval lowers it, and the rate
        // is 0.00 because a single frame does not fill a measuring window.
        Assert.Equal(
            "Device Model: " + Application.deviceModel + " \n" +
            "Frame Source: CameraDevice\n" +
            "Tracking Status: Tracking\n" +
            "Tracker Parameters:\n" +
            "\tRequest: Timeout (600000), RequestInterval (0)\n" +
            "\tResultPose: Localization (True), Stabilization (True)\n" +
            "\n云定位Address: " + Service.ClsAddress +
            "\n云定位AppID: " + AppId +
            "\nFPS:0.00", localizer.status);
        // Switched off after its set-up, and pointed at the project's own service.
        var filter = localizer.localizationFilter!;
        Assert.False(filter.enabled);
        // The filter must ignore the global configuration, otherwise the project's address and
        // keys compared next would have no effect.
        Assert.False(filter.useGlobalServiceConfig);
        Assert.Equal((Service.ClsAddress, ApiKey, ApiSecret, AppId),
            (filter.serviceConfig.serverAddress, filter.serviceConfig.apiKey, filter.serviceConfig.secretKey, filter.serviceConfig.appId));
        Assert.False(filter.fallbackOptions.allowWithoutMotionTracking);
        Assert.Contains(CloudLocalizerBase.SwitchOffLine, Lines(LogType.Log));
        // The status is built every frame but sent only after OnSendStatus has been called.
        Assert.Empty(mStatusEvents);
    }

    [Fact]
    public void The_session_state_is_followed_and_logged()
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var localizer = Localizer<PhoneCloudLocalizer>();
        WaitForRunningSession();

        Assert.Equal(ARSessionState.Running, localizer.sessionState);
        // Comparing the full sequence also proves that each state is logged once on change and not
        // once a frame.
        Assert.Equal(new[] { "ARSession State:Assembling", "ARSession State:Ready", "ARSession State:Running" },
            Lines(LogType.Log).Where(l => l.StartsWith("ARSession State:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sending_the_status_twice_fills_the_page_line_each_frame_and_then_clears_it()
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var localizer = Localizer<PhoneCloudLocalizer>();
        Host.Step(2);

        // Turning it on sends an empty text immediately; the three frames after it add one status
        // each, which makes four.
        localizer.OnSendStatus();
        Assert.Equal(new[] { "" }, mStatusEvents);
        Host.Step(3);
        Assert.Equal(4, mStatusEvents.Count);
        Assert.All(mStatusEvents.Skip(1), s => Assert.StartsWith("Device Model: ", s));
        Assert.Equal(localizer.status, mStatusEvents[^1]);

        // Turning it off sends one last empty text to clear the page, the fifth event. The three
        // frames that follow must add none.
        localizer.OnSendStatus();
        Host.Step(3);
        Assert.Equal(5, mStatusEvents.Count);
        Assert.Equal("", mStatusEvents[^1]);
    }

    [Fact]
    public void A_frame_rate_window_under_a_fifth_of_a_second_keeps_the_last_rate()
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var localizer = Localizer<PhoneCloudLocalizer>();
        // One frame of a quarter second closes a window by itself.
        Host.frameTime = 0.25;
        // A window closes once it holds at least 0.2 s, and the rate is its frames divided by its
        // time: 1 / 0.25 = 4.00.
        Host.Step();
        Assert.EndsWith("\nFPS:4.00", localizer.status);

        // Three frames make 0.1875 s, still under 0.2, so the old rate stays. The fourth makes
        // 0.25 s, and 4 / 0.25 = 16.00. Both frame times are exact in binary, so the sums carry no
        // rounding error.
        Host.frameTime = 0.0625;
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            Assert.EndsWith("\nFPS:4.00", localizer.status);
        }
        Host.Step();
        Assert.EndsWith("\nFPS:16.00", localizer.status);
    }

    [Fact]
    public void Switching_off_and_on_drops_the_answer_to_the_request_sent_before_and_waits_for_a_new_one()
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var localizer = Localizer<PhoneCloudLocalizer>();
        var delivered = new List<LocalizationStatus>();
        localizer.OnCloudLocalizeCallBack = (status, _) => delivered.Add(status);
        WaitForRunningSession();
        Service.Set(ScriptedPositioning.Answer("Found", ("map-a", "Square")));
        // Holds each answer back long enough for the localizer to be switched off while the
        // request is still on its way.
        Service.DelayMs = 300;
        var before = Service.Requests;

        localizer.OnLocalizerSwitch(true);
        // Waits until the service has the request, not merely until the switch is on; otherwise
        // there might be no old answer to drop.
        Host.StepUntilRealtime(() => Service.Requests > before, TimeSpan.FromSeconds(20), "a request at the service");
        localizer.OnLocalizerSwitch(false);
        Assert.Null(localizer.debugInfo);
        Host.Step();
        localizer.OnLocalizerSwitch(true);
        // Taken after switching on, as the dividing line: an answer to the first request would
        // carry an earlier timestamp.
        var switchedOn = Time.realtimeSinceStartupAsDouble;
        Assert.Empty(delivered);

        Host.StepUntilRealtime(() => delivered.Count > 0, TimeSpan.FromSeconds(20), "an answer after switching on");
        Assert.True(localizer.debugInfo!.Timestamp >= switchedOn, "the answer delivered is to a request sent after switching on");
        Assert.Equal(LocalizationStatus.Found, delivered[0]);
        Assert.Contains("\tBlock: Square (map-a)\n", localizer.status);
        Assert.Contains("\tStatus: Found\n", localizer.status);

        // The stored answer is delivered again every frame until switched off.
        var count = delivered.Count;
        Host.Step(3);
        // At least one delivery a frame; the comparison leaves room for more.
        Assert.True(delivered.Count >= count + 3);
        localizer.OnLocalizerSwitch(false);
        count = delivered.Count;
        Host.Step(3);
        Assert.Equal(count, delivered.Count);
        Assert.DoesNotContain("Localization Debug Info", localizer.status);
    }

    [Theory]
    [InlineData(500, 500, false)]
    [InlineData(0, 0, false)]
    [InlineData(-5, 0, true)]
    public void A_request_interval_goes_to_the_filter_with_a_six_second_timeout(int interval, int applied, bool warned)
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var localizer = Localizer<PhoneCloudLocalizer>();

        // The interval is floored at zero: -5 becomes 0 with a warning, while a plain 0 passes
        // without one. The timeout becomes 6000 ms whatever the interval is.
        localizer.SetRequestInterval(interval);
        Host.Step();

        var times = localizer.localizationFilter!.timeParameters;
        Assert.Equal((6000, applied), (times.timeout, times.requestInterval));
        // The localizer keeps its own copy of the parameters, which must agree with the filter's.
        Assert.Equal((6000, applied), (localizer.timeParameters.timeout, localizer.timeParameters.requestInterval));
        Assert.Contains("\tRequest: Timeout (6000), RequestInterval (" + applied + ")\n", localizer.status);
        Assert.Equal(warned, Lines(LogType.Warning).Any(l => l.StartsWith("定位请求间隔为负", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_glasses_warn_about_a_blocked_camera_a_second_after_it_stopped_and_clear_at_the_first_frame_seen()
    {
        LoadScene(SceneFSM.SceneName.MRScene);
        var localizer = Localizer<GlassesCloudLocalizer>();
        var camera = Object.FindObjectOfType<GlassesCameraFrameSource>()!;
        Host.Step();
        Assert.DoesNotContain("Glasses Camera Frames", localizer.status);
        Assert.StartsWith("Tracking Status (Async): Tracking", localizer.status.Split('\n')[2]);
        WaitForRunningSession();
        Host.Step(250);
        // The count is shown in whole hundreds through integer division, so 237 frames would read
        // "200+". The check for at least 200 below ensures that the rounding is really exercised.
        Assert.Contains("\n\nGlasses Camera Frames: " + (camera.receivedFrameCount / 100 * 100) + "+", localizer.status);
        Assert.True(camera.receivedFrameCount >= 200);
        Assert.False(localizer.mInputBlocked);

        camera.blocked = true;
        // 25 frames at 30 a second are about 0.83 s, too short for the warning. The count then
        // continues up to the frame that shows it, and a small range allows for where the last
        // camera frame fell.
        Host.Step(25);
        Assert.DoesNotContain(GlassesCloudLocalizer.BlockedWarning, localizer.status);
        var frames = 25 + Host.StepUntil(() => localizer.status.Contains(GlassesCloudLocalizer.BlockedWarning), 30, "the warning");
        // About one second of frames at 30 a second.
        Assert.InRange(frames, 29, 33);
        Assert.True(localizer.mInputBlocked);
        Assert.EndsWith("\n" + GlassesCloudLocalizer.BlockedWarning + "\n云定位Address: " + Service.ClsAddress +
            "\n云定位AppID: " + AppId + "\nFPS:30.00", localizer.status);

        camera.blocked = false;
        // Two frames are enough, as one new camera frame clears the block without a waiting time
        // of its own.
        Host.Step(2);
        Assert.False(localizer.mInputBlocked);
        Assert.DoesNotContain(GlassesCloudLocalizer.BlockedWarning, localizer.status);
    }

    [Fact]
    public void Key_and_secret_are_in_no_log_line_and_no_status_while_the_address_and_app_id_are()
    {
        LoadScene(SceneFSM.SceneName.ARScene);
        var controller = GameController.Instance;
        StartAndAssemble();
        WaitForRunningSession();
        Service.Set(ScriptedPositioning.Answer("Found", ("map-a", "Square")));
        // Turned on before the localizer starts, so the recorded events cover the successful
        // answer, the error and the stop, the stages where a key could slip into a text.
        controller.ShowLocalizerStatus();
        controller.StartLocalizer();
        Host.StepUntilRealtime(() => controller.mGameState == GameController.GameState.Playing, TimeSpan.FromSeconds(20), "playing");
        // Changed only once the game is playing, so that both kinds of answer pass through the
        // localizer in one run.
        Service.Set(ScriptedPositioning.Answer("UnknownError"));
        Host.StepUntilRealtime(() => controller.cloudLocalizer!.debugInfo?.Status == LocalizationStatus.UnknownError, TimeSpan.FromSeconds(20), "an error");
        controller.StopGame();
        Host.Step(3);

        // The key did travel: the service saw it in the request.
        Assert.Contains(ApiKey, Service.LastBody);
        // Log lines and sent statuses are searched together. The address and app id must be found
        // in the same texts, which shows that the search looks at real content and not at an empty
        // list.
        var texts = Host.Logs.Select(l => l.text).Concat(mStatusEvents).ToList();
        Assert.DoesNotContain(texts, t => t.Contains(ApiKey, StringComparison.Ordinal) || t.Contains(ApiSecret, StringComparison.Ordinal));
        Assert.Contains(mStatusEvents, s => s.Contains("云定位Address: " + Service.ClsAddress, StringComparison.Ordinal) &&
                                            s.Contains("云定位AppID: " + AppId, StringComparison.Ordinal));
        Assert.Contains(Host.Logs, l => l.text.Contains(Service.ClsAddress, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_current_project_the_localizer_sends_nothing_to_any_service()
    {
        // Replaces the project chosen in the constructor and must come before LoadScene, so that
        // the localizer never sees one.
        UseProject(null);
        LoadScene(SceneFSM.SceneName.ARScene);
        var controller = GameController.Instance;
        StartAndAssemble();
        WaitForRunningSession();
        var requests = Service.Requests;

        // Starting still succeeds and the controller stays in StartLocalizer: the missing project
        // is reported only as a logged error, and no request leaves.
        Assert.True(controller.StartLocalizer());
        Host.Step(30);

        Assert.Equal(requests, Service.Requests);
        Assert.Contains("当前项目为空，无法设置定位服务参数", Lines(LogType.Error));
        Assert.Equal(GameController.GameState.StartLocalizer, controller.mGameState);
        // Having no debug info counts as UnknownError here, so the check passes both when nothing
        // arrived and when a result other than Found is stored.
        Assert.NotEqual(LocalizationStatus.Found, controller.cloudLocalizer!.debugInfo?.Status ?? LocalizationStatus.UnknownError);
    }
}
