/*
 * Runs whole sessions of GameController against prepared map projects and a scripted positioning
 * service, from assembly through localizing and playing to the return to the main scene. A test
 * picks a project with UseProject, loads the AR or MR scene, and then starts the controller,
 * usually through StartAndAssemble; the service's answer is set before the localizer is switched
 * on. Progress shows in the controller's mGameState, in the loading stages collected in Stages, in
 * SucceedEvents and in the log. Waits for loading and for answers run in real time with a limit,
 * while single state changes are checked frame by frame. Triggers, page events and the player's
 * body are tested apart from localizing.
 */
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Ar;
using GameState = Tarvelo.Client.Ar.GameController.GameState;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>The session controller: its assembly over the description's switches, its states and its stop.</summary>
public sealed class GameControllerTests : SessionTest
{
    public GameControllerTests(ContentPack pack, MapProjects maps, ScriptedPositioning service) : base(pack, maps, service) { }

    /// <summary>
    /// Asks the bundle whether the app's drawing template is present, so the assembly test can
    /// expect either a working controller or the logged failure, depending on the content at hand.
    /// </summary>
    private static bool HasDrawTemplate =>
        AssetBundleManager.LoadAsset<GameObject>(Config.mMainProjectName, GameController.PrefabsBundle, nameof(ARDrawLineController)) is not null;

    /// <summary>
    /// The Switches project runs in both scenes: far plane, watermark and upload follow the
    /// description in either, while taps and drawing depend on the scene as well.
    /// </summary>
    [Theory]
    // project, scene, far plane after, custom watermark (null: default), upload
    [InlineData(MapProjects.Plain, SceneFSM.SceneName.ARScene, false, false, false)]
    [InlineData(MapProjects.Switches, SceneFSM.SceneName.ARScene, true, true, true)]
    [InlineData(MapProjects.Switches, SceneFSM.SceneName.MRScene, true, true, true)]
    [InlineData(MapProjects.NoOverlay, SceneFSM.SceneName.ARScene, false, false, true)]
    [InlineData(MapProjects.DefaultUpload, SceneFSM.SceneName.ARScene, false, false, true)]
    public void Assembly_follows_the_description_switches(string project, SceneFSM.SceneName scene, bool far, bool overlay, bool upload)
    {
        UseProject(project);
        LoadScene(scene);
        var camera = Camera.main!;
        // Read before the start, because projects that set no far plane have to leave the camera's
        // own value alone.
        var defaultFar = camera.farClipPlane;
        var capture = CaptureManager.Instance;
        // Puts the capture settings in a state that differs from the expected start, so the three
        // checks after StartGame see its reset and not values that happened to be right already.
        capture.SetCaptureOverlayWatermark(false, null, true);

        Controller.StartGame();
        // The default watermark holds from the start until the description says otherwise.
        Assert.True(capture.mIsDefaultWatermark);
        Assert.Null(capture.mCaptureOverlayWatermark);
        Assert.False(capture.mIsUploadScreenshot);
        // Stage 10 is the last one of the assembly. The bundles load in real time, so the wait is
        // limited by seconds and not by a number of frames.
        Host.StepUntilRealtime(() => Stages.Contains(10), TimeSpan.FromSeconds(30), "the session's assembly");

        Assert.Equal("7 9 10", StageList(Stages));
        Assert.Equal(GameState.Init, Controller.mGameState);
        var log = Lines(LogType.Log).ToList();
        Assert.Contains("加载 PlayerController End", log);
        var player = Assert.IsType<PlayerController>(Controller.mPlayerController);
        Assert.Equal("Player", player.gameObject.tag);
        Assert.NotNull(player.GetComponent<Tarvelo.Engine.Physics.CharacterController>());
        Assert.NotNull(Controller.projectSpatialMapInfo);
        Assert.Contains("加载 ProjectSpatialMapInfo End", log);
        Assert.Same(Controller.mCloudLocalizer, Controller.cloudLocalizer);
        Assert.NotNull(Controller.cloudLocalizer!.OnCloudLocalizeCallBack);

        Assert.Equal(far ? 250f : defaultFar, camera.farClipPlane);
        // NoOverlay gives up the default watermark although its own cannot be loaded: it ends with
        // the flag off, no overlay and one error. Plain and DefaultUpload keep the default.
        Assert.Equal(project is MapProjects.Plain or MapProjects.DefaultUpload, capture.mIsDefaultWatermark);
        Assert.Equal(overlay, capture.mCaptureOverlayWatermark is not null);
        Assert.Equal(upload, capture.mIsUploadScreenshot);
        Assert.Equal(overlay, log.Contains("加载 CaptureOverlayWatermark 组件成功"));
        Assert.Equal(project == MapProjects.NoOverlay, Lines(LogType.Error).Contains("加载 CaptureOverlayWatermark 组件失败"));

        // Taps and drawing are the phone's only.
        var phone = scene == SceneFSM.SceneName.ARScene;
        Assert.Equal(phone, Controller.mInputManager is not null);
        // The tap input exists after assembly but does not run until the session plays. On the
        // glasses there is none, and the null case counts as not running.
        Assert.False(Controller.mInputManager?.isRun ?? false);
        var drawing = phone && project == MapProjects.Switches;
        if (drawing && HasDrawTemplate)
        {
            var draw = Assert.IsAssignableFrom<ARDrawLineController>(Controller.mARDrawLineController);
            // A single red gradient, unlike the three or more that DrawLineTests finds in the
            // app's own template, so the project's colours must have replaced the defaults.
            var gradient = Assert.Single(draw.mGradients);
            Assert.Equal(Color.red, gradient.Evaluate(0f));
        }
        else
        {
            Assert.Null(Controller.mARDrawLineController);
            // The error belongs to the case where drawing was asked for and its template is
            // missing. Where drawing is not asked for, its absence must stay silent.
            Assert.Equal(drawing, Lines(LogType.Error).Contains("加载 ARDrawLineController 组件失败"));
        }
    }

