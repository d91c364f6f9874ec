/*
 * Drives the loading page and the scene state machine through LoadSceneFinishEvent, the event
 * whose first argument is a LoadType stage. The constructors subscribe a listener that writes down
 * each stage as a number, and the tests compare that sequence with the page's bar, texts and
 * orientation. Some tests open the page alone and send stages by hand; others call ChangeScene and
 * let the whole relay run, with a fake state in place of the real experience. Both kinds depend on
 * stepping the host, because loading and the bar advance frame by frame.
 */
using System.Numerics;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Client.Tests.Scenes;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Tests.Ui;

public sealed class LoadingPageTests : ContentTest
{
    private readonly List<string> mStages = new();
    /// <summary>
    /// Filled by FakeState with its preload, enter and exit calls, so their order can be checked.
    /// </summary>
    private readonly List<string> mCalls = new();

    public LoadingPageTests(ContentPack pack) : base(pack)
    {
        // The page is driven by stand-in states here; the experience states prepare real packages.
        foreach (var scene in new[] { SceneFSM.SceneName.ARScene, SceneFSM.SceneName.MRScene, SceneFSM.SceneName.ARImageRecongnizer })
            SceneFSM.Instance.mEntityFSMList.Remove((int)scene);
        // Only the stage number is kept; further arguments, such as a progress value, are left
        // out.
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent, p => mStages.Add(((int)(LoadType)p[0]).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo { screenOrientation = 1 };
    }

    /// <summary>The stages seen; the per-frame scene progress, however many frames it took, written once.</summary>
    private string Stages() => Compact(mStages);

    /// <summary>
    /// Drops a "2" that directly follows another "2" and keeps every other repeat: 1 2 2 2 3
    /// becomes 1 2 3, but 1 1 2 stays as it is. SceneLoadFailureTests relies on that for its
    /// doubled 1.
    /// </summary>
    internal static string Compact(List<string> stages) =>
        string.Join(" ", stages.Where((s, i) => s != "2" || i == 0 || stages[i - 1] != "2"));

    private UILoading OpenLoadingOnly(SceneFSM.SceneName target, float speed)
    {
        // Sets the target directly and skips ChangeScene, so the page opens and loads the scene
        // without the state machine switching states.
        SceneFSM.Instance.mSceneName = target;
        var page = WM.OpenWindow<UILoading>(speed)!;
        Host.StepUntil(() => page.mDone, 30, "loading page");
        return page;
    }

    [Fact]
    public void At_speed_one_the_bar_creeps_one_percent_a_frame_and_fills_on_the_hundred_and_first()
    {
        var page = OpenLoadingOnly(SceneFSM.SceneName.MRScene, 1f);
        var percent = page.mProgressNum!;
        var frames = 0;
        var texts = new List<string>();
        // The cap of 200 frames ends the loop if the bar never fills, and the count below then
        // fails.
        while (page.Value < 1f && frames < 200)
        {
            Host.Step();
            frames++;
            texts.Add(percent.text);
        }
        // A hundred additions of 0.01f in single precision give about 0.9999993, still below 1,
        // which fits the bar needing one frame more.
        Assert.Equal(101, frames);
        Assert.Equal("1%", texts[0]);
        Assert.Equal("100%", texts[^1]);
        Assert.True(page.mIsLoadEnd);
        Assert.Equal(1f, page.mScrollbar!.value);
    }

    [Theory]
    [InlineData(0.456f, "46%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    [InlineData(0.001f, "1%")]
    public void Download_progress_moves_the_bar_to_the_reported_value(float progress, string text)
    {
        var page = OpenLoadingOnly(SceneFSM.SceneName.MRScene, 1f);
        // Stage 3 marks the scene as loaded. Waiting for it keeps the scene's own progress from
        // mixing with the download stages sent next.
        Host.StepUntil(() => mStages.Contains("3"), 30, "scene loaded");
        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, LoadType.DownloadAsset);
        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, LoadType.DownloadAssetProgress, progress);
        Host.Step(3);
        Assert.Equal(progress, page.mScrollbar!.value);
        // Percentages round up: 0.001 shows as 1% and 0.456 as 46%, while an exact 0 stays 0%.
        Assert.Equal(text, page.mProgressNum!.text);
        Assert.Equal("下载资源中...", page.mAssetTipsText!.text);
    }

    [Fact]
    public void While_the_experience_loads_its_assets_the_bar_restarts_and_slows_down_past_seventy_percent()
    {
        var page = OpenLoadingOnly(SceneFSM.SceneName.MRScene, 2f);
        Host.StepUntil(() => mStages.Contains("3"), 30, "scene loaded");
        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, LoadType.LoadAsset);
        // Checked without a step in between, so the page handles the event during SendListening
        // itself.
        Assert.Equal(0f, page.Value);
        Assert.Equal("加载资源中...", page.mAssetTipsText!.text);
        // The page was opened with speed 2, yet this stage sets its own step of 0.01 a frame.
        Assert.Equal(0.01f, page.mAddSpeed);

        // Nobody sends LoadAssetProgress here: the page enters that stage by itself at about 70%
        // and cuts its step to a tenth.
        Host.StepUntil(() => page.mLoadType == LoadType.LoadAssetProgress, 200, "slow down");
        Assert.InRange(page.Value, 0.7f, 0.72f);
        Assert.Equal(0.01f * 0.1f, page.mAddSpeed);

        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, LoadType.LoadAssetEnd);
        Assert.Equal(0.04f, page.mAddSpeed);
        // At most 0.3 of the bar is left, and ten frames of 0.04 cover 0.4, so it is full with
        // room to spare and stops at exactly 1.
        Host.Step(10);
        Assert.Equal(1f, page.Value);
    }

    [Fact]
    public void Entering_an_experience_runs_the_relay_and_switches_states_when_the_bar_is_full_and_the_end_has_come()
    {
        Config.SetServiceDefaults("k", "s", "https://cls", "app");
        var fsm = SceneFSM.Instance;
        fsm.Init();
        // Takes the ARScene slot that the constructor emptied. The four stages passed in
        // correspond to 6 7 9 10 at the end of the expected sequence.
        fsm.AddFSM((int)SceneFSM.SceneName.ARScene,
            new FakeState("ar", mCalls, LoadType.DownloadAssetEnd, LoadType.LoadAsset, LoadType.LoadAssetEnd, LoadType.End));

        fsm.ChangeScene(SceneFSM.SceneName.ARScene, 1f);
        // Asked for while the first change is still running, so it is ignored with a warning and
        // ARScene remains the target.
        fsm.ChangeScene(SceneFSM.SceneName.MRScene, 1f);
        var page = (UILoading)WM.Find(nameof(UILoading))!;
        Host.StepUntil(() => fsm.CurState == (int)SceneFSM.SceneName.ARScene, 600, "AR state");

        Assert.Equal("1 2 3 6 7 9 10", Stages());
        Assert.Equal(new[] { "ar:preload", "ar:enter" }, mCalls);
        Assert.Contains("场景切换进行中，忽略切换:MRScene", Lines(LogType.Warning));
        Assert.Equal("ARScene", Tarvelo.Engine.Scenes.SceneManager.GetActiveScene().name);
        Assert.False(UIRoot.Instance.mAudioListener.enabled);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal(UILoading.LandscapeResolution, UIRoot.Instance.mUICanvasScaler.referenceResolution);
        Assert.Equal("正在进入平行世界...", page.mTipsText!.text);
        Assert.Equal("加载资源中...", page.mAssetTipsText!.text);
        // This is the last argument given to SetServiceDefaults, copied into the project info on
        // the way into the experience.
        Assert.Equal("app", UserData.Instance.mCurProjectInfo!.clsAppId);
        Assert.True(page.mIsOpen);

        // Back to the main scene: the page says so, closes itself, then the experience state exits.
        mStages.Clear();
        // Only the stages are cleared. mCalls keeps its earlier entries, so the exit must appear
        // after preload and enter.
        fsm.ChangeScene(SceneFSM.SceneName.MainScene, 3f);
        // The text has changed before any frame runs, so ChangeScene updates the page that is
        // already open.
        Assert.Equal("正在退出平行世界...", page.mTipsText.text);
        Assert.False(page.mAssetTipsText.gameObject.activeSelf);
        Host.StepUntil(() => fsm.CurState == (int)SceneFSM.SceneName.MainScene, 600, "main state");

        Assert.Equal("1 2 3 10", Stages());
        Assert.Equal(new[] { "ar:preload", "ar:enter", "ar:exit" }, mCalls);
        Assert.False(page.mIsOpen);
        Assert.True(UIRoot.Instance.mAudioListener.enabled);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(UILoading.PortraitResolution, UIRoot.Instance.mUICanvasScaler.referenceResolution);
        Assert.Contains("进入UI场景", Lines(LogType.Log));
        Assert.False(fsm.mIsChanging);
    }

    [Theory]
    // project orientation: 1 portrait, 2 upside-down, 3 landscape-left
    [InlineData("ARScene", 1, "LandscapeLeft")]
    [InlineData("ARScene", 2, "Portrait")]
    [InlineData("ARImageRecongnizer", 1, "Portrait")]
    [InlineData("ARImageRecongnizer", 3, "LandscapeLeft")]
    [InlineData("MRScene", 3, "Portrait")]
    public void The_loading_page_turns_the_screen_for_the_experience(string target, int projectOrientation, string expected)
    {
        UserData.Instance.mCurProjectInfo!.screenOrientation = projectOrientation;
        // Starting from portrait means a LandscapeLeft result must come from the page. The same
        // project value is read differently by target: 1 gives landscape for ARScene but portrait
        // for ARImageRecongnizer, which turns to landscape on 3, while MRScene stays portrait on
        // 3.
        Host.Screen.orientation = ScreenOrientation.Portrait;
        OpenLoadingOnly(Enum.Parse<SceneFSM.SceneName>(target), 1f);
        var landscape = expected == "LandscapeLeft";
        Assert.Equal(Enum.Parse<ScreenOrientation>(expected), Screen.orientation);
        // The canvas reference resolution has to turn together with the screen, so both are
        // checked against the same expectation.
        Assert.Equal(landscape ? UILoading.LandscapeResolution : UILoading.PortraitResolution, UIRoot.Instance.mUICanvasScaler.referenceResolution);
    }

}

