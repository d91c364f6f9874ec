using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Downloads one file through "{target}.tempFile", resuming from what an earlier try left there, and moves it
/// into place in one step. A sidecar "{target}.tempFile.url" names the URL the temporary file belongs to (first
/// line) and the server's validator of that file (second line, when the server sent one); a temporary file of
/// another URL is thrown away, and a resume asks with "If-Range" so a file changed on the server starts again
/// from byte 0 instead of being spliced. Downloads of the same target run one after the other.
/// </summary>
public sealed class DownloadFileRequest : CustomAsyncOperation<DownloadFileRequest>
{
    public const string TempSuffix = ".tempFile";
    public const string SourceSuffix = ".url";
    private const float StallSeconds = 5f;

    private readonly string file_url;
    private readonly string localfile;
    private readonly string tempfile;
    private readonly long mLength;
    private readonly string mMd5;
    private readonly long mMaxBytes;
    private Dictionary<string, DownloadFileRequest>? mTargets;

    private DownloadFileRequest(string fileUrl, string localFile, long length, string md5, long maxBytes)
    {
        file_url = fileUrl;
        localfile = localFile;
        tempfile = localFile + TempSuffix;
        mLength = length;
        mMd5 = md5;
        // A known length is also the most the body may bring.
        mMaxBytes = length > 0 ? length : Math.Max(0, maxBytes);
    }

    /// <summary>Bytes per second over the last frame.</summary>
    public long Speed { get; private set; }

    /// <summary>Bytes of this file on disk.</summary>
    public long DownloadedSize { get; private set; }

    /// <summary>Expected total bytes, once the server said.</summary>
    public long AllSize { get; private set; }

    public string Url => file_url;

    public string LocalFile => localfile;

    public static DownloadFileRequest? Download(string file_url, string localfile, long length) => Download(file_url, localfile, length, "");

    /// <summary>
    /// Starts (or joins) the download of <paramref name="file_url"/> to <paramref name="localfile"/>. With
    /// <paramref name="length"/> above 0 the final size must match; with an <paramref name="md5"/> the file must
    /// have that digest, else the temporary file is deleted and the request fails.
    /// </summary>
    public static DownloadFileRequest? Download(string file_url, string localfile, long length, string md5) =>
        Download(file_url, localfile, length, md5, 0);

    /// <param name="maxBytes">With no known length, the largest file accepted (0: any); a larger one fails the request.</param>
    internal static DownloadFileRequest? Download(string file_url, string localfile, long length, string md5, long maxBytes)
    {
        file_url ??= "";
        var target = FullPath(localfile ?? "");
        return AssetBundleManager.ExecuteOnlyOnceAtATime("DownloadFileRequest:" + file_url + "|" + target, () =>
        {
            var request = new DownloadFileRequest(file_url, target, length, md5 ?? "", maxBytes);
            RoutineStarter.Start(request.Run());
            return request;
        });
    }

