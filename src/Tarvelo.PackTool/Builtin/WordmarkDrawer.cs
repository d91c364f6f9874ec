using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.PackTool.Builtin;

/// <summary>
/// Draws the app's wordmark, the default watermark of photos: white letters over a soft dark shadow on a
/// transparent background, so it reads on light and dark photos alike.
/// </summary>
public static class WordmarkDrawer
{
    public const string Text = "Tarvelo";
    /// <summary>Beside the capture manager's layout, which names it.</summary>
    public const string RelativePath = "prefabs/CaptureManagerWordmark.png";

    private const float PixelSize = 56f;
    private const int Padding = 8;
    private const int ShadowOffset = 3;
    private const byte ShadowAlpha = 110;

    /// <summary>Writes the wordmark into the built-in data folder; returns its path relative to that folder.</summary>
    public static string WriteInto(string builtInRoot)
    {
        var path = Path.Combine(builtInRoot, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Draw(FontLibrary.Default).EncodeToPNG());
        return RelativePath;
    }

    /// <summary>
    /// The wordmark in <paramref name="chain"/>. Without any face that has the letters it is a plain translucent
    /// bar of the same size, so a machine without fonts still packs.
    /// </summary>
    public static Texture2D Draw(FontChain chain)
    {
        var glyphs = Text.Select(c => chain.Resolve(c)).ToList();
        var ascent = (int)MathF.Ceiling(chain.ascent * PixelSize);
        var descent = (int)MathF.Ceiling(-chain.descent * PixelSize);
        var textWidth = (int)MathF.Ceiling(Text.Sum(c => chain.Advance(c)) * PixelSize);
        var width = textWidth + Padding * 2 + ShadowOffset;
        var height = ascent + descent + Padding * 2 + ShadowOffset;
        var coverage = new byte[width * height]; // top row first
        var pen = (float)Padding;
        var baseline = Padding + ascent;
        var drawn = false;
        for (var i = 0; i < Text.Length; i++)
        {
            var (face, glyph) = glyphs[i];
            if (face is not null)
            {
                var (bits, w, h, x0, y0) = face.Rasterize(glyph, PixelSize);
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        var tx = (int)pen + x0 + x;
                        var ty = baseline + y0 + y;
                        if (tx < 0 || ty < 0 || tx >= width || ty >= height) continue;
                        var v = bits[y * w + x];
                        if (v > coverage[ty * width + tx]) coverage[ty * width + tx] = v;
                        drawn |= v > 0;
                    }
            }
            pen += chain.Advance(Text[i]) * PixelSize;
        }

        var image = new Texture2D(width, height) { name = "CaptureManagerWordmark" };
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Image rows run from the bottom; coverage rows from the top.
                var letter = drawn ? coverage[(height - 1 - y) * width + x] : (byte)0;
                var sx = x - ShadowOffset;
                var sy = height - 1 - y - ShadowOffset;
                var shadow = !drawn ? ShadowAlpha
                    : sx >= 0 && sy >= 0 ? (byte)(coverage[sy * width + sx] * ShadowAlpha / 255) : (byte)0;
                pixels[y * width + x] = Over(letter, shadow);
            }
        image.SetPixels32(pixels);
        image.Apply();
        return image;
    }

    // White letters over a black shadow, both with their own coverage: the usual "over" rule.
    private static Color32 Over(byte letter, byte shadow)
    {
        var la = letter / 255f;
        var sa = shadow / 255f;
        var a = la + sa * (1f - la);
        if (a <= 0f) return new Color32(0, 0, 0, 0);
        var grey = (byte)MathF.Round(255f * la / a);
        return new Color32(grey, grey, grey, (byte)MathF.Round(a * 255f));
    }
}
