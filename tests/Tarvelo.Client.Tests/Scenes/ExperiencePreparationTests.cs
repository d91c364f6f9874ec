/*
 * Runs the AR state's Preload against ScriptedPackages, whose answers finish at chosen frames, and
 * checks on which frame each stage is sent and the controller starts. The constructor swaps in the
 * scripted packages and a recording controller start, then listens for stages. A test sets the
 * current project and the script, steps the host, and compares the stages, log lines and package
 * calls. Frames are counted from mStart, which must be set together with mPackages.start just
 * before Preload, or the expected numbers shift.
 */
using System.Globalization;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;
using LoadType = Tarvelo.Client.Ui.UILoading.LoadType;

namespace Tarvelo.Client.Tests.Scenes;

/// <summary>
/// The experience states' preparation, frame by frame: the loading stages it announces ("stage@frame", with
/// the progress of the download reports), its log lines, and the package calls up to the controller's start.
/// </summary>
public sealed class ExperiencePreparationTests : ClientTest
{
    private const string Project = "Demo01";

    private readonly ScriptedPackages mPackages = new();
    private readonly List<string> mStages = new();
    /// <summary>
    /// Frame count at the start of the preparation; frame 0 is the frame in which Preload is
    /// called.
    /// </summary>
    private int mStart;

    public ExperiencePreparationTests()
    {
        BuildRoot();
        // Both replacements must be made before Preload runs. The preparation then uses no real
        // package and starts no real session.
        ExperiencePreparation.Instance.packages = mPackages;
        // Recorded in both lists: in the stages to show its frame, and in the package calls to
        // show that it comes after the shaders.
        ExperienceControllers.Instance.StartSpatialMapController = () =>
        {
            mStages.Add("ctl@" + Frame);
            mPackages.calls.Add("controller");
        };
        EventManager.Instance.AddListening(EventEnum.LoadSceneFinishEvent, p =>
        {
            var stage = ((int)(LoadType)p[0]).ToString(CultureInfo.InvariantCulture) + "@" + Frame;
            // Only a report with a second argument gets a suffix: stage 5 at half progress in
            // frame 2 becomes "5@2:0.5".
            if (p.Length > 1) stage += ":" + Convert.ToSingle(p[1], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            mStages.Add(stage);
        });
    }

    private int Frame => Time.frameCount - mStart;

    private static UserData.ProjectInfo ProjectRecord(string name) => new()
    {
        id = 7,
        mOSSInfo = new UserData.ProjectOSSInfo { projectAssetName = name },
    };

    /// <summary>Runs the AR state's preparation until the controller starts; the routine's log lines, in order.</summary>
    private string Prepare()
    {
        var before = Lines(LogType.Log).Count();
        mPackages.start = mStart = Time.frameCount;
        SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.ARScene)!.Preload();
        // The controller start is the last step of the preparation, so it marks the end. The limit
        // of 30 leaves room for the slowest case, which starts it at frame 5.
        Host.StepUntil(() => mPackages.calls.Contains("controller"), 30, "controller start");
        return string.Join("|", Lines(LogType.Log).Skip(before));
    }

