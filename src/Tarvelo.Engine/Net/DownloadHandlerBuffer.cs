/*
 * Gathers the body blocks in one growing stream; data copies them out on first read and keeps that
 * array, while text decodes it anew at each call.
 */
using System.Text;

namespace Tarvelo.Engine.Net;

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream mBuffer = new();
    private byte[]? mData;

    protected override void ReceiveContentLength(long length)
    {
        // Presizing only: for -1, 0 or 64 MiB and above, the stream grows as blocks arrive.
        if (length > 0 && length < 64L * 1024 * 1024) mBuffer.Capacity = (int)length;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> block)
    {
        mBuffer.Write(block);
        // An array cached mid-download lacks this block, so the next read must rebuild it.
        mData = null;
        return true;
    }

    public override byte[] data => mData ??= mBuffer.ToArray();

    public override string text => DecodeUtf8(data);

    /// <summary>UTF-8 without a leading byte-order mark.</summary>
    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override void Dispose()
    {
        mBuffer.Dispose();
        // Later writes still find an open stream; an array already cached in mData stays readable.
        mBuffer = new MemoryStream();
        base.Dispose();
    }
}
