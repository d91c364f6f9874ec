/*
 * Drives SceneFSM through real scene changes and checks what each leaves behind: the loading
 * stages sent, the log lines, the loaded bundles and the state's project name. The constructor
 * ships the packed project, starts recording stages and makes that project the current one, so a
 * test only has to call ChangeScene and step the host. Two tests run whole entries and returns;
 * the other two stop the session while stage 7 is under way and check that the return cleans up.
 * The stage list is shared by the helpers and emptied by Stages().
 */
using System.Globalization;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Tests.Scenes;

/// <summary>
/// Entering and leaving experiences through the whole relay, on the packed app content with a packed
/// experience shipped built in: the real package manager extracts it, the loading page ends, the state is entered.
/// </summary>
public sealed class ExperienceEntryTests : ContentTest, IClassFixture<ExperiencePack>
{
    private const string Project = ExperiencePack.Project;

    /// <summary>
    /// Stage numbers in order of arrival, as text. Filled by the listener from the constructor and
    /// emptied whenever Stages() is read.
    /// </summary>
    private readonly List<string> mStages = new();

    public ExperienceEntryTests(ContentPack pack, ExperiencePack experience) : base(pack)
    {
        // The built-in copy has to be in place before any entry, since the first update check
        // answers ExtractLocal from it.
        experience.ShipIn(pack.BuiltIn);
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent,
            p => mStages.Add(((int)(LoadType)p[0]).ToString(CultureInfo.InvariantCulture)));
        // The entry takes its project from this record; projectAssetName is what later shows up as
        // the state's mProjectName.
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo
        {
            id = 101,
            screenOrientation = 1,
            mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = Project },
        };
    }

    private static SceneFSM Fsm => SceneFSM.Instance;

    /// <summary>The key of a project's "configs" bundle.</summary>
    private static string Key(string project) => (project + "_configs").ToLowerInvariant();

    /// <summary>
    /// Reading clears the list, so each call returns only the stages since the previous call.
    /// Calling it twice for one change would give nothing the second time.
    /// </summary>
    private string Stages()
    {
        var s = LoadingPageTests.Compact(mStages);
        mStages.Clear();
        return s;
    }

    /// <summary>
    /// Waits for both the state number and the end of the change, because the number alone does not
    /// say that the change is over. The limit is 60 seconds of real time, not a number of frames.
    /// </summary>
    private void StepUntilState(SceneFSM.SceneName state) =>
        Host.StepUntilRealtime(() => Fsm.CurState == (int)state && !Fsm.mIsChanging, TimeSpan.FromSeconds(60), state.ToString());

    [Fact]
    public void Entering_the_AR_scene_extracts_the_project_ends_the_loading_page_and_leaving_releases_the_project_it_entered()
    {
        Fsm.ChangeScene(SceneFSM.SceneName.ARScene, 1f);
        StepUntilState(SceneFSM.SceneName.ARScene);

        // The session controller assembles: the body from the app's content; the project has no spatial maps.
        Assert.Equal("1 2 3 6 7 9 10", Stages());
        var log = Lines(LogType.Log).ToList();
        // The project is shipped built in and not yet on the device, so the check chooses
        // extraction and needs no server.
        Assert.Contains("checkResUpdate:ExtractLocal", log);
        Assert.Contains("释放完成", log);
        Assert.Contains("加载 PlayerController End", log);
        Assert.Equal(GameController.GameState.Init, GameController.Instance.mGameState);
        // Assembled in the AR scene itself: taps are the phone scene's.
        Assert.NotNull(GameController.Instance.mInputManager);
        Assert.Contains("进入AR场景", log);
        Assert.DoesNotContain(log, l => l.EndsWith(": not built yet", StringComparison.Ordinal));
        Host.StepUntil(() => WM.Find(nameof(UIARView)) is { mDone: true, mIsOpen: true }, 60, "the view page");
        Assert.True(File.Exists(Path.Combine(OrvexTools.DataPath(Project), OrvexConst.project_build_info)), "the project was extracted to the device");
        var state = (ARSceneFSM)Fsm.GetFSMValue((int)SceneFSM.SceneName.ARScene)!;
        // Read while the scene is still entered; the same object is checked again after the
        // return, when its name must be null.
        Assert.Equal(Project, state.mProjectName);

        // The experience loads from its project; meanwhile the session moved on to another project.
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(Project, Key(Project)));
        Assert.True(AssetBundleManager.IsLoadedAssetBundle(Project, Key(Project)));
        // From here the current project differs from the entered one. A release that went by
        // mCurProjectInfo would drop the main project's bundle and leave the entered one loaded.
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo
        {
            id = 102,
            mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = Config.mMainProjectName },
        };
        // Loaded as a counterpart, so the check after the return can tell the release of one
        // project from the release of everything.
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(Config.mMainProjectName, Key(Config.mMainProjectName)));

        Fsm.ChangeScene(SceneFSM.SceneName.MainScene, 3f);
        StepUntilState(SceneFSM.SceneName.MainScene);

        // The way back to the main scene has no stages 6, 7 or 9: no resources are prepared and no
        // controller is loaded.
        Assert.Equal("1 2 3 10", Stages());
        // The release follows the project name kept by the state: the entered project's bundle is
        // gone while the current project's bundle stays.
        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Project, Key(Project)));
        Assert.True(AssetBundleManager.IsLoadedAssetBundle(Config.mMainProjectName, Key(Config.mMainProjectName)));
        Assert.Null(state.mProjectName);
        Assert.False(WM.Find(nameof(UILoading))!.mIsOpen);
    }

    [Fact]
    public void A_failed_update_check_of_a_project_on_the_device_does_not_stop_the_entry_of_the_image_scene()
    {
        // This first entry is only preparation: it extracts the project to the device, so the
        // second entry meets an existing copy and has to ask for a version.
        Fsm.ChangeScene(SceneFSM.SceneName.ARImageRecongnizer, 1f);
        StepUntilState(SceneFSM.SceneName.ARImageRecongnizer);
        // Left once its page shows, as a user can: a page still loading would lie down over the loading page.
        Host.StepUntil(() => WM.Find(nameof(UIARImageRecongnizer)) is { mDone: true, mIsOpen: true }, 60, "the view page");
        Fsm.ChangeScene(SceneFSM.SceneName.MainScene, 3f);
        StepUntilState(SceneFSM.SceneName.MainScene);
        // Log lines build up over the whole test. Skipping this many later leaves only the lines
        // of the second entry, which matters because the first one logs some of the same texts.
        var before = Lines(LogType.Log).Count();
        // Drops the stages of the first entry and the return, so the next Stages() covers the
        // second entry alone.
        mStages.Clear();

        Fsm.ChangeScene(SceneFSM.SceneName.ARImageRecongnizer, 1f);
        StepUntilState(SceneFSM.SceneName.ARImageRecongnizer);

        // The same sequence as an entry with extraction: a failed check goes straight to stage 6,
        // without the update stages 4 and 5.
        Assert.Equal("1 2 3 6 7 9 10", Stages());
        var log = Lines(LogType.Log).Skip(before).ToList();
        // The device copy is there, so the check asks for the published version; no server is set up.
        Assert.Contains("checkResUpdate:Error", log);
        Assert.Contains(log, l => l.StartsWith("检测更新出错:获取版本出错", StringComparison.Ordinal));
        Assert.Contains("进入AR ImageRecongnizer场景", log);
        Assert.DoesNotContain(log, l => l.EndsWith(": not built yet", StringComparison.Ordinal));
        Host.StepUntil(() => WM.Find(nameof(UIARImageRecongnizer)) is { mDone: true, mIsOpen: true }, 60, "the view page");
        Assert.True(ImageRecongnizerController.HasInstance);
        // The demo project has no image-target group: logged, and the entry goes on.
        Assert.Contains(ImageRecongnizerController.GroupFailedText, Lines(LogType.Error));
    }

    [Fact]
    public void A_session_stopped_before_its_entry_finished_returns_to_the_main_scene_and_releases_its_project()
    {
        Fsm.ChangeScene(SceneFSM.SceneName.ARImageRecongnizer, 1f);
        // Stage 7 comes after the preparation and before 9 and 10, so the stop below lands in the
        // middle of the change. The list is searched directly because Stages() would empty it.
        Host.StepUntilRealtime(() => mStages.Contains("7"), TimeSpan.FromSeconds(60), "the controller's loading");
        var state = (ExperienceSceneFSM)Fsm.GetFSMValue((int)SceneFSM.SceneName.ARImageRecongnizer)!;
        Assert.Equal(Project, state.mProjectName);
        // Gives the return something to release; without a loaded bundle the later check would
        // pass even if nothing was released.
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(Project, Key(Project)));
        Assert.True(Fsm.mIsChanging);

        // The session ends while the loading page still waits for its end.
        ImageRecongnizerController.Instance.StopGame();
        // A second return while returning is refused.
        ImageRecongnizerController.Instance.StopGame();
        // The first StopGame has already started the change to the main scene, so the second
        // request is dropped with this warning instead of starting another change.
        Assert.Contains("场景切换进行中，忽略切换:MainScene", Lines(LogType.Warning));
        StepUntilState(SceneFSM.SceneName.MainScene);
        // Runs 30 more frames so that anything left over from the interrupted entry would still
        // show in the stages and log checked below.
        Host.Step(30);

        // The cut entry gives 1 2 3 6 7 and the return gives 1 2 3 10. A 9 anywhere would mean
        // that the abandoned entry had carried on.
        Assert.Equal("1 2 3 6 7 1 2 3 10", Stages());
        Assert.Contains("进入场景未完成，返回主场景:ARImageRecongnizer", Lines(LogType.Warning));
        // The state logs this line on entry, so its absence shows that the image scene was
        // prepared but not entered.
        Assert.DoesNotContain("进入AR ImageRecongnizer场景", Lines(LogType.Log));
        Assert.Contains("进入UI场景", Lines(LogType.Log));
        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Project, Key(Project)));
        Assert.Null(state.mProjectName);
        Assert.False(WM.Find(nameof(UILoading))!.mIsOpen);
        Assert.Equal("MainScene", Tarvelo.Engine.Scenes.SceneManager.GetActiveScene().name);

        // The entry works again afterwards.
        Fsm.ChangeScene(SceneFSM.SceneName.ARImageRecongnizer, 1f);
        StepUntilState(SceneFSM.SceneName.ARImageRecongnizer);
        // The state object is reused: its name was cleared by the return and is set again from the
        // unchanged current project.
        Assert.Equal(Project, state.mProjectName);
    }

    [Fact]
    public void A_spatial_map_session_stopped_during_its_assembly_returns_to_the_main_scene_and_releases_its_project()
    {
        Fsm.ChangeScene(SceneFSM.SceneName.ARScene, 1f);
        // Stops at the same stage as the image scene test, but here the spatial map controller is
        // the one being assembled.
        Host.StepUntilRealtime(() => mStages.Contains("7"), TimeSpan.FromSeconds(60), "the session's assembly");
        var state = (ExperienceSceneFSM)Fsm.GetFSMValue((int)SceneFSM.SceneName.ARScene)!;
        // Held in a local so that the state checked after the return belongs to the very
        // controller that was stopped.
        var controller = GameController.Instance;

        controller.StopGame();
        controller.StopGame();
        StepUntilState(SceneFSM.SceneName.MainScene);
        Host.Step(30);

        // The interrupted entry's five stages are followed by the four of the return, with no 9 in
        // between.
        Assert.Equal("1 2 3 6 7 1 2 3 10", Stages());
        Assert.Equal(GameController.GameState.Finish, controller.mGameState);
        Assert.Contains("进入场景未完成，返回主场景:ARScene", Lines(LogType.Warning));
        // Unlike the image controller, a second StopGame here leads to no refused scene change, so
        // the warning must be absent.
        Assert.DoesNotContain("场景切换进行中，忽略切换:MainScene", Lines(LogType.Warning));
        Assert.DoesNotContain("进入AR场景", Lines(LogType.Log));
        Assert.False(AssetBundleManager.IsLoadedAssetBundle(Project, Key(Project)));
        Assert.Null(state.mProjectName);
        Assert.False(WM.Find(nameof(UILoading))!.mIsOpen);
        Assert.Equal("MainScene", Tarvelo.Engine.Scenes.SceneManager.GetActiveScene().name);
    }
}