    /// <summary>
    /// Example with Update done at 4: the check ends at frame 1 and sends stage 4, progress of a
    /// quarter per frame gives 0.5, 0.75 and 1 at frames 2 to 4, stage 6 follows in frame 4 and the
    /// controller in frame 5. With Download done at 1 the request is finished as soon as it is
    /// made, so no stage 5 appears. Extraction sends neither 4 nor 5. A failed or missing request
    /// still leads to the shaders and the controller.
    /// </summary>
    [Theory]
    // type, check error, extraction done at (-1: no request) and its error, update done at (-1: no request) and its error
    [InlineData(UpdateType.DontNeedUpdate, "", 0, "", 0, "",
        "6@1 ctl@2", "checkResUpdate:DontNeedUpdate|不需要更新", "check|shaders|controller")]
    [InlineData(UpdateType.Error, "无法连接服务器", 0, "", 0, "",
        "6@1 ctl@2", "checkResUpdate:Error|检测更新出错:无法连接服务器", "check|shaders|controller")]
    [InlineData(UpdateType.ExtractLocal, "", 3, "", 0, "",
        "6@3 ctl@4", "checkResUpdate:ExtractLocal|释放本地资源:|释放完成", "check|extract|shaders|controller")]
    [InlineData(UpdateType.ExtractLocal, "", 3, "内置资源损坏", 0, "",
        "6@3 ctl@4", "checkResUpdate:ExtractLocal|释放本地资源:|释放出错:内置资源损坏", "check|extract|shaders|controller")]
    [InlineData(UpdateType.ExtractLocal, "", -1, "", 0, "",
        "6@1 ctl@2", "checkResUpdate:ExtractLocal|释放本地资源:|释放出错:没有得到释放请求", "check|extract|shaders|controller")]
    [InlineData(UpdateType.Update, "", 0, "", 4, "",
        "4@1 5@2:0.5 5@3:0.75 5@4:1 6@4 ctl@5", "checkResUpdate:Update|更新类型:Update|资源更新完成", "check|update Update|shaders|controller")]
    [InlineData(UpdateType.Download, "", 0, "", 1, "",
        "4@1 6@1 ctl@2", "checkResUpdate:Download|更新类型:Download|资源更新完成", "check|update Download|shaders|controller")]
    [InlineData(UpdateType.ExtractLocalZip, "", 0, "", 2, "",
        "4@1 5@2:0.5 6@2 ctl@3", "checkResUpdate:ExtractLocalZip|更新类型:ExtractLocalZip|资源更新完成", "check|update ExtractLocalZip|shaders|controller")]
    [InlineData(UpdateType.DownloadZip, "", 0, "", 3, "md5 不一致",
        "4@1 5@2:0.5 5@3:0.75 6@3 ctl@4", "checkResUpdate:DownloadZip|更新类型:DownloadZip|资源更新出错", "check|update DownloadZip|shaders|controller")]
    [InlineData(UpdateType.Update, "", 0, "", -1, "",
        "4@1 6@1 ctl@2", "checkResUpdate:Update|更新类型:Update|资源更新出错", "check|update Update|shaders|controller")]
    public void The_preparation_reports_each_outcome_and_always_starts_the_controller_a_frame_after_the_end(
        UpdateType type, string checkError, int extractAt, string extractError, int updateAt, string updateError,
        string stages, string lines, string calls)
    {
        UserData.Instance.mCurProjectInfo = ProjectRecord(Project);
        mPackages.checkType = type;
        mPackages.checkError = checkError;
        // The check is pending in frame 0 and answers in frame 1, so no case with a project can
        // send a stage before frame 1.
        mPackages.checkDoneAt = 1;
        // A negative frame becomes null, which makes the scripted package return no request at
        // all; that differs from a request that ends with an error.
        mPackages.extractDoneAt = extractAt < 0 ? null : extractAt;
        mPackages.extractError = extractError;
        mPackages.updateDoneAt = updateAt < 0 ? null : updateAt;
        mPackages.updateError = updateError;

        Assert.Equal(lines, Prepare());

        Assert.Equal(stages, string.Join(" ", mStages));
        // The project name is cut out to keep the table short: "update Demo01 Update" is compared
        // as "update Update".
        Assert.Equal(calls, string.Join("|", mPackages.calls.Select(c => c.Replace(" " + Project, "", StringComparison.Ordinal))));
        // The log line only says that the update failed; the reason is in the warning.
        if (updateError.Length > 0) Assert.Contains("资源更新错误:" + updateError, Lines(LogType.Warning));
        if (updateAt < 0) Assert.Contains("资源更新没有得到更新请求:" + Project, Lines(LogType.Warning));
    }

    [Theory]
    [InlineData(false, "当前项目为空，无法检测资源更新")]
    [InlineData(true, "当前项目没有资源信息，无法检测资源更新:7")]
    public void Without_a_project_to_check_the_preparation_logs_an_error_and_still_ends_and_starts_the_controller(bool hasRecord, string error)
    {
        // Two ways to have nothing to check: no record at all, or a record with an id but no
        // mOSSInfo. The second error names the id.
        UserData.Instance.mCurProjectInfo = hasRecord ? new UserData.ProjectInfo { id = 7 } : null;

        Assert.Equal("", Prepare());

        // Without a check there is nothing to wait for, so the end is sent in frame 0 and the
        // controller still starts one frame later.
        Assert.Equal("6@0 ctl@1", string.Join(" ", mStages));
        Assert.Equal(new[] { error }, Lines(LogType.Error));
        // Neither a check nor a shader load is asked for, as both need a project name.
        Assert.Equal(new[] { "controller" }, mPackages.calls);
    }

    [Fact]
    public void A_return_to_the_main_scene_during_the_check_stops_the_preparation_before_it_reports_or_starts_anything()
    {
        UserData.Instance.mCurProjectInfo = ProjectRecord(Project);
        mPackages.checkType = UpdateType.Update;
        mPackages.checkDoneAt = 3;
        mPackages.start = mStart = Time.frameCount;
        SceneFSM.Instance.GetFSMValue((int)SceneFSM.SceneName.ARScene)!.Preload();
        // One frame in, the check is still pending because it answers at frame 3, so the
        // preparation is caught while waiting.
        Host.Step();
        // Another change begins (a return cut the entry short).
        SceneFSM.Instance.mChangeCount++;
        // Goes past frame 3, where the answer Update would otherwise send stage 4 and request the
        // update.
        Host.Step(5);

        Assert.Empty(mStages);
        Assert.Equal(new[] { "check " + Project }, mPackages.calls);
        Assert.Contains("场景切换已被替换，停止准备资源:" + Project, Lines(LogType.Warning));
    }
}
