/*
 * Holds raw bytes as the source of truth and derives the text from them on first read, caching it.
 * Loading a payload or destroying the asset replaces the bytes and drops that cache together.
 */
using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>A file's bytes, readable as UTF-8 text (configuration tables, JSON, raw data).</summary>
public sealed class TextAsset : Object, IAssetPayload
{
    private byte[] mBytes = Array.Empty<byte>();
    private string? mText;

    public TextAsset() { }

    public TextAsset(string text)
    {
        mText = text ?? "";
        mBytes = Encoding.UTF8.GetBytes(mText);
    }

    public TextAsset(byte[] bytes) => mBytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public byte[] bytes => mBytes;

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string text => mText ??= new UTF8Encoding(false).GetString(StripBom(mBytes));

    public long dataSize => mBytes.Length;

    /// <summary>
    /// Skips a leading EF BB BF, which GetString would otherwise keep as U+FEFF; arrays under three
    /// bytes pass through whole.
    /// </summary>
    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    byte[] IAssetPayload.SavePayload() => mBytes;

    void IAssetPayload.LoadPayload(byte[] data)
    {
        mBytes = data;
        // Forces the next read of text to decode the new bytes.
        mText = null;
    }

    protected override void OnAssetDestroyed()
    {
        mBytes = Array.Empty<byte>();
        mText = null;
    }

    public override string ToString() => text;

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
