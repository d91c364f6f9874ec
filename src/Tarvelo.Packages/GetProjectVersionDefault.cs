/*
 * Looks up a project's current version by downloading a small text file below the profile's base
 * URL. GetProjectVersion only starts the Query coroutine; the caller polls isDone, then reads
 * Error and Result. The fields hold the state of a single query, so overlapping queries on one
 * instance would overwrite each other.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>The built-in version source: reads "{url}/versions/{project}/version.txt" from the file server.</summary>
public sealed class GetProjectVersionDefault : Behaviour, IGetProjectVersion
{
    private const int TimeoutSeconds = 5;

    public string error = "";
    public bool is_done;
    public string version = "";

    public void GetProjectVersion(string projectName) => StartCoroutine(Query(projectName));

    public bool isDone() => is_done;

    public string Result() => version;

    public string Error() => error;

    private IEnumerator Query(string projectName)
    {
        // Clears the previous answer, so a reused instance does not pass off an old version as the
        // new one.
        is_done = false;
        error = "";
        version = "";
        yield return null;
        string url;
        try
        {
            var baseUrl = AssetBundleManager.GetProfile(projectName)?.url ?? "";
            if (baseUrl.Length == 0) throw new ArgumentException("url is null ! 请配置后重试!");
            url = string.Format(CultureInfo.InvariantCulture, "{0}/versions/{1}/version.txt", baseUrl, PackageNames.EscapeSegment(projectName));
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            is_done = true;
            yield break;
        }
        using var receiver = new BoundedTextReceiver(PackageLimits.VersionBytes);
        using var fetch = WebRequest.Get(url);
        fetch.downloadHandler = receiver;
        fetch.timeout = TimeoutSeconds;
        yield return fetch.SendWebRequest();
        // No yield return follows, so code polling between coroutine steps sees the flag only once
        // version or error is filled in.
        is_done = true;
        if (receiver.TooLargeFor(fetch))
        {
            error = BoundedTextReceiver.TooLarge(url, receiver.limit);
            yield break;
        }
        if (fetch.result == WebRequestResult.Success)
        {
            // Trimming drops a trailing line break: "1.2.0\n" becomes "1.2.0".
            version = receiver.text.Trim();
            yield break;
        }
        error = receiver.FailureOf(fetch);
        if (fetch.responseCode == 404) Debug.LogErrorFormat("网络路径:{0} 不存在! 请检查地址填写是否正确!", url);
    }
}
