using System.Buffers;
using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Streams a download into its temporary file and asks for the rest of it with "Range" (and, when the file's
/// validator is known, "If-Range", so a server whose file changed answers with the whole new file). A 206
/// whose range starts at the file's length and whose validator is the one asked for is appended; a 200 (the
/// file changed, or the server ignored the range) replaces the file; any other status writes nothing.
/// </summary>
public sealed class FileRangeReceiver : DownloadHandler
{
    private const int BufferSize = 1048576;
    // Filled buffers waiting for the writer beyond this are written before more data is taken: a disk slower
    // than the network costs frames instead of memory.
    private const long MaxPendingBytes = 8L * BufferSize;

    private bool mWriting;
    // The 1 MiB receive buffer comes from the shared pool: a batch opens thousands of these, and a fresh large
    // buffer for each would keep the collector busy on the main thread.
    private byte[]? mBuffer;
    private int mBuffered;
    private readonly long mMaxFileSize;
    // The disk writes of the file, in order, off the main thread; the last one closes it.
    private Task mWrites = Task.CompletedTask;
    private long mPendingBytes;
    private Task? mClosed;

    public FileRangeReceiver(string path, WebRequest webRequest) : this(path, webRequest, "", 0)
    {
    }

    /// <param name="validator">The ETag or Last-Modified of the server file the temporary file holds the start of; "" when unknown.</param>
    /// <param name="maxFileSize">Largest file accepted (0: no limit); a larger one aborts the fetch and sets <see cref="TooLarge"/>.</param>
    public FileRangeReceiver(string path, WebRequest webRequest, string validator, long maxFileSize)
    {
        mMaxFileSize = maxFileSize;
        Path = path;
        this.webRequest = webRequest;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var existed = File.Exists(path);
        FileStream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1);
        FileStream.Seek(0, SeekOrigin.End);
        mBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        if (existed) LocalFileSize = FileStream.Length;
        CurFileSize = LocalFileSize;
        webRequest.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        // Only a resumed file needs the check; a start from byte 0 takes whatever the server has.
        if (LocalFileSize > 0 && validator.Length > 0)
        {
            RequestedValidator = validator;
            webRequest.SetRequestHeader("If-Range", validator);
        }
    }

    /// <summary>
    /// The validator that identifies a response's file: a strong ETag, else Last-Modified, else "". A weak
    /// ETag cannot vouch for byte ranges and is not used.
    /// </summary>
    public static string ValidatorOf(WebRequest response)
    {
        var etag = response.GetResponseHeader("ETag")?.Trim() ?? "";
        if (etag.Length > 0 && !etag.StartsWith("W/", StringComparison.Ordinal)) return etag;
        return response.GetResponseHeader("Last-Modified")?.Trim() ?? "";
    }

    public string Path { get; }
    public FileStream? FileStream { get; private set; }
    public WebRequest webRequest { get; }
    public long LocalFileSize { get; private set; }
    public long TotalFileSize { get; private set; }
    public long CurFileSize { get; private set; }
    public float LastTime { get; private set; }
    public float LastDataSize { get; private set; }
    public long DownloadSpeed { get; private set; }

    /// <summary>The size after "/" in the response's Content-Range, or -1.</summary>
    public long ContentRangeTotal { get; private set; } = -1;

    /// <summary>
    /// Set when a 206 answered a different range than the one asked for, or came from another version of the
    /// file than the one resumed; nothing was written.
    /// </summary>
    public bool RangeMismatch { get; private set; }

    /// <summary>The validator sent with "If-Range"; "" when none was.</summary>
    public string RequestedValidator { get; } = "";

    /// <summary>The validator of the response whose bytes the file now holds; "" before the headers or when the server sent none.</summary>
    public string ResponseValidator { get; private set; } = "";

    /// <summary>True once the response's body is being taken into the file (a matching 206, or a 200).</summary>
    public bool Accepted => mWriting;

    /// <summary>Set when the file would grow beyond the size limit; the fetch was aborted.</summary>
    public bool TooLarge { get; private set; }

    public event Action? StartDownloadEvent;
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    public long Speed => Math.Clamp(DownloadSpeed, 0, Math.Max(0, TotalFileSize));
    public long FileSize => TotalFileSize;
    public float DownloadProgress => TotalFileSize == 0 ? 0f : (float)((double)CurFileSize / TotalFileSize);
    public long DownloadedSize => CurFileSize;

    protected override void ReceiveContentLength(long length)
    {
        var status = webRequest.responseCode;
        var contentRange = webRequest.GetResponseHeader("Content-Range");
        long rangeStart = -1;
        if (contentRange is not null) ParseContentRange(contentRange, out rangeStart);
        if (long.TryParse(webRequest.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var header))
            length = header;
        ResponseValidator = ValidatorOf(webRequest);
        if (status == 206 && rangeStart == LocalFileSize && (RequestedValidator.Length == 0 || ResponseValidator == RequestedValidator))
        {
            mWriting = true;
        }
        else if (status == 206)
        {
            RangeMismatch = true;
        }
        else if (status == 200 && FileStream is not null)
        {
            // The whole file is coming: start over.
            WaitForWrites();
            mBuffered = 0;
            FileStream.SetLength(0);
            FileStream.Seek(0, SeekOrigin.Begin);
            LocalFileSize = 0;
            CurFileSize = 0;
            mWriting = true;
        }
        TotalFileSize = LocalFileSize + Math.Max(0, length);
        if (mWriting && mMaxFileSize > 0 && TotalFileSize > mMaxFileSize) TooLarge = true;
        LastTime = Time.realtimeSinceStartup;
        LastDataSize = CurFileSize;
        try
        {
            StartDownloadEvent?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void ParseContentRange(string value, out long start)
    {
        // "bytes a-b/total" or "bytes */total"
        start = -1;
        var v = value.Trim();
        if (!v.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return;
        v = v[6..].Trim();
        var slash = v.IndexOf('/');
        if (slash < 0) return;
        if (long.TryParse(v[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var total)) ContentRangeTotal = total;
        var dash = v.IndexOf('-');
        if (dash > 0 && dash < slash && long.TryParse(v[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var s)) start = s;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (RangeMismatch || TooLarge) return false;
        if (!mWriting || data.Length == 0 || FileStream is null) return true;
        // A failed write ends the fetch; the error comes out of closed.
        if (mWrites.IsFaulted) return false;
        if (mMaxFileSize > 0 && CurFileSize + data.Length > mMaxFileSize)
        {
            TooLarge = true;
            return false;
        }
        Append(data);
        CurFileSize += data.Length;
        var now = Time.realtimeSinceStartup;
        var quotient = data.Length / (double)(now - LastTime);
        DownloadSpeed = double.IsFinite(quotient) ? (long)Math.Min(quotient, long.MaxValue) : 0;
        LastTime = now;
        LastDataSize = CurFileSize;
        if (DownloadedSizeUpdateEvent is { } update)
        {
            try
            {
                update((ulong)CurFileSize);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return true;
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        if (mBuffer is null) return;
        while (data.Length > 0)
        {
            var n = Math.Min(data.Length, mBuffer.Length - mBuffered);
            data[..n].CopyTo(mBuffer.AsSpan(mBuffered));
            mBuffered += n;
            data = data[n..];
            if (mBuffered == mBuffer.Length) FlushBuffer();
        }
    }

    /// <summary>Hands the filled buffer to the writer and goes on with a fresh one.</summary>
    private void FlushBuffer()
    {
        if (mBuffered == 0 || mBuffer is null || FileStream is null) return;
        var (stream, buffer, count) = (FileStream, mBuffer, mBuffered);
        Interlocked.Add(ref mPendingBytes, count);
        mWrites = WriteAfter(mWrites, () =>
        {
            try
            {
                stream.Write(buffer, 0, count);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
                Interlocked.Add(ref mPendingBytes, -count);
            }
        });
        mBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        mBuffered = 0;
        if (Interlocked.Read(ref mPendingBytes) > MaxPendingBytes) WaitForWrites();
    }

    private void WaitForWrites()
    {
        try
        {
            mWrites.Wait();
        }
        catch (AggregateException)
        {
            // The next block ends the fetch, and closed carries the error.
        }
    }

    // The next step of the chain; a failed step fails every later one, so nothing is written after a gap.
    private static async Task WriteAfter(Task before, Action write)
    {
        await before.ConfigureAwait(false);
        await Task.Run(write).ConfigureAwait(false);
    }

    protected override void CompleteContent() => Close();

    /// <summary>
    /// Completes once the file is written and closed, after <see cref="Close"/>; faults with the write's error.
    /// Not started before <see cref="Close"/>.
    /// </summary>
    public Task closed => mClosed ?? Task.FromException(new InvalidOperationException("the file is still open"));

    /// <summary>
    /// Writes what is buffered and closes the temporary file off the main thread (again: nothing); wait for
    /// <see cref="closed"/> before reading the file.
    /// </summary>
    public void Close()
    {
        DownloadSpeed = 0;
        if (mClosed is not null) return;
        var stream = FileStream;
        if (stream is null)
        {
            mClosed = Task.CompletedTask;
            return;
        }
        FlushBuffer();
        FileStream = null;
        var spare = mBuffer;
        mBuffer = null;
        mBuffered = 0;
        if (spare is not null) ArrayPool<byte>.Shared.Return(spare);
        var written = mWrites;
        mClosed = Task.Run(async () =>
        {
            try
            {
                await written.ConfigureAwait(false);
                stream.Flush();
            }
            finally
            {
                stream.Dispose();
            }
        });
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
