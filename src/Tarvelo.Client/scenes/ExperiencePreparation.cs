using System.Collections;
using System.Globalization;
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;

namespace Tarvelo.Client.Scenes;

/// <summary>
/// Brings the entered project's packages up to date once its scene has loaded, reporting to the loading page,
/// then starts the experience's controller. No failure stops the entry: the experience starts with what the
/// device holds, and missing content shows up as the controller's load failures.
/// </summary>
public sealed class ExperiencePreparation : Singleton<ExperiencePreparation>
{
    /// <summary>The package calls; the run's package manager unless a test gives its own.</summary>
    public IExperiencePackages packages = new OrvexExperiencePackages();

    /// <summary>The package project of the session's current project, or null (with an error line) when it has none.</summary>
    public static string? CurrentProjectName()
    {
        var info = UserData.Instance.mCurProjectInfo;
        if (info is null)
        {
            Logger.LogError("当前项目为空，无法检测资源更新");
            return null;
        }
        if (info.mOSSInfo is not { } oss || string.IsNullOrEmpty(oss.projectAssetName))
        {
            Logger.LogError("当前项目没有资源信息，无法检测资源更新:" + info.id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return oss.projectAssetName;
    }

    /// <summary>
    /// The preparation routine, run on the root component. <paramref name="project"/> null (no current project)
    /// skips straight to the end of the downloads, so the controller still starts and the loading page ends.
    /// </summary>
    public IEnumerator Run(string? project, Action startController)
    {
        ArgumentNullException.ThrowIfNull(startController);
        var fsm = SceneFSM.Instance;
        var change = fsm.mChangeCount;
        // A return to the main scene may replace this change while a request runs; its loading page is not ours.
        bool Replaced()
        {
            if (fsm.mChangeCount == change) return false;
            Logger.LogWarning("场景切换已被替换，停止准备资源:" + project);
            return true;
        }

        if (project is not null)
        {
            var check = packages.CheckResUpdate(project);
            while (!check.isDone) yield return null;
            if (Replaced()) yield break;
            var result = check.result;
            var type = result?.updateType ?? UpdateType.Error;
            var checkError = check.error.Length > 0 ? check.error : result?.message ?? "";
            Logger.Log("checkResUpdate:" + type);
            switch (type)
            {
                case UpdateType.ExtractLocal:
                {
                    Logger.Log("释放本地资源:" + checkError);
                    var extract = packages.ExtractRes(project);
                    if (extract is null)
                    {
                        Logger.Log("释放出错:没有得到释放请求");
                        break;
                    }
                    while (!extract.isDone) yield return null;
                    if (Replaced()) yield break;
                    Logger.Log(extract.error.Length == 0 ? "释放完成" : "释放出错:" + extract.error);
                    break;
                }
                case UpdateType.Error:
                    Logger.Log("检测更新出错:" + checkError);
                    break;
                case UpdateType.DontNeedUpdate:
                    Logger.Log("不需要更新");
                    break;
                default:
                {
                    Logger.Log("更新类型:" + type);
                    Send(UILoading.LoadType.DownloadAsset);
                    var update = result is null ? null : packages.UpdateOrDownloadRes(result);
                    if (update is null)
                    {
                        Logger.Log("资源更新出错");
                        Logger.LogWarning("资源更新没有得到更新请求:" + project);
                        break;
                    }
                    while (!update.isDone)
                    {
                        yield return null;
                        if (Replaced()) yield break;
                        EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, UILoading.LoadType.DownloadAssetProgress, update.progress);
                    }
                    if (update.error.Length == 0)
                    {
                        Logger.Log("资源更新完成");
                    }
                    else
                    {
                        Logger.Log("资源更新出错");
                        Logger.LogWarning("资源更新错误:" + update.error);
                    }
                    break;
                }
            }
        }

        Send(UILoading.LoadType.DownloadAssetEnd);
        // The experience's materials find their shaders once these are in; nothing waits for them.
        if (project is not null) packages.LoadShaders(project);
        yield return null;
        if (Replaced()) yield break;
        startController();
    }

    private static void Send(UILoading.LoadType stage) => EventManager.Instance.SendListening(EventEnum.LoadSceneFinishEvent, stage);
}