/// <summary>A scene whose file is missing: the change is reported and goes back to the main scene.</summary>
public sealed class SceneLoadFailureTests : ContentTest
{
    private readonly List<string> mStages = new();

    public SceneLoadFailureTests(ContentPack pack) : base(pack)
    {
        // The scene file must be gone before ChangeScene runs, so that loading it fails.
        File.Delete(Path.Combine(pack.BuiltIn, "scenes", "MRScene.scene"));
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent, p => mStages.Add(((int)(LoadType)p[0]).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_scene_that_fails_to_load_shows_a_tip_and_the_relay_returns_to_the_main_scene()
    {
        var fsm = SceneFSM.Instance;
        fsm.Init();
        UserData.Instance.mCurProjectInfo = new UserData.ProjectInfo();
        fsm.ChangeScene(SceneFSM.SceneName.MRScene, 1f);
        Host.StepUntil(() => fsm.CurState == (int)SceneFSM.SceneName.MainScene, 600, "main state");

        // The first 1 belongs to the failed change, which never reaches 2 or 3. The second 1
        // starts the return to the main scene, which runs through to 10.
        Assert.Equal("1 1 2 3 10", LoadingPageTests.Compact(mStages));
        Assert.Equal("场景加载失败", UITextTips.Instance.mContent!.text);
        Assert.Contains("场景加载失败", Lines(LogType.Log));
        Assert.False(WM.Find(nameof(UILoading))!.mIsOpen);
        // Both the target name and the changing flag must be reset, because a flag left set would
        // make later scene changes be ignored.
        Assert.Equal(SceneFSM.SceneName.MainScene, fsm.mSceneName);
        Assert.False(fsm.mIsChanging);
    }
}
