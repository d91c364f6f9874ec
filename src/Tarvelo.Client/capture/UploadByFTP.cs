using System.Globalization;
using FluentFTP;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Capture;

/// <summary>
/// Sends files one at a time to the operator's FTP server on a worker thread, retrying a failed file up to
/// <see cref="MaxAttempts"/> times in a row, and reports each finished file on the main thread through
/// <see cref="OnUploadFinish"/> (one result a frame). Lives for the whole run; its worker stops when the app
/// quits, when it is destroyed, or when the run ends.
/// </summary>
public sealed class UploadByFTP : MonoSingleton<UploadByFTP>
{
    public const int BlockSize = 4096;
    public const int TimeoutMs = 6000;
    public const int MaxAttempts = 6;

    /// <summary>One upload job.</summary>
    public sealed class PathData
    {
        /// <summary>The caller's job number (1 for photos); -1 once the job is given up.</summary>
        public int mId;
        /// <summary>The name reported back.</summary>
        public string mFileName = "";
        /// <summary>Full local path of the file to send.</summary>
        public string mFilePath = "";
        public string mHttpPath = "";
    }

    private static readonly RunLocal<RunEnd> sRunEnd = new(() => new RunEnd(), "UploadByFTP.runEnd");

    /// <summary>Called on the main thread for each finished job with its id (or -1) and file name; whoever sets it last gets the results.</summary>
    public Action<int, string>? OnUploadFinish;

    private Thread? mThread;
    private readonly List<PathData> mFileDataList = new();
    private readonly Queue<string> mIdList = new();
    private volatile bool mIsUpload;
    private int mFailureCount;
    // The worker's log lines, written by Update so that they reach the log on the main thread.
    private readonly Queue<(bool error, string text)> mLogs = new();
    private CancellationTokenSource? mStop;
    private ClientSettings.UploadSettings? mSettings;

    /// <summary>Whether a file is being sent right now.</summary>
    public bool IsUploading => mIsUpload;