    /// <summary>
    /// A template without its component, a project without a description and no project at all must
    /// lead to the same result: the usual stages, the state Init and a tip on the screen.
    /// </summary>
    [Theory]
    [InlineData(MapProjects.BadTemplate)]
    [InlineData(MapProjects.NoDescription)]
    [InlineData(null)]
    public void Without_a_usable_description_the_session_tips_that_nothing_loads_and_still_assembles(string? project)
    {
        UseProject(project);
        LoadScene(SceneFSM.SceneName.ARScene);

        StartAndAssemble();
        Host.Step();

        Assert.Equal("7 9 10", StageList(Stages));
        Assert.Equal(GameState.Init, Controller.mGameState);
        Assert.Null(Controller.projectSpatialMapInfo);
        Assert.Equal(GameController.NoAssetTip, UITextTips.Instance.mContent!.text);
        // A template without its component leaves nothing behind.
        Assert.Null(GameObject.Find("ProjectSpatialMapInfo"));
        Assert.Null(Object.FindObjectOfType<ProjectSpatialMapInfo>(true));
        // The body and the tap input do not depend on the project's description, so they have to
        // be there even when nothing of the project loads.
        Assert.NotNull(Controller.mPlayerController);
        Assert.NotNull(Controller.mInputManager);
    }

    [Fact]
    public void Without_the_app_body_template_the_session_logs_it_and_goes_on()
    {
        // The bundle with the app's templates has to be gone before the session starts to load;
        // the project's own bundles stay, which is why the map information is still found below.
        File.Delete(Path.Combine(OrvexTools.DataPath(Config.mMainProjectName), "mainart_prefabs.ab"));
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);

        StartAndAssemble();

