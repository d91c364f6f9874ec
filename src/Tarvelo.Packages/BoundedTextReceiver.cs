using System.Globalization;
using System.Text;
using Tarvelo.Engine.Net;

namespace OrvexManager;

/// <summary>
/// Keeps a text body in memory up to a limit. A body announced or found to be larger aborts the fetch at once,
/// so an endless or oversized answer costs at most the limit (plus what the transport already had in flight).
/// </summary>
internal sealed class BoundedTextReceiver : DownloadHandler
{
    private readonly long mLimit;
    private readonly MemoryStream mBody = new();
    private bool mAnnouncedTooLarge;

    public BoundedTextReceiver(long limit) => mLimit = limit;

    /// <summary>Body bytes that reached this receiver (kept or not).</summary>
    public long receivedBytes { get; private set; }

    /// <summary>Set once the body was larger than the limit; the fetch was aborted.</summary>
    public bool overLimit { get; private set; }

    public long limit => mLimit;

    protected override void ReceiveContentLength(long length)
    {
        // Known to be too large: the first block aborts, before anything is kept.
        if (length > mLimit) mAnnouncedTooLarge = true;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        receivedBytes += data.Length;
        if (mAnnouncedTooLarge || mBody.Length + data.Length > mLimit)
        {
            overLimit = true;
            return false;
        }
        mBody.Write(data);
        return true;
    }

    public override byte[] data => mBody.ToArray();

    /// <summary>UTF-8 without a leading byte-order mark.</summary>
    public override string text
    {
        get
        {
            var span = mBody.GetBuffer().AsSpan(0, (int)mBody.Length);
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>The error text of a body over the limit.</summary>
    public static string TooLarge(string url, long limit) =>
        string.Format(CultureInfo.InvariantCulture, "文件过大:{0} 超过{1}字节", url, limit);

    /// <summary>
    /// True when a file's body was over the limit. A long error page is not: its status is the failure, and
    /// <see cref="FailureOf"/> names it.
    /// </summary>
    public bool TooLargeFor(WebRequest fetch) => overLimit && fetch.responseCode is > 0 and < 400;

    /// <summary>The failure text of a fetch that did not succeed: the HTTP status when the body was cut short by the limit.</summary>
    public string FailureOf(WebRequest fetch) =>
        overLimit && fetch.responseCode >= 400
            ? "HTTP " + fetch.responseCode.ToString(CultureInfo.InvariantCulture)
            : fetch.error ?? "";

    public override void Dispose()
    {
        mBody.Dispose();
        base.Dispose();
    }
}
