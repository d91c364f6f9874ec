/*
 * Walks the project's device manifest as a routine, waiting for each bundle request before
 * starting the next.
 */
using System.Collections;
using System.Globalization;

namespace OrvexManager;

/// <summary>Loads every bundle the project's device manifest lists, one after the other; files that are not bundles are passed over.</summary>
public sealed class LoadAllAssetBundlesRequest : CustomAsyncOperation<LoadAllAssetBundlesRequest>
{
    internal IEnumerator Load(string projectName)
    {
        var path = OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info);
        // LocalProjectBuildInfo returns an empty manifest for a missing file, so without this
        // check the request would complete as a success with nothing loaded.
        if (!File.Exists(path))
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "LoadAllAssetBundles 失败!{0}文件不存在", path));
            yield break;
        }
        var entries = OrvexTools.LocalProjectBuildInfo(projectName).bundleInfos;
        var platform = OrvexTools.GetCurrentPlatformName();
        for (var i = 0; i < entries.Length; i++)
        {
            var name = entries[i].bundleName;
            var dot = name.LastIndexOf('.');
            // Cuts only the last extension, so "ui.main.ab" becomes "ui.main"; a name whose only
            // dot comes first is kept whole.
            if (dot > 0) name = name[..dot];
            if (name == platform) continue;
            var load = AssetBundleManager.LoadAssetBundleAsync(projectName, name);
            if (load is not null) yield return load;
            progress = i / (float)entries.Length;
        }
        Completed();
    }
}