    private static string FullPath(string path)
    {
        if (path.Length == 0) return "";
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    private IEnumerator Run()
    {
        if (file_url.Length == 0)
        {
            Completed("下载地址为空:" + localfile);
            yield break;
        }
        if (localfile.Length == 0)
        {
            Completed("下载路径为空:" + file_url);
            yield break;
        }
        mTargets = PackageState.Current.downloadTargets;
        while (mTargets.TryGetValue(localfile, out var other) && other != this) yield return other;
        mTargets[localfile] = this;

        // A resume that the server answers from another version of the file is thrown away and started again
        // once from byte 0.
        for (var attempt = 0; ; attempt++)
        {
            var outcome = new Attempt();
            yield return Fetch(outcome);
            if (outcome.restart && attempt == 0)
            {
                Debug.LogWarningFormat("服务器文件已变化,重新下载:{0}", file_url);
                DeleteTemp();
                continue;
            }
            if (outcome.restart)
            {
                DeleteTemp();
                Completed(string.Format(CultureInfo.InvariantCulture, "下载范围不匹配:{0}", file_url));
            }
            yield break;
        }
    }

    private sealed class Attempt
    {
        public bool restart;
    }

    private IEnumerator Fetch(Attempt outcome)
    {
        var fetch = new WebRequest(file_url);
        // Checking and opening the temporary file wait on the disk: a batch starts many at once, so they run
        // off the main thread.
        var opening = Task.Run(() => OpenTemp(fetch));
        while (!opening.IsCompleted) yield return null;
        var (failure, validator, opened) = opening.Result;
        if (opened is not { } receiver)
        {
            Completed(failure ?? "");
            yield break;
        }
        // The sidecar names the file version the temporary file holds before any byte of it is written.
        receiver.StartDownloadEvent += () =>
        {
            if (receiver.Accepted && receiver.ResponseValidator != validator) WriteSidecar(receiver.ResponseValidator);
        };
        fetch.downloadHandler = receiver;
        fetch.SendWebRequest();
        float stall = 0;
        var stalled = false;
        var lastBytes = receiver.CurFileSize;
        while (!fetch.isDone)
        {
            progress = fetch.downloadProgress;
            var dt = Time.unscaledDeltaTime;
            var gain = receiver.CurFileSize - lastBytes;
            lastBytes = receiver.CurFileSize;
            var quotient = dt > 0 ? gain / (double)dt : 0;
            Speed = double.IsFinite(quotient) ? (long)Math.Clamp(quotient, 0, Math.Max(0, receiver.TotalFileSize)) : 0;
            DownloadedSize = receiver.CurFileSize;
            AllSize = receiver.TotalFileSize;
            if (gain == 0)
            {
                stall += dt;
                if (stall >= StallSeconds)
                {
                    stalled = true;
                    fetch.Abort();
                    break;
                }
            }
            else
            {
                stall = 0;
            }
            yield return null;
        }
        receiver.Close();
        while (!receiver.closed.IsCompleted) yield return null;
        failure = CloseFailure(receiver);
        Speed = 0;
        DownloadedSize = receiver.CurFileSize;
        AllSize = receiver.TotalFileSize;
        if (stalled)
        {
            // The temporary file stays: the next try resumes from it.
            Completed(string.Format(CultureInfo.InvariantCulture, "下载文件超时:{0}", file_url));
            yield break;
        }
        if (failure is not null)
        {
            Completed(failure);
            yield break;
        }
        if (receiver.TooLarge)
        {
            DeleteTemp();
            Completed(mLength > 0
                ? string.Format(CultureInfo.InvariantCulture, "文件大小不一致:{0} 期望:{1} 实际:{2}", file_url, mLength, Math.Max(receiver.TotalFileSize, receiver.CurFileSize))
                : BoundedTextReceiver.TooLarge(file_url, mMaxBytes));
            yield break;
        }
        if (receiver.RangeMismatch)
        {
            outcome.restart = true;
            yield break;
        }
        var status = fetch.responseCode;
        if (fetch.result == WebRequestResult.Success && status is 200 or 206)
        {
            // A 206 that stopped short of the size in its Content-Range is a cut, whatever the transport said.
            if (status == 206 && receiver.ContentRangeTotal >= 0 && receiver.CurFileSize < receiver.ContentRangeTotal)
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "下载中断:{0}", file_url));
                yield break;
            }
            yield return Promote();
            yield break;
        }
        if (status == 416)
        {
            // The range started at the end: the temporary file is whole only if it has the full length.
            var expected = mLength > 0 ? mLength : receiver.ContentRangeTotal;
            if (expected >= 0 && TempLength() == expected)
            {
                yield return Promote();
                yield break;
            }
            DeleteTemp();
            Completed(fetch.error ?? "HTTP 416");
            yield break;
        }
        if (fetch.result == WebRequestResult.ConnectionError && status is 200 or 206)
        {
            // The body had begun and the connection went away: the temporary file keeps what arrived.
            Debug.LogWarningFormat("下载中断:{0} error:{1}", file_url, fetch.error);
            Completed(string.Format(CultureInfo.InvariantCulture, "下载中断:{0}", file_url));
            yield break;
        }
        Completed(fetch.error ?? "HTTP " + status.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The temporary file made ready and opened for <paramref name="fetch"/>, or why it could not be.</summary>
    private (string? failure, string validator, FileRangeReceiver? receiver) OpenTemp(WebRequest fetch)
    {
        var failure = PrepareTemp(out var validator);
        if (failure is not null) return (failure, validator, null);
        try
        {
            return (null, validator, new FileRangeReceiver(tempfile, fetch, validator, mMaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (string.Format(CultureInfo.InvariantCulture, "打开临时文件失败:{0} error:{1}", tempfile, e.Message), validator, null);
        }
    }

    private static string? CloseFailure(FileRangeReceiver receiver)
    {
        if (!receiver.closed.IsFaulted) return null;
        var e = receiver.closed.Exception!.GetBaseException();
        return string.Format(CultureInfo.InvariantCulture, "写入临时文件失败:{0} error:{1}", receiver.Path, e.Message);
    }

    /// <summary>Checks size and digest, then moves the temporary file onto the target in one rename.</summary>
    private IEnumerator Promote()
    {
        var measuring = Task.Run(TempLength);
        while (!measuring.IsCompleted) yield return null;
        var size = measuring.Result;
        if (mLength > 0 && size != mLength)
        {
            DeleteTemp();
            Completed(string.Format(CultureInfo.InvariantCulture, "文件大小不一致:{0} 期望:{1} 实际:{2}", file_url, mLength, size));
            yield break;
        }
        if (mMd5.Length > 0)
        {
            // Hash off the main thread; the frame loop keeps running meanwhile.
            var path = tempfile;
            var hashing = Task.Run(() => OrvexTools.md5file(path));
            while (!hashing.IsCompleted) yield return null;
            if (hashing.IsFaulted)
            {
                Completed(hashing.Exception?.InnerException?.Message ?? "md5file() fail");
                yield break;
            }
            if (!string.Equals(hashing.Result, mMd5, StringComparison.Ordinal))
            {
                DeleteTemp();
                Completed(string.Format(CultureInfo.InvariantCulture, "文件md5校验失败:{0} 期望:{1} 实际:{2}", file_url, mMd5, hashing.Result));
                yield break;
            }
        }
        var (from, to) = (tempfile, localfile);
        var moving = Task.Run(() =>
        {
            File.Move(from, to, overwrite: true);
            File.Delete(from + SourceSuffix);
        });
        while (!moving.IsCompleted) yield return null;
        if (moving.Exception?.GetBaseException() is { } e)
        {
            if (e is not (IOException or UnauthorizedAccessException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            Completed(string.Format(CultureInfo.InvariantCulture, "移动文件失败:{0} error:{1}", localfile, e.Message));
            yield break;
        }
        DownloadedSize = size;
        AllSize = size;
        Completed();
    }

    /// <summary>
    /// Throws away a temporary file that belongs to another URL, then records this URL beside it; gives the
    /// validator recorded for the temporary file ("" when there is none).
    /// </summary>
    private string? PrepareTemp(out string validator)
    {
        validator = "";
        var sidecar = tempfile + SourceSuffix;
        try
        {
            if (File.Exists(tempfile))
            {
                var lines = File.Exists(sidecar) ? File.ReadAllText(sidecar).Split('\n') : [];
                if (lines.Length == 0 || lines[0] != file_url) File.Delete(tempfile);
                else if (lines.Length > 1) validator = lines[1];
            }
            var dir = Path.GetDirectoryName(tempfile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            WriteSidecarOrThrow(validator);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Format(CultureInfo.InvariantCulture, "准备临时文件失败:{0} error:{1}", tempfile, e.Message);
        }
    }

    private void WriteSidecarOrThrow(string validator) =>
        File.WriteAllText(tempfile + SourceSuffix, validator.Length > 0 ? file_url + "\n" + validator : file_url);

    private void WriteSidecar(string validator)
    {
        try
        {
            WriteSidecarOrThrow(validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the validator a later resume cannot tell a changed file: start that one from byte 0.
            Debug.LogWarningFormat("写入下载记录失败:{0} error:{1}", tempfile, e.Message);
            try
            {
                File.Delete(tempfile + SourceSuffix);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; a temporary file without its sidecar is never resumed.
            }
        }
    }

    private long TempLength()
    {
        var info = new FileInfo(tempfile);
        return info.Exists ? info.Length : -1;
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(tempfile);
            File.Delete(tempfile + SourceSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarningFormat("删除临时文件失败:{0} error:{1}", tempfile, e.Message);
        }
    }

    protected override void OnCompleted()
    {
        if (mTargets is not null && mTargets.TryGetValue(localfile, out var holder) && holder == this) mTargets.Remove(localfile);
    }
}
