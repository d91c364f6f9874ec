/*
 * Runs a batch of downloads from one coroutine, which each frame fills free slots from a queue,
 * publishes progress and speed, and tunes the number of slots. A request that succeeds takes
 * itself out of the running list through its completed handler, while a failed one stays there.
 * That leftover is what stops further starts and supplies the final error text, so once nothing
 * runs, the content of the list decides between success and failure.
 */
using System.Collections;
using System.Text;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// Downloads a list of files, 10 at once at first and up to 30 as long as each step up still adds speed.
/// After the first failure no new download starts; the batch ends once the running ones have.
/// </summary>
public sealed class DownloadFilesRequest : CustomAsyncOperation<DownloadFilesRequest>
{
    public const int min_download_count = 10;
    public const int max_download_count = 30;
    public const int caculate_speed_frame_count = 30;
    // A step up in concurrency is kept only while it adds more than this to the 30-frame speed sum.
    private const long GrowthThreshold = 100001;
    /// <summary>
    /// Speed keeps its last non-zero value through 60 frames without traffic and turns 0 on the
    /// 61st, so short gaps between files don't show as a stop.
    /// </summary>
    private const int QuietFramesBeforeZeroSpeed = 60;

    private readonly Queue<DownloadObjectInfo> downloadObjects;
    private readonly List<DownloadObjectInfo> downloadedObjects = new();
    private readonly List<DownloadFileRequest> downloadFiles = new();
    /// <summary>
    /// Sum of the total speed over 30 frames, keyed by the concurrency level it was measured at. A
    /// level that has a key is not measured again.
    /// </summary>
    private readonly Dictionary<int, long> download_speeds = new();
    private int current_download_count = min_download_count;
    private long caculate_temp_speed;
    private int caculate_speed_count;

    private DownloadFilesRequest(List<DownloadObjectInfo> files)
    {
        // The batch works on its own queue, so later changes to the caller's list don't reach it.
        // Null entries are dropped here because the sum below reads every entry.
        downloadObjects = new Queue<DownloadObjectInfo>(files.Where(f => f is not null));
        AllSize = downloadObjects.Sum(f => f.length);
    }

    /// <summary>Sum of every entry's expected length.</summary>
    public long AllSize { get; }

    /// <summary>Bytes per second of all running downloads together.</summary>
    public long Speed { get; private set; }

    /// <summary>Called with each entry that finished without error.</summary>
    public Action<DownloadObjectInfo>? onFileDownloadCompleted;

    public long DownloadedSize => downloadedObjects.Sum(o => o.length) + downloadFiles.Sum(f => f.DownloadedSize);

    /// <summary>How many downloads may run at once now.</summary>
    public int currentDownloadCount => current_download_count;

    /// <summary>Downloads of this batch that are running now.</summary>
    public int runningCount => downloadFiles.Count(f => !f.isDone);

    public static DownloadFilesRequest DownloadFiles(List<DownloadObjectInfo> files)
    {
        var request = new DownloadFilesRequest(files ?? []);
        RoutineStarter.Start(request.Run());
        return request;
    }

    private bool AnyFailed => downloadFiles.Any(f => f.isDone && !string.IsNullOrEmpty(f.error));

    private IEnumerator Run()
    {
        if (downloadObjects.Count == 0)
        {
            Debug.LogWarning("需要下载的文件为空,请添加后重试!");
            Completed();
            yield break;
        }
        downloadedObjects.Clear();
        var quietFrames = 0;
        while (true)
        {
            StartDownloads();
            var all = AllSize;
            // The clamp holds progress at 1 when more bytes arrive than the entries announced; a
            // batch whose lengths add up to 0 reports 0.
            progress = all > 0 ? (float)Math.Clamp(DownloadedSize / (double)all, 0, 1) : 0f;
            long total = 0;
            foreach (var f in downloadFiles)
                if (!f.isDone) total += f.Speed;
            if (total != 0)
            {
                Speed = total;
                quietFrames = 0;
            }
            else if (++quietFrames > QuietFramesBeforeZeroSpeed)
            {
                Speed = 0;
            }
            AdaptConcurrency(total);
            // True once the successes have removed themselves and only failures remain. Entries
            // still queued at that point are given up.
            if (downloadFiles.Count > 0 && downloadFiles.All(f => f.isDone && !string.IsNullOrEmpty(f.error)))
            {
                Completed(ErrorMessage());
                yield break;
            }
            if (downloadObjects.Count > 0 || downloadFiles.Any(f => !f.isDone))
            {
                yield return null;
                continue;
            }
            if (AnyFailed) Completed(ErrorMessage());
            else Completed();
            yield break;
        }
    }

    private void StartDownloads()
    {
        while (downloadObjects.Count > 0 && !AnyFailed && downloadFiles.Count < current_download_count)
        {
            var entry = downloadObjects.Dequeue();
            if (string.IsNullOrEmpty(entry.url) || string.IsNullOrEmpty(entry.localfile)) continue;
            var request = DownloadFileRequest.Download(entry.url, entry.localfile, entry.length, "", entry.maxLength);
            if (request is null) continue;
            downloadFiles.Add(request);
            // The entry variable belongs to one turn of the loop, so each handler keeps the entry
            // of its own request.
            request.completed += done =>
            {
                if (!string.IsNullOrEmpty(done.error)) return;
                downloadedObjects.Add(entry);
                try
                {
                    onFileDownloadCompleted?.Invoke(entry);
                }
                finally
                {
                    // Runs even if the callback throws; otherwise the finished request would go on
                    // holding a slot.
                    downloadFiles.Remove(done);
                }
            };
        }
    }

    private void AdaptConcurrency(long totalSpeed)
    {
        // Concurrency settles here: when a step adds too little, the level stays where it is and
        // is already measured, so every later call returns. It never goes back down.
        if (download_speeds.ContainsKey(current_download_count)) return;
        caculate_speed_count++;
        caculate_temp_speed += totalSpeed;
        if (caculate_speed_count < caculate_speed_frame_count) return;
        var sum = caculate_temp_speed;
        download_speeds[current_download_count] = sum;
        caculate_temp_speed = 0;
        caculate_speed_count = 0;
        // With 3,000,000 summed at level 10 and 3,100,000 at level 11, the gain of 100,000 is one
        // short of the threshold and the level stays 11; 3,100,001 would move it to 12.
        if (download_speeds.TryGetValue(current_download_count - 1, out var below))
        {
            if (sum - below >= GrowthThreshold && current_download_count < max_download_count) current_download_count++;
        }
        else if (current_download_count < max_download_count)
        {
            // Only the first level, 10, has no lower one to compare with, so 11 is tried whatever
            // the speed was.
            current_download_count++;
        }
    }

    private string ErrorMessage()
    {
        var sb = new StringBuilder();
        foreach (var f in downloadFiles)
            if (f.isDone && !string.IsNullOrEmpty(f.error)) sb.Append("文件:").Append(f.Url).Append("error:").Append(f.error).Append('\n');
        return sb.ToString();
    }
}
