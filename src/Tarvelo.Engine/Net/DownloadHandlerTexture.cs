using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Net;

/// <summary>
/// Keeps the body in memory and decodes it (PNG or JPEG) into a texture when the request ends. A body larger
/// than <see cref="MaxBytes"/> aborts the request; an image that does not decode, or is larger than
/// <see cref="MaxSide"/> on a side, leaves <see cref="texture"/> null.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultMaxSide = 1024;

    private MemoryStream mBuffer = new();
    private bool mFailed;
    private byte[]? mData;

    public DownloadHandlerTexture(long maxBytes = DefaultMaxBytes, int maxSide = DefaultMaxSide)
    {
        MaxBytes = maxBytes;
        MaxSide = maxSide;
    }

    public long MaxBytes { get; }
    public int MaxSide { get; }

    /// <summary>The decoded image once the request has ended; null before, or when it did not decode.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The texture of a request received by this kind of handler, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override void ReceiveContentLength(long length)
    {
        if (length > MaxBytes) mFailed = true;
        else if (length > 0) mBuffer.Capacity = (int)length;
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> block)
    {
        if (mFailed || mBuffer.Length + block.Length > MaxBytes)
        {
            mFailed = true;
            return false;
        }
        mBuffer.Write(block);
        return true;
    }

    protected override void CompleteContent()
    {
        if (mFailed || mBuffer.Length == 0) return;
        var bytes = mBuffer.ToArray();
        mBuffer = new MemoryStream();
        // The header gives the size, so an oversized image is refused before its pixels are unpacked.
        StbImageSharp.ImageInfo? info;
        try
        {
            info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
        }
        catch (Exception)
        {
            info = null;
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) return;
        var decoded = new Texture2D(1, 1);
        if (decoded.LoadImage(bytes))
        {
            texture = decoded;
            mData = bytes;
        }
        else Core.Object.DestroyImmediate(decoded);
    }

    /// <summary>The body as received once it decoded into <see cref="texture"/> (the texture holds the same array); null otherwise.</summary>
    public override byte[]? data => mData;

    public override void Dispose()
    {
        mBuffer.Dispose();
        mBuffer = new MemoryStream();
        base.Dispose();
    }
}
