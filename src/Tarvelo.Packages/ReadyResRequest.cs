/*
 * Walks a list of check results in order and brings each project to a usable state. The overload
 * that takes a name runs the check and hands its results to the overload that takes an array,
 * which downloads, extracts or fails according to the type of each result. While a child request
 * runs, its figures are copied here once a frame, so a caller can poll this object alone. The
 * first failure completes the request and leaves the remaining results untouched.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>Makes a project and its direct dependencies usable: checks all, then downloads or extracts each in turn.</summary>
public sealed class ReadyResRequest : CustomAsyncOperation<ReadyResRequest>
{
    // An extraction is followed by one more pipeline for the project; a project that still asks for
    // extraction after that would otherwise go round for ever.
    private const int MaxExtractionRounds = 2;

    public UpdateType updateType { get; private set; }
    public string currentProjectName { get; private set; } = "";
    public long CurrentSpeed { get; private set; }
    public long DownloadedSize { get; private set; }
    /// <summary>
    /// Like the two figures above, this belongs to the download running now and is not a sum over
    /// the results.
    /// </summary>
    public long NeedDownloadedSize { get; private set; }

    internal IEnumerator Ready(string projectName, int round = 0)
    {
        if (string.IsNullOrEmpty(projectName))
        {
            // The yield comes before Completed, so the failure is reported at the end of the
            // frame.
            yield return new WaitForEndOfFrame();
            Completed("项目名不能为空!");
            yield break;
        }
        yield return WaitForInit();
        // The wait can end with this request already completed; going on would complete it a
        // second time.
        if (isDone) yield break;
        var check = AssetBundleManager.CheckResUpdates(projectName);
        yield return check;
        if (!string.IsNullOrEmpty(check.error))
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "准备资源失败,检测更新出错:{0}", check.error));
            yield break;
        }
        yield return Ready(check.results, round);
    }

    internal IEnumerator Ready(CheckUpdateResult[] results, int round = 0)
    {
        yield return WaitForInit();
        if (isDone) yield break;
        // An empty array skips the loop and completes as a success.
        var count = results.Length;
        for (var i = 0; i < count; i++)
        {
            var result = results[i];
            updateType = result.updateType;
            currentProjectName = result.projectName;
            switch (result.updateType)
            {
                case UpdateType.Update or UpdateType.Download or UpdateType.DownloadZip:
                {
                    var update = AssetBundleManager.UpdateOrDownloadRes(result);
                    // A null request skips this loop and is caught by the test below it, which
                    // reports a failure with no detail.
                    while (update is { isDone: false })
                    {
                        progress = update.progress / count * (i + 1);
                        CurrentSpeed = update.CurrentSpeed;
                        DownloadedSize = update.DownloadedSize;
                        NeedDownloadedSize = update.NeedDownloadedSize;
                        yield return null;
                    }
                    if (update is null || !string.IsNullOrEmpty(update.error))
                    {
                        Completed(string.Format(CultureInfo.InvariantCulture, "准备资源失败,下载出错:{0}", update?.error));
                        yield break;
                    }
                    break;
                }
                case UpdateType.ExtractLocal:
                {
                    var extract = AssetBundleManager.ExtractRes(result);
                    while (extract is { isDone: false })
                    {
                        progress = extract.progress / count * (i + 1) * 0.5f;
                        yield return null;
                    }
                    if (extract is null || !string.IsNullOrEmpty(extract.error))
                    {
                        Completed(string.Format(CultureInfo.InvariantCulture, "准备资源失败,释放资源出错:{0}", extract?.error));
                        yield break;
                    }
                    // Round 0 gives 0 + 1 < 2, so a follow-up starts as round 1. If that one has
                    // to extract as well, 1 + 1 reaches 2 and the request fails.
                    if (round + 1 >= MaxExtractionRounds)
                    {
                        Completed(string.Format(CultureInfo.InvariantCulture, "准备资源失败,释放资源出错:{0}释放后仍需释放", result.projectName));
                        yield break;
                    }
                    // The follow-up checks the project again by name, because extraction may leave
                    // files that still need an update. It runs as its own routine so that this
                    // loop can copy its figures while it works.
                    var again = new ReadyResRequest();
                    RoutineStarter.Start(again.Ready(result.projectName, round + 1));
                    // With a single result, extraction fills 0 to 0.5 and the follow-up 0.5 to 1:
                    // at again.progress 0.4 the value is 0.4 * 0.5 + 0.5 = 0.7.
                    var q = count == 1 ? 1f : 0f;
                    while (!again.isDone)
                    {
                        progress = again.progress / count * (i + 1) * 0.5f + q * (i + 1) * 0.5f;
                        CurrentSpeed = again.CurrentSpeed;
                        DownloadedSize = again.DownloadedSize;
                        NeedDownloadedSize = again.NeedDownloadedSize;
                        yield return null;
                    }
                    if (!string.IsNullOrEmpty(again.error))
                    {
                        Completed(again.error);
                        yield break;
                    }
                    break;
                }
                case UpdateType.Error:
                    // Projects handled earlier in the loop stay as they are; nothing is rolled
                    // back.
                    Completed(string.Format(CultureInfo.InvariantCulture, "准备资源失败,{0}", result.message));
                    yield break;
            }
        }
        CurrentSpeed = 0;
        Completed();
    }
}
