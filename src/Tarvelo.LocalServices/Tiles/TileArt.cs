using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tarvelo.LocalServices.Tiles;

/// <summary>
/// Draws 256 × 256 map tiles. Every pixel is a pure function of its Mercator position and the tile's metres a
/// pixel, never of the tile address, so roads, parks and water run on across tile edges and zoom levels and
/// the same tile always gives the same bytes.
/// </summary>
public static class TileArt
{
    public const int Size = 256;
    public const int JpegQuality = 85;

    /// <summary>Mercator metres spanned by one tile at a zoom.</summary>
    public static double TileMetres(int zoom) => Math.Pow(2, 26 - zoom);

    public static byte[] StreetPng(int x, int y, int zoom) => Encode(x, y, zoom, StreetColour, SKEncodedImageFormat.Png, 100);

    public static byte[] SatelliteJpeg(int x, int y, int zoom) => Encode(x, y, zoom, SatelliteColour, SKEncodedImageFormat.Jpeg, JpegQuality);

    private delegate uint Shade(double mx, double my, double metresPerPixel);

    private static byte[] Encode(int x, int y, int zoom, Shade shade, SKEncodedImageFormat format, int quality)
    {
        var span = TileMetres(zoom);
        var mpp = span / Size;
        var pixels = new uint[Size * Size];
        for (var row = 0; row < Size; row++)
        {
            // Row 0 is the northern edge: rows grow northward in the pyramid, downward in the image.
            var my = (y + 1.0) * span - (row + 0.5) * mpp;
            for (var col = 0; col < Size; col++)
            {
                var mx = x * span + (col + 0.5) * mpp;
                pixels[row * Size + col] = shade(mx, my, mpp);
            }
        }
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    // Colours as RGBA bytes in memory order (little-endian uint: 0xAABBGGRR).
    private static uint Rgb(int r, int g, int b) => 0xFF000000u | ((uint)b << 16) | ((uint)g << 8) | (uint)r;

    private static readonly uint sLand = Rgb(242, 239, 233);
    private static readonly uint sBlock = Rgb(232, 228, 220);
    private static readonly uint sPark = Rgb(200, 228, 188);
    private static readonly uint sWater = Rgb(166, 206, 227);
    private static readonly uint sMinor = Rgb(255, 255, 255);
    private static readonly uint sMajor = Rgb(255, 226, 150);
    private static readonly uint sHighway = Rgb(246, 178, 107);

    /// <summary>Road classes: grid spacing and half width in metres; a road narrower than a pixel is widened to one pixel while its spacing spans enough pixels to tell roads apart.</summary>
    private static readonly (double spacing, double halfWidth, uint colour)[] sRoads =
    [
        (16384, 40, sHighway),
        (2048, 16, sMajor),
        (256, 6, sMinor),
    ];

    private static uint StreetColour(double mx, double my, double mpp)
    {
        if (Water(mx, my)) return sWater;
        foreach (var (spacing, halfWidth, colour) in sRoads)
        {
            if (spacing < mpp * 8) continue; // lines closer than 8 px would fill the tile
            var w = Math.Max(halfWidth, mpp * 0.5);
            if (Near(mx, spacing, w) || Near(my, spacing, w)) return colour;
        }
        // Blocks between minor roads: some are parks, the others a shade darker than the open land.
        var bx = (long)Math.Floor(mx / 256);
        var by = (long)Math.Floor(my / 256);
        var h = Hash(bx, by);
        // Blocks under two pixels would be speckle: far out only land, water and the wide roads show.
        if (mpp >= 64) return sLand;
        if (h % 9 == 0) return sPark;
        return mpp < 32 && h % 3 != 0 ? sBlock : sLand;
    }

    private static uint SatelliteColour(double mx, double my, double mpp)
    {
        if (Water(mx, my)) return Rgb(38, 64, 92);
        foreach (var (spacing, halfWidth, _) in sRoads)
        {
            if (spacing < mpp * 8) continue;
            var w = Math.Max(halfWidth, mpp * 0.5);
            if (Near(mx, spacing, w) || Near(my, spacing, w)) return Rgb(118, 116, 110);
        }
        // Textured ground: fields in green and brown, mottled by finer noise. Fields are 256 m, or coarser (a
        // power of two) far out so that each still spans several pixels.
        var fieldSize = 256.0;
        while (fieldSize < mpp * 8) fieldSize *= 2;
        var field = Hash((long)Math.Floor(mx / fieldSize), (long)Math.Floor(my / fieldSize));
        var grain = Math.Max(9, mpp * 6);
        var fine = Noise(mx / (grain * 4), my / (grain * 4), 7) * 0.5 + Noise(mx / grain, my / grain, 11) * 0.5;
        var t = 0.75 + 0.5 * fine;
        var (r, g, b) = (field % 4) switch
        {
            0 => (96, 120, 66),
            1 => (128, 116, 82),
            2 => (74, 102, 58),
            _ => (110, 128, 86),
        };
        return Rgb(Clamp(r * t), Clamp(g * t), Clamp(b * t));
    }

    private static int Clamp(double v) => (int)Math.Clamp(v, 0, 255);

    private static bool Near(double v, double spacing, double halfWidth)
    {
        var d = v - Math.Round(v / spacing) * spacing;
        return Math.Abs(d) < halfWidth;
    }

    /// <summary>Lakes and rivers: where smooth noise at a 20 km scale falls low.</summary>
    private static bool Water(double mx, double my) => Noise(mx / 20000, my / 20000, 3) < 0.18;

    /// <summary>Value noise in 0…1, bilinear with a smooth step over hashed lattice values.</summary>
    private static double Noise(double u, double v, long salt)
    {
        var iu = Math.Floor(u);
        var iv = Math.Floor(v);
        var fu = u - iu;
        var fv = v - iv;
        fu = fu * fu * (3 - 2 * fu);
        fv = fv * fv * (3 - 2 * fv);
        var x0 = (long)iu;
        var y0 = (long)iv;
        double L(long a, long b) => (Hash(a * 31 + salt, b) & 0xFFFF) / 65535.0;
        var top = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fu;
        var bottom = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fu;
        return top + (bottom - top) * fv;
    }

    /// <summary>A fixed integer hash (the same in every process, unlike <see cref="HashCode"/>).</summary>
    private static ulong Hash(long a, long b)
    {
        var h = (ulong)a * 0x9E3779B97F4A7C15UL ^ ((ulong)b + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 29;
        return h;
    }
}
