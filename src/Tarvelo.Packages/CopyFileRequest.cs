using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>
/// Copies one built-in file to a device path: into a temporary file beside the target, then one rename, so
/// the target is never missing or half written. The copy runs off the main thread.
/// </summary>
public sealed class CopyFileRequest : CustomAsyncOperation<CopyFileRequest>
{
    internal const string TempSuffix = ".copy" + DownloadFileRequest.TempSuffix;

    internal IEnumerator Copy(string source, string des)
    {
        yield return new WaitForEndOfFrame();
        var copying = Task.Run(() => CopyAtomic(source, des));
        while (!copying.IsCompleted) yield return null;
        if (copying.IsFaulted) Completed(copying.Exception?.InnerException?.Message ?? "copy failed");
        else Completed();
    }

    internal static void CopyAtomic(string source, string des)
    {
        var temp = des + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(des);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, des, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A stale temporary file is replaced by the next copy.
            }
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "复制文件失败:{0} -> {1} error:{2}", source, des, e.Message), e);
        }
    }

    /// <summary>A plain stream copy over frames (no flow uses it).</summary>
    public IEnumerator CopyFileAsync(string source, string des)
    {
        var copying = Task.Run(async () =>
        {
            await using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, true);
            var dir = Path.GetDirectoryName(des);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using var to = new FileStream(des, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true);
            await from.CopyToAsync(to);
        });
        while (!copying.IsCompleted) yield return null;
        if (copying.IsFaulted) Completed(copying.Exception?.InnerException?.Message ?? "copy failed");
        else Completed();
    }
}
