using System.Collections;
using System.Globalization;

namespace OrvexManager;

/// <summary>One version query, driven through a fresh instance of the installed source.</summary>
public sealed class GetProjectVersionRequest : CustomAsyncOperation<GetProjectVersionRequest>
{
    private readonly IGetProjectVersion getProjectVersion;

    /// <exception cref="InvalidOperationException">No version source is installed.</exception>
    public GetProjectVersionRequest(IGetProjectVersion? getProjectVersion) =>
        this.getProjectVersion = getProjectVersion ?? throw new InvalidOperationException(" 接口 IGetProjectVersion is null！请设置后重试! ");

    public string version { get; private set; } = "";

    internal IEnumerator GetProjectVersion(string projectName, UpdateMode updateModel)
    {
        if (updateModel == UpdateMode.LOCAL)
        {
            AssetBundleManager.ReleaseProjectVersionInstance(getProjectVersion);
            error = "测试模式下使用内置资源,无需版本信息!";
            isCompleted = true;
            yield break;
        }
        getProjectVersion.GetProjectVersion(projectName);
        while (!getProjectVersion.isDone()) yield return null;
        var failure = getProjectVersion.Error() ?? "";
        var answer = getProjectVersion.Result() ?? "";
        // A version becomes a path segment on the server and on the device; an empty or path-like answer is an error.
        if (failure.Length == 0 && !PackageNames.IsSegment(answer))
            failure = string.Format(CultureInfo.InvariantCulture, "版本号不合法:{0} 项目:{1}", answer, projectName);
        if (failure.Length == 0) version = answer;
        else error = failure;
        isCompleted = true;
        AssetBundleManager.ReleaseProjectVersionInstance(getProjectVersion);
    }
}
