using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// Rasterised glyphs of one font chain at one pixel size, packed in rows into a texture that grows as new
/// characters appear. White pixels with coverage as alpha, so the text colour multiplies in. Row 0 of the texture
/// is its bottom, as for every engine texture.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Where a glyph lies in the atlas (pixels) and how its box sits against the pen (pixels, y up from the baseline).</summary>
    public readonly record struct Entry(int x, int y, int width, int height, int left, int top);

    private const int Padding = 1;
    private const int MaxSize = 4096;
    private static readonly Dictionary<(int chain, int size), GlyphAtlas> sAtlases = new();
    private static readonly object sLock = new();

    private readonly Dictionary<(FontFace? face, int glyph), Entry> mEntries = new();
    private Color32[] mPixels;
    private int mWidth = 256, mHeight = 256;
    private int mShelfX = Padding, mShelfY = Padding, mShelfHeight;
    private bool mDirty;

    private GlyphAtlas(int pixelSize)
    {
        this.pixelSize = pixelSize;
        mPixels = new Color32[mWidth * mHeight];
        texture = new Texture2D(mWidth, mHeight) { name = $"Glyphs {pixelSize}px", wrapMode = TextureWrapMode.Clamp };
    }

    public int pixelSize { get; }

    /// <summary>The atlas texture; up to date after <see cref="Flush"/>.</summary>
    public Texture2D texture { get; }

    public int glyphCount => mEntries.Count;

    public static GlyphAtlas For(FontChain chain, int pixelSize)
    {
        lock (sLock)
        {
            var key = (chain.id, pixelSize);
            if (!sAtlases.TryGetValue(key, out var atlas))
            {
                atlas = new GlyphAtlas(pixelSize);
                sAtlases[key] = atlas;
            }
            return atlas;
        }
    }

    /// <summary>The glyph's place, rasterising it on first use; a null face means the missing-character box.</summary>
    public Entry Get(FontFace? face, int glyph)
    {
        lock (mEntries)
        {
            if (mEntries.TryGetValue((face, glyph), out var e)) return e;
            e = face is null ? AddBox() : Add(face.Rasterize(glyph, pixelSize));
            mEntries[(face, glyph)] = e;
            return e;
        }
    }

    /// <summary>Texture coordinates (v up) of an entry at the atlas's current size.</summary>
    public Rect Uv(Entry e) => new((float)e.x / mWidth, (float)e.y / mHeight, (float)e.width / mWidth, (float)e.height / mHeight);

    /// <summary>Copies new glyphs into the texture (bumping its version, so the window host uploads it again).</summary>
    public void Flush()
    {
        lock (mEntries)
        {
            if (!mDirty) return;
            if (texture.width != mWidth || texture.height != mHeight) texture.Reinitialize(mWidth, mHeight);
            texture.SetPixels32(mPixels);
            texture.Apply();
            mDirty = false;
        }
    }

    private Entry AddBox()
    {
        // A hollow box, a little narrower than the box advance, standing on the baseline.
        var w = Math.Max(3, (int)MathF.Round(pixelSize * (FontChain.BoxAdvance - 0.1f)));
        var h = Math.Max(4, (int)MathF.Round(pixelSize * 0.7f));
        var line = Math.Max(1, pixelSize / 14);
        var bytes = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < line || y < line || x >= w - line || y >= h - line) bytes[y * w + x] = 255;
        var left = (int)MathF.Round(pixelSize * 0.05f);
        return Add((bytes, w, h, left, -h));
    }

    private Entry Add((byte[] coverage, int width, int height, int x0, int y0) g)
    {
        var (x, y) = Reserve(g.width, g.height);
        // The rasteriser's rows run top-down; ours bottom-up.
        for (var row = 0; row < g.height; row++)
        {
            var dst = (y + g.height - 1 - row) * mWidth + x;
            for (var col = 0; col < g.width; col++)
                mPixels[dst + col] = new Color32(255, 255, 255, g.coverage[row * g.width + col]);
        }
        mDirty = g.width > 0 && g.height > 0 || mDirty;
        return new Entry(x, y, g.width, g.height, g.x0, -g.y0);
    }

    private (int x, int y) Reserve(int w, int h)
    {
        if (w == 0 || h == 0) return (0, 0);
        while (true)
        {
            if (mShelfX + w + Padding > mWidth)
            {
                mShelfY += mShelfHeight + Padding;
                mShelfX = Padding;
                mShelfHeight = 0;
            }
            if (mShelfY + h + Padding <= mHeight && w + 2 * Padding <= mWidth)
            {
                var at = (mShelfX, mShelfY);
                mShelfX += w + Padding;
                mShelfHeight = Math.Max(mShelfHeight, h);
                return at;
            }
            Grow();
        }
    }

    private void Grow()
    {
        int nw = mWidth, nh = mHeight;
        if (nh <= nw && nh < MaxSize) nh *= 2;
        else if (nw < MaxSize) nw *= 2;
        else throw new InvalidOperationException($"glyph atlas of {pixelSize}px is full");
        var grown = new Color32[nw * nh];
        for (var row = 0; row < mHeight; row++) Array.Copy(mPixels, row * mWidth, grown, row * nw, mWidth);
        mPixels = grown;
        mWidth = nw;
        mHeight = nh;
        mDirty = true;
    }
}
