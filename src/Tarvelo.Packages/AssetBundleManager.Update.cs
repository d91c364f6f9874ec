using System.Globalization;

namespace OrvexManager;

public static partial class AssetBundleManager
{
    public static IsHaveBuiltInResRequest IsHaveBuiltInRes(string projectName)
    {
        var request = new IsHaveBuiltInResRequest();
        RoutineStarter.Start(request.Check(projectName));
        return request;
    }

    public static CheckResUpdateRequest CheckResUpdate(string projectName)
    {
        var request = new CheckResUpdateRequest();
        RoutineStarter.Start(request.Check(projectName));
        return request;
    }

    public static CheckResUpdatesRequest CheckResUpdates(string projectName)
    {
        var request = new CheckResUpdatesRequest();
        RoutineStarter.Start(request.Check(projectName));
        return request;
    }

    public static GetProjectDependenciesRequest GetProjectDependencies(string projectName)
    {
        var request = new GetProjectDependenciesRequest();
        RoutineStarter.Start(request.Get(projectName));
        return request;
    }

    /// <summary>Checks the project, then extracts what the check asks for; callers for one project share it.</summary>
    public static ExtractResRequest? ExtractRes(string projectName) =>
        ExecuteOnlyOnceAtATime("ExtractRes:" + projectName, () =>
        {
            var request = new ExtractResRequest();
            RoutineStarter.Start(request.ExtractFromCheck(projectName));
            return request;
        });

    public static ExtractResRequest? ExtractRes(CheckUpdateResult result) =>
        ExecuteOnlyOnceAtATime("ExtractRes:" + result.projectName, () =>
        {
            var request = new ExtractResRequest();
            RoutineStarter.Start(request.Extract(result, partial: false));
            return request;
        });

    /// <summary>Brings the project up to the checked version; callers for one project share the running request.</summary>
    public static UpdateOrDownloadResRequest? UpdateOrDownloadRes(CheckUpdateResult result) =>
        ExecuteOnlyOnceAtATime("UpdateOrDownloadResRequest:" + result.projectName, () =>
        {
            var request = new UpdateOrDownloadResRequest();
            RoutineStarter.Start(request.Run(result));
            return request;
        });

    /// <summary>Checks the project, then updates it as the check says.</summary>
    public static UpdateOrDownloadResRequest? UpdateOrDownloadRes(string projectName) =>
        ExecuteOnlyOnceAtATime("UpdateOrDownloadResRequest:" + projectName, () =>
        {
            var request = new UpdateOrDownloadResRequest();
            RoutineStarter.Start(request.RunFromCheck(projectName));
            return request;
        });

    public static ReadyResRequest ReadyRes(string projectName)
    {
        var request = new ReadyResRequest();
        RoutineStarter.Start(request.Ready(projectName));
        return request;
    }

    public static ReadyResRequest ReadyRes(CheckUpdateResult[] results)
    {
        var request = new ReadyResRequest();
        RoutineStarter.Start(request.Ready(results ?? []));
        return request;
    }

    /// <summary>Makes one bundle and the bundles it needs present and verified; callers for one bundle share it.</summary>
    public static DownloadOneAssetBundleRequest? DownloadOneAssetBundle(string projectName, string bundleName) =>
        ExecuteOnlyOnceAtATime("DownloadOneAssetBundle:" + projectName + bundleName, () =>
        {
            var request = new DownloadOneAssetBundleRequest();
            RoutineStarter.Start(request.Run(projectName, bundleName));
            return request;
        });

    /// <summary>An install of the project ended: what was read from its old files is read again.</summary>
    internal static void InstallFinished(string projectName)
    {
        ForgetDependencies(projectName);
        S.assetBundleNameMapping.Remove(projectName);
        S.suffixs.Remove(projectName);
    }

    internal static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
