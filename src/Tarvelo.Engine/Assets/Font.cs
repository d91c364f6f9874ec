using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>A TrueType/OpenType font file (or one face of a collection); the text system rasterises glyphs from it.</summary>
public sealed class Font : Object, IAssetPayload
{
    [SerializeField] private int mFaceIndex;
    [SerializeField] private List<string> mFallbackNames = new();
    private byte[] mData = Array.Empty<byte>();

    public Font() { }

    public Font(string name, byte[] data, int faceIndex = 0)
    {
        this.name = name;
        mData = data ?? throw new ArgumentNullException(nameof(data));
        mFaceIndex = faceIndex;
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] data => mData;

    /// <summary>Which face of a collection (TTC) to use; 0 for single-face files.</summary>
    public int faceIndex
    {
        get => mFaceIndex;
        set => mFaceIndex = value;
    }

    /// <summary>Names of fonts to try for characters this one lacks, in order.</summary>
    public List<string> fallbackNames => mFallbackNames;

    byte[] IAssetPayload.SavePayload() => mData;

    void IAssetPayload.LoadPayload(byte[] data) => mData = data;

    protected override void OnAssetDestroyed() => mData = Array.Empty<byte>();

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
