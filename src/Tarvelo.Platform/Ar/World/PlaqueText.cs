/*
 * Draws one line of text into a new texture by blending an ink colour over a board colour. Render
 * sizes the texture from the summed advances and the line height, gathers the coverage of all
 * glyphs in an array, and only then writes pixels. Nothing is kept between calls.
 */
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Platform.Ar.World;

/// <summary>A block's name drawn into a texture for its plaque, with the app's default fonts.</summary>
public static class PlaqueText
{
    public const float PixelSize = 40f;
    private const int Margin = 8;

    /// <summary>
    /// <paramref name="text"/> in <paramref name="ink"/> on <paramref name="board"/>, one line. Characters no font
    /// covers leave a gap; without fonts the texture is the bare board.
    /// </summary>
    public static Texture2D Render(string text, Color board, Color ink)
    {
        var chain = FontLibrary.Default;
        var codepoints = Codepoints(text).ToArray();
        var advance = codepoints.Sum(c => chain.Advance(c)) * PixelSize;
        // An advance of 100.2 gives 101 + 16 = 117 pixels; empty text still gives 16.
        var width = Math.Max(16, (int)MathF.Ceiling(advance) + 2 * Margin);
        var height = (int)MathF.Ceiling(chain.lineHeight * PixelSize) + 2 * Margin;
        var texture = new Texture2D(width, height) { name = "Plaque " + text, filterMode = FilterMode.Bilinear };
        var coverage = new float[width * height];
        var baseline = Margin + chain.ascent * PixelSize; // from the top
        var pen = (float)Margin;
        foreach (var c in codepoints)
        {
            var (face, glyph) = chain.Resolve(c);
            if (face is not null)
            {
                var (bytes, w, h, x0, y0) = face.Rasterize(glyph, PixelSize);
                for (var row = 0; row < h; row++)
                {
                    var top = (int)baseline + y0 + row;
                    if (top < 0 || top >= height) continue;
                    for (var col = 0; col < w; col++)
                    {
                        var x = (int)pen + x0 + col;
                        if (x < 0 || x >= width) continue;
                        // Flips the row, since top counts downwards and coverage follows
                        // SetPixel's y: at height 56, top 0 lands in row 55.
                        var i = (height - 1 - top) * width + x;
                        // The maximum keeps overlapping glyphs from erasing each other or summing
                        // past 1.
                        coverage[i] = Math.Max(coverage[i], bytes[row * w + col] / 255f);
                    }
                }
            }
            // The pen stays fractional and is truncated only when drawing, so rounding errors do
            // not add up along the line.
            pen += chain.Advance(c) * PixelSize;
        }
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var k = coverage[y * width + x];
            texture.SetPixel(x, y, new Color(board.r + (ink.r - board.r) * k, board.g + (ink.g - board.g) * k, board.b + (ink.b - board.b) * k));
        }
        texture.Apply();
        return texture;
    }

    private static IEnumerable<int> Codepoints(string text)
    {
        // Runes join surrogate pairs into one code point; a lone surrogate comes out as U+FFFD.
        foreach (var rune in text.EnumerateRunes()) yield return rune.Value;
    }
}
