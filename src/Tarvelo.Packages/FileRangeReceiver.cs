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

    private bool mWriting;
    // The 1 MiB receive buffer comes from the shared pool: a batch opens thousands of these, and a fresh large
    // buffer for each would keep the collector busy on the main thread.
    private byte[]? mBuffer;
    private int mBuffered;
    private readonly long mMaxFileSize;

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
        if (mBuffer is null)
        {
            FileStream!.Write(data);
            return;
        }
        if (mBuffered + data.Length > mBuffer.Length) FlushBuffer();
        if (data.Length >= mBuffer.Length)
        {
            FileStream!.Write(data);
            return;
        }
        data.CopyTo(mBuffer.AsSpan(mBuffered));
        mBuffered += data.Length;
    }

    private void FlushBuffer()
    {
        if (mBuffered == 0 || mBuffer is null || FileStream is null) return;
        FileStream.Write(mBuffer, 0, mBuffered);
        mBuffered = 0;
    }

    protected override void CompleteContent() => Close();

    /// <summary>Flushes and closes the temporary file (again: nothing).</summary>
    public void Close()
    {
        DownloadSpeed = 0;
        var stream = FileStream;
        if (stream is null) return;
        try
        {
            FlushBuffer();
            stream.Flush();
        }
        finally
        {
            FileStream = null;
            stream.Dispose();
            if (mBuffer is { } buffer) ArrayPool<byte>.Shared.Return(buffer);
            mBuffer = null;
            mBuffered = 0;
        }
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
