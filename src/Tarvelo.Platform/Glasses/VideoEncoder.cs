using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tarvelo.Platform.Glasses;

/// <summary>
/// One recording's encoder: raw RGBA frames (rows bottom up, as read back) go through a bounded queue to an
/// ffmpeg process on its standard input, which writes H.264 in MP4 (yuv420p, moov atom first, no audio) to
/// "&lt;path&gt;.part". <see cref="FinishAsync"/> ends the input and, when ffmpeg exits cleanly, renames the file
/// to its path. A full queue drops the frame rather than holding up the main thread.
/// </summary>
internal sealed class VideoEncoder
{
    /// <summary>Frames waiting for ffmpeg: about two seconds at 30 a second.</summary>
    public const int QueueFrames = 60;
    private const int StderrLimit = 4000;

    private readonly Process mProcess;
    private readonly BlockingCollection<byte[]> mQueue = new(QueueFrames);
    private readonly Thread mWriter;
    private readonly StringBuilder mStderr = new();
    private readonly int mFrameBytes;
    private string? mWriteError;
    private int mDropped;
    private int mSent;

    public string Path { get; }
    public string PartPath => Path + ".part";
    public VideoResolution Resolution { get; }

    /// <summary>Frames dropped because the queue was full.</summary>
    public int Dropped => Volatile.Read(ref mDropped);

    /// <summary>Frames handed to the queue.</summary>
    public int Sent => Volatile.Read(ref mSent);

    /// <summary>Starts ffmpeg for a recording of <paramref name="resolution"/> into <paramref name="path"/>.</summary>
    /// <exception cref="VideoEncoderException">ffmpeg cannot be started (missing, not a program).</exception>
    public VideoEncoder(string ffmpeg, VideoResolution resolution, string path)
    {
        Resolution = resolution;
        Path = System.IO.Path.GetFullPath(path);
        mFrameBytes = resolution.width * resolution.height * 4;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments(resolution, PartPath)) start.ArgumentList.Add(a);
        try
        {
            mProcess = Process.Start(start) ?? throw new VideoEncoderException($"{ffmpeg} did not start");
        }
        catch (Win32Exception e)
        {
            throw new VideoEncoderException($"{ffmpeg} cannot be run ({e.Message}); recordings need ffmpeg (Debian's ffmpeg package)", e);
        }
        mProcess.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (mStderr)
                if (mStderr.Length < StderrLimit) mStderr.AppendLine(e.Data);
        };
        mProcess.BeginErrorReadLine();
        mProcess.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        mWriter = new Thread(Write) { IsBackground = true, Name = "VideoEncoder" };
        mWriter.Start();
    }

    /// <summary>The command line: raw frames in, flipped upright, H.264 in MP4 out.</summary>
    public static IEnumerable<string> Arguments(VideoResolution r, string output) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", string.Create(CultureInfo.InvariantCulture, $"{r.width}x{r.height}"),
        "-framerate", r.refreshRate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
        "-vf", "vflip", "-an", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
        "-movflags", "+faststart", "-f", "mp4", output,
    ];

    /// <summary>Queues one frame; false (and counted) when the queue is full or the input has ended.</summary>
    public bool Offer(byte[] frame)
    {
        if (frame.Length != mFrameBytes) throw new ArgumentException($"a frame has {mFrameBytes} bytes, not {frame.Length}", nameof(frame));
        bool added;
        try
        {
            added = mQueue.TryAdd(frame);
        }
        catch (InvalidOperationException)
        {
            added = false;
        }
        if (added) Interlocked.Increment(ref mSent);
        else Interlocked.Increment(ref mDropped);
        return added;
    }

    /// <summary>
    /// Ends the input and waits for ffmpeg; null when the file is complete at <see cref="Path"/>, else why not
    /// (and nothing is left behind).
    /// </summary>
    public async Task<string?> FinishAsync()
    {
        mQueue.CompleteAdding();
        await Task.Run(mWriter.Join).ConfigureAwait(false);
        await mProcess.WaitForExitAsync().ConfigureAwait(false);
        // Once the process has exited, the asynchronous error reader flushes its last lines.
        mProcess.WaitForExit();
        var code = mProcess.ExitCode;
        mProcess.Dispose();
        if (code == 0 && mWriteError is null && File.Exists(PartPath))
        {
            try
            {
                File.Move(PartPath, Path, overwrite: true);
                return null;
            }
            catch (IOException e)
            {
                Delete();
                return "the recording could not be moved into place: " + e.Message;
            }
        }
        Delete();
        string errors;
        lock (mStderr) errors = mStderr.ToString().Trim();
        return string.Create(CultureInfo.InvariantCulture, $"ffmpeg ended with {code}") +
               (mWriteError is null ? "" : "; " + mWriteError) + (errors.Length > 0 ? ": " + errors : "");
    }

    /// <summary>Stops at once: ffmpeg is ended and the unfinished file removed.</summary>
    public void Abort()
    {
        mQueue.CompleteAdding();
        try
        {
            if (!mProcess.HasExited) mProcess.Kill();
            mProcess.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        mWriter.Join(5000);
        mProcess.Dispose();
        Delete();
    }

    private void Write()
    {
        var input = mProcess.StandardInput.BaseStream;
        try
        {
            foreach (var frame in mQueue.GetConsumingEnumerable())
            {
                if (mWriteError is not null) continue;
                try
                {
                    input.Write(frame);
                }
                catch (IOException e)
                {
                    // ffmpeg went away: the rest is drained and the stop reports why.
                    mWriteError = "ffmpeg stopped reading: " + e.Message;
                }
            }
        }
        finally
        {
            try
            {
                input.Close();
            }
            catch (IOException)
            {
            }
        }
    }

    private void Delete()
    {
        try
        {
            if (File.Exists(PartPath)) File.Delete(PartPath);
        }
        catch (IOException)
        {
        }
    }
}
