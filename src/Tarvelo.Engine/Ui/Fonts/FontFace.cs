using StbTrueTypeSharp;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// One face of a TrueType/OpenType file (a face of a collection is picked by index), read with stb_truetype so
/// that measuring and rasterising agree on every host. Metrics are unhinted floats.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo mInfo;
    private readonly Dictionary<int, int> mGlyphs = new();
    private readonly Dictionary<int, float> mAdvances = new();
    private readonly object mLock = new();

    private FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        this.name = name;
        mInfo = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(mInfo, &ascent, &descent, &lineGap);
        unitsPerEmScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(mInfo, 1f);
        this.ascent = ascent * unitsPerEmScale;
        this.descent = descent * unitsPerEmScale;
        this.lineGap = lineGap * unitsPerEmScale;
    }

    /// <summary>A file name or font name, for logs.</summary>
    public string name { get; }

    /// <summary>Above the baseline, per pixel of font size (em).</summary>
    public float ascent { get; }

    /// <summary>Below the baseline (negative), per pixel of font size.</summary>
    public float descent { get; }

    public float lineGap { get; }

    /// <summary>Font units to pixels at a size of one pixel per em.</summary>
    public float unitsPerEmScale { get; }

    /// <summary>Baseline-to-baseline distance per pixel of font size.</summary>
    public float lineHeight => ascent - descent + lineGap;

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file's bytes; null when they are not a font.</summary>
    public static FontFace? Load(byte[] data, int faceIndex, string name)
    {
        if (data is not { Length: > 12 }) return null;
        int offset;
        fixed (byte* p = data)
        {
            offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, Math.Max(0, faceIndex));
        }
        if (offset < 0) return null;
        try
        {
            var info = StbTrueType.CreateFont(data, offset);
            return info is null ? null : new FontFace(name, info);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static FontFace? LoadFile(string path, int faceIndex = 0)
    {
        try
        {
            return File.Exists(path) ? Load(File.ReadAllBytes(path), faceIndex, path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The glyph for a character, or 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        lock (mLock)
        {
            if (mGlyphs.TryGetValue(codepoint, out var g)) return g;
            g = StbTrueType.stbtt_FindGlyphIndex(mInfo, codepoint);
            mGlyphs[codepoint] = g;
            return g;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph per pixel of font size.</summary>
    public float Advance(int glyph)
    {
        lock (mLock)
        {
            if (mAdvances.TryGetValue(glyph, out var a)) return a;
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(mInfo, glyph, &advance, &bearing);
            a = advance * unitsPerEmScale;
            mAdvances[glyph] = a;
            return a;
        }
    }

    /// <summary>
    /// Rasterises a glyph at <paramref name="pixelSize"/> pixels per em: coverage bytes, top row first, and the
    /// box's offset from the pen position (x right, y down from the baseline, as the font rasteriser gives it).
    /// </summary>
    public (byte[] coverage, int width, int height, int x0, int y0) Rasterize(int glyph, float pixelSize)
    {
        lock (mLock)
        {
            var scale = unitsPerEmScale * pixelSize;
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetGlyphBitmapBox(mInfo, glyph, scale, scale, &x0, &y0, &x1, &y1);
            var w = Math.Max(0, x1 - x0);
            var h = Math.Max(0, y1 - y0);
            var bytes = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* p = bytes)
                    StbTrueType.stbtt_MakeGlyphBitmap(mInfo, p, w, h, w, scale, scale, glyph);
            return (bytes, w, h, x0, y0);
        }
    }

    public void Dispose() => mInfo.Dispose();

    public override string ToString() => name;
}
