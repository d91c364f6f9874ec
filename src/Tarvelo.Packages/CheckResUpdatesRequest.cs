/*
 * Runs one update check per project, each started only after the one before has ended. The slots
 * of results follow the order of projects and fill up one by one; the first check with an error
 * ends the run and leaves its own and later slots null.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>Checks a project and then each of its direct dependencies, in manifest order.</summary>
public sealed class CheckResUpdatesRequest : CustomAsyncOperation<CheckResUpdatesRequest>
{
    public CheckUpdateResult[] results { get; private set; } = [];

    internal IEnumerator Check(string projectName)
    {
        if (string.IsNullOrEmpty(projectName))
        {
            yield return new WaitForEndOfFrame();
            Completed("项目名不能为空!");
            yield break;
        }
        yield return WaitForInit();
        // After a failed initialisation WaitForInit has already completed this request with the
        // error, so stopping is enough.
        if (isDone) yield break;
        var dependencies = AssetBundleManager.GetProjectDependencies(projectName);
        yield return dependencies;
        if (!string.IsNullOrEmpty(dependencies.error))
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "获取依赖项目出错:{0}", dependencies.error));
            yield break;
        }
        var projects = new[] { projectName }.Concat(dependencies.dependencies).ToArray();
        results = new CheckUpdateResult[projects.Length];
        for (var i = 0; i < projects.Length; i++)
        {
            var check = AssetBundleManager.CheckResUpdate(projects[i]);
            yield return check;
            // Only error stops the run: a result whose updateType is Error but whose request error
            // is empty is stored like the others.
            if (!string.IsNullOrEmpty(check.error))
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "检测{0}资源出错:{1}", projects[i], check.error));
                yield break;
            }
            results[i] = check.result!;
        }
        Completed();
    }
}