        Assert.Contains("加载 PlayerController 组件失败", Lines(LogType.Error));
        Assert.Null(Controller.mPlayerController);
        Assert.NotNull(Controller.projectSpatialMapInfo);
        Assert.Equal(GameState.Init, Controller.mGameState);
    }

    [Fact]
    public void Found_responses_move_the_session_to_succeeded_then_to_playing_on_the_next_frame()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        StartAndAssemble();
        WaitForRunningSession();
        // The answer is set before the first request goes out, so the first response already
        // counts as found.
        Service.Set(ScriptedPositioning.Answer("Found", ("map-a", "Square")));

        Assert.True(Controller.StartLocalizer());
        // A repeated begin is accepted too. It logs its line again, hence two lines, and leaves
        // the state waiting.
        Assert.True(Controller.StartLocalizer());
        Assert.Equal(GameState.StartLocalizer, Controller.mGameState);
        Assert.Equal(2, Lines(LogType.Log).Count(l => l == "开始定位"));

        // Waits for any change away from StartLocalizer and not for Playing, because
        // LocalizerSucceed lasts one frame and would otherwise be missed.
        Host.StepUntilRealtime(() => Controller.mGameState != GameState.StartLocalizer, TimeSpan.FromSeconds(20), "the first found response");
        Assert.Equal(GameState.LocalizerSucceed, Controller.mGameState);
        Assert.Equal(1, SucceedEvents);
        Assert.False(Controller.mInputManager!.isRun);
        // The preloaded content is placed on the very first sighting.
        var a = Controller.projectSpatialMapInfo!.mSpatialMapInfoList[0];
        Assert.Equal(SpatialMapInfo.State.Succeed, a.mState);

        Host.Step();
        Assert.Equal(GameState.Playing, Controller.mGameState);
        // The tap input is switched on together with Playing, so taps during the frame of success
        // do nothing.
        Assert.True(Controller.mInputManager.isRun);
        // Further frames keep the state, and the success event stays at one for the session.
        Host.Step(3);
        Assert.Equal(GameState.Playing, Controller.mGameState);
        Assert.Equal(1, SucceedEvents);

        // Stopping the localizer keeps the state; a begin afterwards goes back to waiting.
        Assert.True(Controller.StopLocalizer());
        Assert.Equal(GameState.Playing, Controller.mGameState);
        Assert.Contains("停止定位", Lines(LogType.Log));
    }

    /// <summary>
    /// Finish is left out on purpose of the rows, since a stopped session refuses to begin; the
    /// next test covers it.
    /// </summary>
    [Theory]
    [InlineData(GameState.None)]
    [InlineData(GameState.Init)]
    [InlineData(GameState.StartLocalizer)]
    [InlineData(GameState.LocalizerSucceed)]
    [InlineData(GameState.Playing)]
    public void Begin_in_any_state_switches_the_localizer_on_and_waits_for_a_found_response(GameState state)
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        StartAndAssemble();
        var localizer = Controller.cloudLocalizer!;
        // Written directly after assembly, so each state can be tested without playing through the
        // steps that lead to it.
        Controller.mGameState = state;

        Assert.True(Controller.StartLocalizer());

        Assert.Equal(GameState.StartLocalizer, Controller.mGameState);
        Assert.True(localizer.localizationFilter!.enabled);
        Assert.Contains(CloudLocalizerBase.SwitchOnLine, Lines(LogType.Log));
    }

    [Fact]
    public void Begin_after_the_session_stopped_says_no_and_the_session_stays_finished()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        StartAndAssemble();
        // Held in a local so that the same controller is asked after StopGame has begun the return
        // to the main scene.
        var controller = Controller;
        controller.StopGame();

        Assert.False(controller.StartLocalizer());
        Assert.False(controller.StopLocalizer());
        Assert.Equal(GameState.Finish, controller.mGameState);
    }

    [Theory]
    [InlineData("UnknownError")]
    [InlineData("NotFound")]
    [InlineData("RequestTimeout")]
    [InlineData("RequestIntervalTooLow")]
    [InlineData("QpsLimitExceeded")]
    [InlineData("WakingUp")]
    public void Any_status_but_found_leaves_the_state_and_the_content_untouched(string status)
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        StartAndAssemble();
        WaitForRunningSession();
        // Even with the map's block listed, only a found answer counts.
        Service.Set(ScriptedPositioning.Answer(status, ("map-a", "Square")));
        Controller.StartLocalizer();

        var localizer = Controller.cloudLocalizer!;
        // Three requests and a filled debugInfo make sure that answers were really received.
        // Without this wait the unchanged state would also hold if nothing had come back.
        Host.StepUntilRealtime(() => Service.Requests >= 3 && localizer.debugInfo is not null, TimeSpan.FromSeconds(20), "answers");
        Host.Step(2);

        // Shows that the status in question reached the localizer, so the refusal below is a
        // decision and not a lost answer.
        Assert.Equal(Enum.Parse<LocalizationStatus>(status), localizer.debugInfo!.Status);
        Assert.Equal(GameState.StartLocalizer, Controller.mGameState);
        Assert.Equal(0, SucceedEvents);
        // The content stays loaded but not placed; a found answer would have moved it to Succeed.
        Assert.Equal(SpatialMapInfo.State.Loaded, Controller.projectSpatialMapInfo!.mSpatialMapInfoList[0].mState);
    }

    [Fact]
    public void Without_a_localizer_begin_and_stop_say_no_and_the_session_stays_assembled()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene, localizer: false);
        StartAndAssemble();

        Assert.Null(Controller.cloudLocalizer);
        Assert.False(Controller.StartLocalizer());
        Assert.False(Controller.StopLocalizer());
        // Has to get along without a localizer, so the bare call is the check: an exception would
        // fail the test.
        Controller.ShowLocalizerStatus();
        // Counted after the refused begin and compared ten frames later, so no request may go out
        // without a localizer.
        var requests = Service.Requests;
        Host.Step(10);
        Assert.Equal(GameState.Init, Controller.mGameState);
        Assert.Equal(requests, Service.Requests);
    }

    [Fact]
    public void Stopping_during_assembly_ends_it_without_the_loading_end_and_a_second_stop_does_nothing()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        var before = Service.Requests;
        var controller = Controller;

        controller.StartGame();
        // No frame passes between start and stop, so the assembly is interrupted right after its
        // first stage, and the second stop meets a session that is already finished.
        controller.StopGame();
        controller.StopGame();
        Host.Step(5);

        // Only the return's own loading stages follow.
        Assert.Equal("7", StageList(Stages.TakeWhile(s => s != 1)));
        Assert.DoesNotContain(9, Stages);
        Assert.Equal(GameState.Finish, controller.mGameState);
        // An interrupted load must not deliver late: after five frames there is no map
        // information, no body and no content left in the scene.
        Assert.Null(controller.projectSpatialMapInfo);
        Assert.Null(Object.FindObjectOfType<ProjectSpatialMapInfo>(true));
        Assert.Null(controller.mPlayerController);
        Assert.Null(GameObject.Find("ContentA"));
        Assert.Equal(SceneFSM.SceneName.MainScene, SceneFSM.Instance.mSceneName);
        // One return only: the second stop did not ask for another change.
        Assert.DoesNotContain("场景切换进行中，忽略切换:MainScene", Lines(LogType.Warning));
        Assert.Equal(before, Service.Requests);
    }

    [Theory]
    [InlineData(SceneFSM.SceneName.ARScene)]
    [InlineData(SceneFSM.SceneName.MRScene)]
    public void Stopping_a_playing_session_silences_the_localizer_before_clearing_and_returns_to_the_main_scene(SceneFSM.SceneName scene)
    {
        UseProject(MapProjects.Plain);
        LoadScene(scene);
        StartAndAssemble();
        WaitForRunningSession();
        Service.Set(ScriptedPositioning.Answer("Found", ("map-a", "Square")));
        Controller.StartLocalizer();
        Host.StepUntilRealtime(() => Controller.mGameState == GameState.Playing, TimeSpan.FromSeconds(20), "playing");
        // The parts are taken into locals before the stop, because the controller drops its
        // references and the checks need the old objects.
        var localizer = Controller.cloudLocalizer!;
        var filter = localizer.localizationFilter!;
        var input = Controller.mInputManager;
        var player = Controller.mPlayerController!;
        var content = Controller.projectSpatialMapInfo!.mSpatialMapInfoList[0].mAsset!;
        var calls = 0;
        // Counts callbacks from here on. The stop has to clear the whole delegate, this handler
        // included, so the count must stay at 0.
        localizer.OnCloudLocalizeCallBack += (_, _) => calls++;
        var controller = Controller;

        controller.StopGame();
        // The body's component goes at once; its object goes with the scene.
        Assert.True(player.isDestroyed);
        Assert.False(player.gameObject.isDestroyed);
        // Taken after the stop. One more request is allowed below, since one may already have been
        // on its way when the localizer was switched off.
        var requests = Service.Requests;
        Host.Step(10);

        Assert.Equal(GameState.Finish, controller.mGameState);
        Assert.True(localizer.isDestroyed);
        Assert.Null(localizer.OnCloudLocalizeCallBack);
        Assert.False(filter.enabled);
        Assert.Equal(0, calls);
        Assert.Contains(CloudLocalizerBase.SwitchOffLine, Lines(LogType.Log));
        Assert.True(content.isDestroyed);
        // The MR scene has no tap input, so there is nothing to check for it.
        if (input is not null) Assert.True(input.isDestroyed);
        Assert.Null(controller.cloudLocalizer);
        Assert.Null(controller.projectSpatialMapInfo);
        Assert.Equal(SceneFSM.SceneName.MainScene, SceneFSM.Instance.mSceneName);
        // The scene name has changed already while the change is still running, so the name alone
        // does not tell that the return is complete.
        Assert.True(SceneFSM.Instance.mIsChanging);
        Assert.InRange(Service.Requests, requests, requests + 1);
        // The glasses leave the app; the phone stays in it.
        Assert.Equal(scene == SceneFSM.SceneName.MRScene, Host.Application.isQuitRequested);
    }

    [Fact]
    public void Triggers_are_stepped_only_while_playing_and_one_leaving_during_the_pass_does_not_end_it()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        var controller = Controller;
        var first = new GameObject("First").AddComponent<CountingTrigger>();
        var leaving = new GameObject("Leaving").AddComponent<CountingTrigger>();
        var middle = new GameObject("Middle").AddComponent<CountingTrigger>();
        var last = new GameObject("Last").AddComponent<CountingTrigger>();
        var destroyed = new GameObject("Destroyed").AddComponent<CountingTrigger>();
        leaving.leaveOnUpdate = true;
        // The volume named leaving is added twice and stands in the list once, so a second entry
        // does not make it step twice in a frame.
        foreach (var t in new[] { first, leaving, leaving, middle, last, destroyed }) controller.AddTrigger(t);
        Assert.Equal(new TriggerBase[] { first, leaving, middle, last, destroyed }, controller.mTriggerBases);

        // The session does not play yet, so two frames must leave the counters at zero.
        Host.Step(2);
        Assert.Equal(0, first.updates);

        controller.mGameState = GameState.Playing;
        // Destroyed without a call to RemoveTrigger, so the pass itself has to notice and drop it.
        Object.DestroyImmediate(destroyed.gameObject);
        Host.Step();
        // The pass goes by index: the one that left is out, the pass goes on to the end of the list, and
        // the destroyed volume, which never says it left, is dropped.
        Assert.Equal((1, 1, 1), (first.updates, leaving.updates, last.updates));
        Assert.Equal(new TriggerBase[] { first, middle, last }, controller.mTriggerBases);
        // The trigger receives the frame's time, a thirtieth of a second in this host.
        Assert.Equal(1f / 30f, first.lastDelta, 4);
        Host.Step();
        Assert.Equal((2, 1, 2), (first.updates, leaving.updates, last.updates));
        // When leaving goes out at index 1, middle moves up into its place. Its count is therefore
        // checked loosely, as at least one after two passes, while first and last are checked
        // exactly.
        Assert.True(middle.updates >= 1);

        // Removed between two passes: first stays at 2 and last goes on to 3.
        controller.RemoveTrigger(first);
        Host.Step();
        Assert.Equal((2, 3), (first.updates, last.updates));
        controller.mGameState = GameState.Finish;
        Host.Step();
        Assert.Equal(3, last.updates);
    }

    [Fact]
    public void The_page_events_reach_the_test_display_and_the_drawing_until_the_controller_is_gone()
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene);
        StartAndAssemble();
        // The Plain project gets no drawing controller at assembly, so one is added by hand. It
        // needs a gradient, as opening without any leaves drawing closed.
        var draw = Controller.gameObject.AddComponent<ARDrawLineController>();
        draw.mGradients = [new Tarvelo.Engine.Assets.Gradient()];
        Controller.mARDrawLineController = draw;
        var root = Controller.projectSpatialMapInfo!.mRoot!;

        EventManager.Instance.SendListening(EventEnum.TestAssetShaderEvent);
        Assert.True(root.gameObject.activeSelf);
        Assert.Equal(1, Controller.projectSpatialMapInfo.mTempSpatialMapAsset);
        EventManager.Instance.SendListening(EventEnum.OpenARDrawLineEvent);
        Assert.Equal(ARDrawLineController.State.Open, draw.state);
        EventManager.Instance.SendListening(EventEnum.CloseARDrawLineEvent);
        Assert.Equal(ARDrawLineController.State.Close, draw.state);

        var controller = Controller;
        // Once the controller is destroyed, the same events must neither throw nor find a handler;
        // the missing key shows that its listeners were taken out of the shared EventManager.
        Object.Destroy(controller.gameObject);
        Host.Step();
        EventManager.Instance.SendListening(EventEnum.TestAssetShaderEvent);
        EventManager.Instance.SendListening(EventEnum.OpenARDrawLineEvent);
        Assert.Empty(Lines(LogType.Exception));
        Assert.False(EventManager.Instance.m_EventList.ContainsKey((int)EventEnum.OpenARDrawLineEvent));
    }

    /// <summary>
    /// A scene written out as data, with the session's parts given by bare class name. The
    /// localizer's mARSession points to a component on another node, so reading it also tests
    /// references between nodes. The camera's height of 1.6 comes back in the position that the
    /// test checks at the end.
    /// </summary>
    private const string WiredScene = """
        { "format": 1, "roots": [
          { "name": "ExperienceCamera", "tag": "MainCamera", "transform": { "fields": { "mLocalPosition": [0, 1.6, 0] } },
            "components": [ { "type": "Tarvelo.Engine.Rendering.Camera" } ] },
          { "name": "ARSession", "components": [ { "type": "ARSession" } ], "children": [
            { "name": "CameraDevice", "components": [ { "type": "CameraDeviceFrameSource" } ] },
            { "name": "MotionTracking", "components": [ { "type": "MotionTracker" } ] },
            { "name": "Localization", "components": [ { "type": "CloudLocalizationFilter" } ] } ] },
          { "name": "CloudLocalizer", "components": [ { "type": "PhoneCloudLocalizer", "fields": { "mARSession": { "node": "ARSession", "component": "ARSession" } } } ] },
          { "name": "GameController", "components": [ { "type": "GameController" } ] } ] }
        """;

    [Fact]
    public void A_scene_file_naming_the_session_parts_by_class_name_assembles_and_localizes()
    {
        // Checked before the scene is read, because a bare name that fits no type, or more than
        // one, could not be bound reliably to the component meant.
        foreach (var name in new[] { nameof(GameController), nameof(PhoneCloudLocalizer), nameof(GlassesCloudLocalizer),
                     nameof(ProjectSpatialMapInfo), nameof(PlayerController), nameof(ARDrawLineController), nameof(CloudLocalizerBase) })
        {
            Assert.NotNull(Tarvelo.Engine.Assets.Serialization.TypeRegistry.Resolve(name));
            Assert.False(Tarvelo.Engine.Assets.Serialization.TypeRegistry.IsAmbiguous(name), name + " names one type");
        }
        UseProject(MapProjects.Plain);
        // Registers the reader under the name ARScene, so the load that follows builds the scene
        // from the text above and not with the LoadScene helper of the other tests.
        Tarvelo.Engine.Scenes.SceneManager.RegisterScene("ARScene", scene => Tarvelo.Engine.Assets.Serialization.SerializedTree.ReadSceneInto(scene, WiredScene));
        Tarvelo.Engine.Scenes.SceneManager.LoadScene("ARScene");
        Host.StepUntil(() => Tarvelo.Engine.Scenes.SceneManager.GetActiveScene().name == "ARScene", 30, "the scene");
        // Every component resolved and every field and reference was read.
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith("scene: ", StringComparison.Ordinal));

        StartAndAssemble();
        WaitForRunningSession();
        Service.Set(ScriptedPositioning.Answer("Found", ("map-a", "Square")));
        var localizer = Assert.IsType<PhoneCloudLocalizer>(Controller.cloudLocalizer);
        // Shows that the reference in the scene text was resolved to the running session and did
        // not stay null.
        Assert.Same(ARSession.current, localizer.arSession);
        Controller.StartLocalizer();
        Host.StepUntilRealtime(() => Controller.mGameState == GameState.Playing, TimeSpan.FromSeconds(20), "playing");

        // The preloaded content stands on the block, 5 m ahead of where the camera was.
        var content = Controller.projectSpatialMapInfo!.mSpatialMapInfoList[0].mAsset!;
        Assert.Equal(5f, content.transform.position.Z, 3);
        // The height equals the camera's 1.6 from the scene text, as the block was seen straight
        // ahead and level.
        Assert.Equal(1.6f, content.transform.position.Y, 3);
    }

    /// <summary>
    /// The pitch changes strongly, up to 90 degrees where the view is vertical and gives no
    /// horizontal direction, yet the body may take over the yaw alone: 90 and 10 have to give an
    /// upright body turned by 10.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f)]
    [InlineData(-60f, -120f)]
    [InlineData(90f, 10f)]
    public void The_body_stands_at_the_camera_and_turns_with_its_heading_only(float pitch, float yaw)
    {
        UseProject(MapProjects.Plain);
        LoadScene(SceneFSM.SceneName.ARScene, localizer: false);
        StartAndAssemble();
        var body = Controller.mPlayerController!;
        var camera = Camera.main!.transform;
        // Tracking off, so the camera stays where it is put, straight up or down included.
        Object.FindObjectOfType<MotionTracker>()!.enabled = false;
        camera.SetPositionAndRotation(new System.Numerics.Vector3(2f, 1.4f, -3f), Rotations.Euler(pitch, yaw, 0f));
        Host.Step();

        Assert.Equal(camera.position, body.transform.position);
        // Compares the angle between rotations and not the Euler numbers, because the same heading
        // can be written in two ways, such as -120 and 240.
        Assert.True(Rotations.Angle(body.transform.rotation, Rotations.Euler(0f, yaw, 0f)) < 0.5f,
            "body heading " + body.transform.eulerAngles.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Same(body.transform, body.mTrans);
        Assert.Same(body.GetComponent<Tarvelo.Engine.Physics.CharacterController>(), body.mController);
    }

    /// <summary>
    /// Records how often and with what time the controller steps it. With leaveOnUpdate set it
    /// removes itself from inside OnUpdate, which changes the controller's list in the middle of
    /// the pass over it.
    /// </summary>
    private sealed class CountingTrigger : TriggerBase
    {
        public int updates;
        public float lastDelta;
        public bool leaveOnUpdate;

        public override void OnUpdate(float deltaTime)
        {
            updates++;
            lastDelta = deltaTime;
            if (leaveOnUpdate) GameController.Instance.RemoveTrigger(this);
        }
    }
}