    /// <summary>Whether the worker runs (the settings were usable and nothing stopped it).</summary>
    public bool IsRunning => mStop is { IsCancellationRequested: false };

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var settings = UploadConfig.Current;
        if (UploadConfig.Problem(settings) is { } problem)
        {
            // Every job is given up at once; the message names the setting, never its value.
            Logger.LogError("UploadByFTP: " + problem);
            return;
        }
        mSettings = new ClientSettings.UploadSettings
        {
            ftpHost = settings.ftpHost, ftpUser = settings.ftpUser, ftpPassword = settings.ftpPassword,
            photoBaseUrl = settings.photoBaseUrl, ftpEncryption = settings.ftpEncryption,
        };
        mStop = new CancellationTokenSource();
        sRunEnd.Value.Add(mStop);
        Application.quitting += Stop;
        var stop = mStop.Token;
        mThread = new Thread(() => Work(stop)) { IsBackground = true, Name = nameof(UploadByFTP) };
        mThread.Start();
    }

    /// <summary>Queues a job behind the others; with unusable settings it is reported as given up (-1) at once.</summary>
    public void AddUploadFile(PathData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (mSettings is null || !IsRunning)
        {
            data.mId = -1;
            lock (mIdList) mIdList.Enqueue(Result(data));
            return;
        }
        lock (mFileDataList) mFileDataList.Add(data);
    }

    /// <summary>Jobs waiting or being sent.</summary>
    public int PendingCount
    {
        get
        {
            lock (mFileDataList) return mFileDataList.Count;
        }
    }

    protected override void Update()
    {
        // The result is taken before the log lines are written: the worker queues a job's lines before its
        // result, so every line of a job reaches the log before the job's result is handed on.
        var callback = OnUploadFinish;
        string? entry = null;
        if (callback is not null)
        {
            lock (mIdList)
                if (mIdList.Count > 0) entry = mIdList.Dequeue();
        }
        while (TakeLog() is { } line)
        {
            if (line.error) Logger.LogError(line.text);
            else Logger.Log(line.text);
        }
        if (callback is null || entry is null) return;
        // Split at the first "_" only: the rest is the whole file name, whatever it holds.
        var cut = entry.IndexOf('_');
        callback(int.Parse(entry.AsSpan(0, cut), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), entry[(cut + 1)..]);
    }

    protected override void OnDestroy()
    {
        Application.quitting -= Stop;
        Stop();
    }

    /// <summary>Stops the worker and forgets it; a transfer in progress is abandoned.</summary>
    public void Stop()
    {
        mStop?.Cancel();
        mThread = null;
    }

    private static string Result(PathData job) => job.mId.ToString(CultureInfo.InvariantCulture) + "_" + job.mFileName;

    private (bool error, string text)? TakeLog()
    {
        lock (mLogs) return mLogs.Count == 0 ? null : mLogs.Dequeue();
    }

    private void Log(string text, bool error = false)
    {
        lock (mLogs) mLogs.Enqueue((error, text));
    }

    private void Work(CancellationToken stop)
    {
        var settings = mSettings!;
        while (!stop.WaitHandle.WaitOne(10))
        {
            PathData head;
            lock (mFileDataList)
            {
                if (mFileDataList.Count == 0) continue;
                head = mFileDataList[0];
            }
            var remote = "/" + Path.GetFileName(head.mFilePath);
            string? failure = null;
            mIsUpload = true;
            try
            {
                SendAsync(settings, head.mFilePath, remote, stop).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                failure = Scrub(e.Message, settings);
            }
            finally
            {
                mIsUpload = false;
            }
            if (failure is null)
            {
                lock (mFileDataList) mFileDataList.Remove(head);
                mFailureCount = 0;
                lock (mIdList) mIdList.Enqueue(Result(head));
                continue;
            }

            try
            {
                // Removes whatever part of the file the server kept; its own failure changes nothing.
                DeleteAsync(settings, remote, stop).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
            }
            Log("上传失败" + failure, error: true);
            if (++mFailureCount < MaxAttempts) continue;
            mFailureCount = 0;
            lock (mFileDataList) mFileDataList.Remove(head);
            head.mId = -1;
            Log("上传失败 -- 强制移除", error: true);
            lock (mIdList) mIdList.Enqueue(Result(head));
        }
    }

    private async Task SendAsync(ClientSettings.UploadSettings settings, string localPath, string remote, CancellationToken stop)
    {
        await using var file = new FileStream(localPath, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize);
        var length = file.Length;
        using var client = NewClient(settings);
        await client.Connect(stop).ConfigureAwait(false);
        long sent;
        await using (var stream = await client.OpenWrite(remote, FtpDataType.Binary, false, stop).ConfigureAwait(false))
        {
            Log("上传中");
            sent = await CopyBlocksAsync(file, stream, stop).ConfigureAwait(false);
        }
        var reply = await client.GetReply(stop).ConfigureAwait(false);
        if (!reply.Success) throw new IOException("the server answered " + reply.Code + " " + reply.Message);
        // A short read of the local file must not pass for a whole upload.
        if (sent != length) throw new IOException($"sent {sent} of {length} bytes");
        Log("上传成功！！！");
    }

    private static async Task DeleteAsync(ClientSettings.UploadSettings settings, string remote, CancellationToken stop)
    {
        using var client = NewClient(settings);
        await client.Connect(stop).ConfigureAwait(false);
        var reply = await client.Execute("DELE " + remote, stop).ConfigureAwait(false);
        _ = reply; // a missing file is the usual answer after a failed start
    }

    /// <summary>Copies in blocks of <see cref="BlockSize"/>: each read's bytes are written, until a read returns nothing.</summary>
    public static async Task<long> CopyBlocksAsync(Stream from, Stream to, CancellationToken cancel = default)
    {
        var buffer = new byte[BlockSize];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer.AsMemory(0, BlockSize), cancel).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            total += n;
        }
        return total;
    }

    private static AsyncFtpClient NewClient(ClientSettings.UploadSettings settings)
    {
        var (host, port) = UploadConfig.ParseHost(settings.ftpHost)!.Value;
        var config = new FtpConfig
        {
            EncryptionMode = settings.ftpEncryption switch
            {
                "none" => FtpEncryptionMode.None,
                "explicit" => FtpEncryptionMode.Explicit,
                _ => FtpEncryptionMode.Auto,
            },
            DataConnectionType = FtpDataConnectionType.PASV,
            UploadDataType = FtpDataType.Binary,
            ConnectTimeout = TimeoutMs,
            ReadTimeout = TimeoutMs,
            DataConnectionConnectTimeout = TimeoutMs,
            DataConnectionReadTimeout = TimeoutMs,
            // One attempt per pass: the worker does its own retrying.
            RetryAttempts = 1,
            LogToConsole = false,
            LogHost = false,
            LogUserName = false,
            LogPassword = false,
        };
        return new AsyncFtpClient(host, settings.ftpUser, settings.ftpPassword, port, config);
    }

    private static string Scrub(string message, ClientSettings.UploadSettings settings) =>
        settings.ftpPassword.Length == 0 ? message : message.Replace(settings.ftpPassword, "***", StringComparison.Ordinal);

    /// <summary>Stops the workers of a run when the run ends.</summary>
    private sealed class RunEnd : IDisposable
    {
        private readonly List<CancellationTokenSource> mStops = new();

        public void Add(CancellationTokenSource stop)
        {
            lock (mStops) mStops.Add(stop);
        }

        public void Dispose()
        {
            lock (mStops)
                foreach (var s in mStops) s.Cancel();
        }
    }
}
