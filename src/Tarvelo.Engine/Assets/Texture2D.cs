using StbImageSharp;
using StbImageWriteSharp;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// An RGBA image kept on the CPU. Pixel (0, 0) is the bottom-left corner, as everywhere in the engine; decoded
/// files are flipped on the way in and out. Changes reach the GPU copy after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture, IAssetPayload
{
    [SerializeField] private int mWidth;
    [SerializeField] private int mHeight;
    private Color32[] mPixels;
    // The file this texture was decoded from, while its pixels are unchanged: bundles keep it as is.
    private byte[]? mEncoded;

    public Texture2D() : this(1, 1) { }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        mWidth = width;
        mHeight = height;
        mPixels = new Color32[width * height];
    }

    /// <summary>Same as the plain size constructor: every format is held as RGBA, mip levels are the renderer's business.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        this.format = format;
    }

    /// <summary>The format asked for at creation; pixels are RGBA regardless.</summary>
    public TextureFormat format { get; } = TextureFormat.RGBA32;

    public override int width => mWidth;
    public override int height => mHeight;

    /// <summary>True after pixel changes that <see cref="Apply"/> has not yet handed to the renderer.</summary>
    public bool isDirty { get; private set; }

    public Color32 GetPixel32(int x, int y) => mPixels[Index(x, y)];

    public Color GetPixel(int x, int y) => mPixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= mWidth || y >= mHeight) return;
        mPixels[y * mWidth + x] = color;
        Touch();
    }

    /// <summary>Bilinear sample at normalised coordinates, honouring the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * mWidth - 0.5f;
        var fy = v * mHeight - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    public Color32[] GetPixels32() => (Color32[])mPixels.Clone();

    public Color[] GetPixels() => mPixels.Select(p => (Color)p).ToArray();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != mPixels.Length) throw new ArgumentException($"expected {mPixels.Length} pixels, got {pixels.Length}");
        Array.Copy(pixels, mPixels, pixels.Length);
        Touch();
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != mPixels.Length) throw new ArgumentException($"expected {mPixels.Length} pixels, got {pixels.Length}");
        for (var i = 0; i < pixels.Length; i++) mPixels[i] = pixels[i];
        Touch();
    }

    /// <summary>Makes the pixel changes so far visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        isDirty = false;
        version++;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        mWidth = width;
        mHeight = height;
        mPixels = new Color32[width * height];
        Touch();
        return true;
    }

    /// <summary>RGBA bytes, bottom row first (what the window host uploads, flipping as its API needs).</summary>
    public byte[] GetRawTextureData()
    {
        var bytes = new byte[mPixels.Length * 4];
        for (var i = 0; i < mPixels.Length; i++)
        {
            var p = mPixels[i];
            bytes[i * 4] = p.r;
            bytes[i * 4 + 1] = p.g;
            bytes[i * 4 + 2] = p.b;
            bytes[i * 4 + 3] = p.a;
        }
        return bytes;
    }

    /// <summary>Replaces size and pixels from a PNG, JPEG or TGA file; false (texture unchanged) when it does not decode.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0) return false;
        mWidth = image.Width;
        mHeight = image.Height;
        mPixels = FromTopDownRgba(image.Data, mWidth, mHeight);
        isDirty = false;
        version++;
        mEncoded = data;
        return true;
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(), mWidth, mHeight, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(ToTopDownRgba(), mWidth, mHeight, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public byte[] EncodeToTGA()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteTga(ToTopDownRgba(), mWidth, mHeight, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies <paramref name="source"/> (pixels from the bottom-left) of the active render target
    /// (<see cref="Rendering.RenderTexture.active"/>, the window when null) to (<paramref name="destX"/>,
    /// <paramref name="destY"/>) of this texture; RGB24 textures come out opaque. Call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true) =>
        EngineContext.Current.Rendering.ReadPixels(this, source, destX, destY, format == TextureFormat.RGB24);

    byte[] IAssetPayload.SavePayload() => mEncoded ?? EncodeToPNG();

    void IAssetPayload.LoadPayload(byte[] data)
    {
        if (!LoadImage(data)) throw new InvalidDataException($"texture '{name}' does not decode");
    }

    protected override void OnAssetDestroyed()
    {
        mPixels = Array.Empty<Color32>();
        mEncoded = null;
        version++;
    }

    private int Index(int x, int y)
    {
        x = Wrap(x, mWidth);
        y = Wrap(y, mHeight);
        return y * mWidth + x;
    }

    private int Wrap(int i, int size)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                i %= period;
                if (i < 0) i += period;
                return i < size ? i : period - 1 - i;
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }

    private void Touch()
    {
        isDirty = true;
        mEncoded = null;
    }

    private byte[] ToTopDownRgba()
    {
        var bytes = new byte[mWidth * mHeight * 4];
        for (var y = 0; y < mHeight; y++)
        {
            var src = (mHeight - 1 - y) * mWidth;
            for (var x = 0; x < mWidth; x++)
            {
                var p = mPixels[src + x];
                var o = (y * mWidth + x) * 4;
                bytes[o] = p.r;
                bytes[o + 1] = p.g;
                bytes[o + 2] = p.b;
                bytes[o + 3] = p.a;
            }
        }
        return bytes;
    }

    private static Color32[] FromTopDownRgba(byte[] data, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var dst = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[dst + x] = new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]);
            }
        }
        return pixels;
    }

    protected internal override Core.Object? CloneAsset() => AssetCopier.Copy(this);
}
