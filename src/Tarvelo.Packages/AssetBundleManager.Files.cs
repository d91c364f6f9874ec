using System.Globalization;

namespace OrvexManager;

public static partial class AssetBundleManager
{
    /// <summary>The text of one file of a published version; shared by callers until it is done.</summary>
    public static GetFileFromServerRequest? GetFileFromServer(string projectName, string version, string fileName) =>
        ExecuteOnlyOnceAtATime(string.Format(CultureInfo.InvariantCulture, "GetFileFromServer:{0}{1}{2}", projectName, version, fileName), () =>
        {
            var request = new GetFileFromServerRequest(GetProfile(projectName)?.url ?? "");
            RoutineStarter.Start(request.GetFileFromServer(projectName, version, fileName));
            return request;
        });

    /// <summary>The suffix of a project's bundle files, from its device manifest; cached once read.</summary>
    public static string GetAssetBundleSuffix(string projectName)
    {
        var cache = S.suffixs;
        if (cache.TryGetValue(projectName, out var suffix)) return suffix;
        if (!File.Exists(OrvexTools.LocalResPath(projectName, OrvexConst.project_build_info))) return "";
        suffix = OrvexTools.LocalProjectBuildInfo(projectName).suffix;
        cache[projectName] = suffix;
        return suffix;
    }

    /// <summary>The short bundle name that holds an asset, from the project's mapping file; "" when unknown.</summary>
    public static string GetBundleName(string projectName, string assetName, Type type)
    {
        var maps = S.assetBundleNameMapping;
        if (!maps.TryGetValue(projectName, out var map))
        {
            var path = OrvexTools.LocalResPath(projectName, OrvexConst.asset_bundle_mapping);
            map = File.Exists(path) ? OrvexTools.ParseAssetBundleNameMapping(File.ReadAllText(path)) : new Dictionary<string, string>();
            // An empty map is not kept: a lookup before the project is installed must not hide the map for the run.
            if (map.Count > 0) maps[projectName] = map;
        }
        return map.TryGetValue(AssetBundleTools.GetAssetNameWithType(assetName, type), out var bundle) ? bundle : "";
    }

    public static bool IsHaveResOnLocal(string projectName) =>
        File.Exists(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", OrvexTools.DataPath(projectName), OrvexConst.project_build_info));

    /// <summary>Bytes of every file under the project's device folder; 0 when there is none.</summary>
    public static long GetProjectCacheSize(string projectName)
    {
        var dir = new DirectoryInfo(OrvexTools.DataPath(projectName));
        return dir.Exists ? dir.EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
    }

    public static void ClearProjectCache(string projectName)
    {
        var dir = OrvexTools.DataPath(projectName);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
