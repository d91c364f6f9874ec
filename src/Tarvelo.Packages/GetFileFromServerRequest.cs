using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Fetches one small text file of a published version, with up to two immediate retries. The body is read
/// through the manifest size limit and the time-out covers the whole transfer, so an endless or slow answer
/// ends as a failed fetch instead of filling memory.
/// </summary>
public sealed class GetFileFromServerRequest : CustomAsyncOperation<GetFileFromServerRequest>
{
    private const int TimeoutSeconds = 10;
    private const int MaxRetries = 2;

    public GetFileFromServerRequest(string url) => this.url = url ?? "";

    /// <summary>The profile's server base URL.</summary>
    public string url { get; }

    public string text { get; private set; } = "";
    public string request_url { get; private set; } = "";
    public int retryCount { get; private set; }

    /// <summary>Body bytes received over all attempts.</summary>
    public long bytesRead { get; private set; }

    internal IEnumerator GetFileFromServer(string projectName, string version, string fileName)
    {
        if (url.Length == 0)
        {
            Completed("url is null ! 请配置后重试!");
            yield break;
        }
        try
        {
            request_url = OrvexTools.ServerPath(url, projectName, version, fileName);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Completed(e.Message);
            yield break;
        }
        var receiver = new BoundedTextReceiver(AssetBundleManager.limits.maxManifestBytes);
        var fetch = WebRequest.Get(request_url);
        fetch.downloadHandler = receiver;
        fetch.timeout = TimeoutSeconds;
        yield return fetch.SendWebRequest();
        bytesRead += receiver.receivedBytes;
        if (fetch.result == WebRequestResult.Success)
        {
            text = receiver.text;
            Release(fetch, receiver);
            isCompleted = true;
            yield break;
        }
        if (receiver.TooLargeFor(fetch))
        {
            // The same answer would come again: no retry.
            error = BoundedTextReceiver.TooLarge(request_url, receiver.limit);
            Debug.LogError(error);
            Release(fetch, receiver);
            isCompleted = true;
            yield break;
        }
        retryCount++;
        if (retryCount <= MaxRetries)
        {
            Release(fetch, receiver);
            Debug.Log("请求版本号重试:" + retryCount.ToString(CultureInfo.InvariantCulture));
            RoutineStarter.Start(GetFileFromServer(projectName, version, fileName));
            yield break;
        }
        error = receiver.FailureOf(fetch);
        if (fetch.responseCode == 404)
        {
            // A missing file reads as an empty one.
            error = "";
            text = "";
            Debug.LogErrorFormat("网络路径:{0} 不存在!请检查 url 填写是否正确!", request_url);
        }
        Release(fetch, receiver);
        isCompleted = true;
    }

    private static void Release(WebRequest fetch, BoundedTextReceiver receiver)
    {
        fetch.Dispose();
        receiver.Dispose();
    }
}
