/*
 * Renders a JPEG in memory from a path and a picture kind. Jpeg takes the pixel size from Size,
 * hashes the path and hands the hash bytes to Draw, which paints from back to front: sky, sun,
 * hills, pavilion. Each varying feature reads its own hash byte by a fixed index, so changing an
 * index changes the pictures. No state is kept between calls.
 */
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Tarvelo.LocalServices.Images;

/// <summary>
/// Draws the demo images: a sky gradient, a sun, hills and a landmark silhouette, with colours and shapes taken
/// from the image's path, so each picture is distinct and the same path always gives the same bytes.
/// </summary>
public static class CoverArt
{
    public const int JpegQuality = 85;

    /// <summary>Pixel size by picture kind (the file name without its number and extension).</summary>
    public static (int width, int height) Size(string kind) => kind switch
    {
        "big" => (750, 420),
        "small" => (240, 240),
        "detail" => (750, 500),
        "gallery" => (600, 400),
        _ => (750, 300),
    };

    public static byte[] Jpeg(string path, string kind)
    {
        var (width, height) = Size(kind);
        // The kind is not hashed; it only sets the size. SHA-256 gives 32 bytes, and Draw reads up
        // to index 22.
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(path));
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            Draw(canvas, width, height, seed);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
        return data.ToArray();
    }

    private static void Draw(SKCanvas canvas, int w, int h, byte[] seed)
    {
        // Dividing by 256 keeps the hue below 360: byte 128 gives 180 degrees, byte 255 about
        // 358.6.
        var hue = seed[0] * 360f / 256f;
        var top = SKColor.FromHsv(hue, 45, 95);
        var bottom = SKColor.FromHsv((hue + 40) % 360, 60, 70);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, sky);
        }
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(255, 240, 200, 230);
        // The centre stays in the upper part of the sky: x runs from 0.15 to about 0.79 of the
        // width, y from 0.18 to about 0.39 of the height.
        canvas.DrawCircle(w * (0.15f + seed[1] / 400f), h * (0.18f + seed[2] / 1200f), Math.Min(w, h) * 0.09f, paint);

        // Two rows of hills.
        for (var row = 0; row < 2; row++)
        {
            // Row 1 is darker (value 30 against 45) and starts lower, and being drawn second it
            // covers the foot of row 0.
            paint.Color = SKColor.FromHsv((hue + 120 + row * 20) % 360, 40, 45 - row * 15);
            using var hills = new SKPathBuilder();
            var baseY = h * (0.62f + row * 0.12f);
            hills.MoveTo(0, h);
            hills.LineTo(0, baseY);
            for (var i = 0; i <= 6; i++)
            {
                var x = w * i / 6f;
                // Row 0 uses bytes 3 to 9 and row 1 bytes 10 to 16; a byte of 255 lifts the point
                // by 8% of the height.
                var y = baseY - h * 0.08f * (seed[3 + i + row * 7] / 255f);
                hills.LineTo(x, y);
            }
            hills.LineTo(w, h);
            hills.Close();
            using (var hillsPath = hills.Detach()) canvas.DrawPath(hillsPath, paint);
        }

        // A pavilion: a base, columns and a curved roof.
        var cx = w * (0.45f + seed[20] / 1000f);
        var size = Math.Min(w, h) * (0.35f + seed[21] / 1500f);
        var ground = h * 0.74f;
        paint.Color = new SKColor(120, 30, 30);
        canvas.DrawRect(cx - size * 0.5f, ground - size * 0.08f, size, size * 0.08f, paint);
        paint.Color = new SKColor(170, 40, 35);
        // Three to five columns, for example byte 200 gives 3 + 2 = 5. There must be at least two,
        // because the spacing below divides by columns - 1.
        var columns = 3 + seed[22] % 3;
        for (var i = 0; i < columns; i++)
        {
            var x = cx - size * 0.4f + size * 0.8f * i / (columns - 1);
            canvas.DrawRect(x - size * 0.025f, ground - size * 0.5f, size * 0.05f, size * 0.42f, paint);
        }
        paint.Color = new SKColor(40, 70, 60);
        using var roof = new SKPathBuilder();
        roof.MoveTo(cx - size * 0.62f, ground - size * 0.48f);
        roof.QuadTo(cx, ground - size * 0.62f, cx + size * 0.62f, ground - size * 0.48f);
        roof.LineTo(cx + size * 0.3f, ground - size * 0.75f);
        roof.LineTo(cx - size * 0.3f, ground - size * 0.75f);
        roof.Close();
        using var roofPath = roof.Detach();
        canvas.DrawPath(roofPath, paint);
    }
}
