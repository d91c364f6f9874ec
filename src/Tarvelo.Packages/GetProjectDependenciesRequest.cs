/*
 * Reads a project's build info JSON and publishes the project names listed in it. Get waits for
 * initialisation, then chooses the source by the profile's update mode: UPDATE asks for the
 * project's version first, because the server file is addressed by version, and any other mode
 * reads the local file. A failed version query or fetch ends the request with an error.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>The projects a project depends on directly, from the server manifest (UPDATE) or the device one (LOCAL).</summary>
public sealed class GetProjectDependenciesRequest : CustomAsyncOperation<GetProjectDependenciesRequest>
{
    public string[] dependencies { get; private set; } = [];

    internal IEnumerator Get(string projectName)
    {
        if (string.IsNullOrEmpty(projectName))
        {
            yield return new WaitForEndOfFrame();
            Completed("项目名不能为空!");
            yield break;
        }
        yield return WaitForInit();
        // A request that is already done after the wait must not go on and be completed a second
        // time.
        if (isDone) yield break;
        string text;
        // A project without a profile yields null here, which is not UPDATE, so it takes the local
        // branch.
        if (AssetBundleManager.GetProfile(projectName)?.updateModel == UpdateMode.UPDATE)
        {
            var version = AssetBundleManager.GetProjectVersion(projectName);
            if (version is not null) yield return version;
            if (version is null || !string.IsNullOrEmpty(version.error))
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "请求{0}版本出错!:{1}", projectName, version?.error));
                yield break;
            }
            var fetch = AssetBundleManager.GetFileFromServer(projectName, version.version, OrvexConst.project_build_info);
            if (fetch is not null) yield return fetch;
            if (fetch is null || !string.IsNullOrEmpty(fetch.error))
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "获取{0}依赖出错:{1} url:{2} ", projectName, fetch?.error ?? "url is null ! 请配置后重试!", fetch?.request_url));
                yield break;
            }
            text = fetch.text;
        }
        else
        {
            var path = OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info);
            // A missing file reads as empty text, which skips the parsing below and completes with
            // no dependencies and no error.
            text = File.Exists(path) ? File.ReadAllText(path) : "";
        }
        if (text.Length > 0)
        {
            try
            {
                // A dependency name becomes a folder name: anything that is not one is dropped.
                dependencies = ProjectBuildInfo.FromJson(text).dependenceProject.Where(PackageNames.IsSegment).ToArray();
            }
            catch (JsonException e)
            {
                // Malformed JSON is logged but does not fail the request: the assignment never
                // happened, so dependencies keeps its empty array.
                Debug.LogErrorFormat("解析json出错:{0}", text);
                Debug.LogError(e.Message);
            }
        }
        Completed();
    }
}
