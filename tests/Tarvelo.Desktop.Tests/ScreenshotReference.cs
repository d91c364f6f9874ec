using System.Globalization;
using SkiaSharp;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Screenshots of journeys compared with the references in tests/fixtures/screenshots, all with one tolerance:
/// the same size, at most <see cref="MaxDifferentShare"/> of the pixels more than <see cref="ChannelSlack"/> apart
/// in a channel, and no <see cref="Block"/> x <see cref="Block"/> block with more than half of its pixels apart. The
/// slack absorbs the rasteriser's rounding; the share lets edges and a caret move; the block rule catches what
/// the share alone lets through, a small object missing or moved. A wrong colour or a page that did not open fails
/// both.
/// With TARVELO_UPDATE_SCREENSHOTS=1 the screenshot becomes the reference instead.
/// </summary>
internal static class ScreenshotReference
{
    public const int ChannelSlack = 40;
    public const double MaxDifferentShare = 0.015;
    public const int Block = 16;
    public const string UpdateVariable = "TARVELO_UPDATE_SCREENSHOTS";

    public static string Folder => Path.Combine(Journey.Repository, "tests", "fixtures", "screenshots");

    public static string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>
    /// Fails unless the PNG at <paramref name="actualPng"/> matches reference <paramref name="name"/>, leaving out the
    /// rectangles in <paramref name="ignore"/> (window pixels from the top-left): what differs on every run, such as a
    /// code for a photo's new name.
    /// </summary>
    public static void AssertMatches(string actualPng, string name, params Region[] ignore)
    {
        Assert.True(File.Exists(actualPng), $"no screenshot at {actualPng}");
        var reference = PathOf(name);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Folder);
            File.Copy(actualPng, reference, overwrite: true);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference {reference}; run the test with {UpdateVariable}=1 to write it from {actualPng}, then look at it");

        var result = Compare(PngImage.Read(actualPng), PngImage.Read(reference), out var diff, ignore);
        if (result.Matches) return;
        var diffPath = Path.ChangeExtension(actualPng, null) + "-diff.png";
        if (diff is not null) WriteMask(diff, diffPath);
        Assert.Fail($"screenshot {actualPng} does not match {reference}: {result.Describe()}" + (diff is not null ? $"; differing pixels in {diffPath}" : ""));
    }

    /// <summary>A rectangle of pixels, from the top-left.</summary>
    public readonly record struct Region(int X, int Y, int Width, int Height)
    {
        public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    public readonly record struct Comparison(bool SameSize, int Width, int Height, int Different, int Total, int DifferentBlocks)
    {
        public double Share => Total == 0 ? 0 : (double)Different / Total;
        public bool Matches => SameSize && Share <= MaxDifferentShare && DifferentBlocks == 0;

        public string Describe() => SameSize
            ? string.Create(CultureInfo.InvariantCulture,
                $"{Different} of {Total} pixels ({Share:P2}) differ by more than {ChannelSlack}, at most {MaxDifferentShare:P1} may; {DifferentBlocks} blocks of {Block}x{Block} differ in more than half their pixels, none may")
            : string.Create(CultureInfo.InvariantCulture, $"the screenshot is {Width}x{Height}, the reference is not");
    }

    /// <summary>Counts the pixels that differ; <paramref name="mask"/> marks them, one bool a pixel, row-major.</summary>
    public static Comparison Compare(PngImage actual, PngImage reference, out bool[,]? mask, params Region[] ignore)
    {
        mask = null;
        if (actual.Width != reference.Width || actual.Height != reference.Height)
            return new Comparison(false, actual.Width, actual.Height, 0, 0, 0);
        mask = new bool[actual.Width, actual.Height];
        int different = 0, total = 0;
        for (var y = 0; y < actual.Height; y++)
            for (var x = 0; x < actual.Width; x++)
            {
                if (ignore.Any(r => r.Contains(x, y))) continue;
                total++;
                var a = actual[x, y];
                var b = reference[x, y];
                if (Math.Abs(a.r - b.r) > ChannelSlack || Math.Abs(a.g - b.g) > ChannelSlack || Math.Abs(a.b - b.b) > ChannelSlack)
                {
                    mask[x, y] = true;
                    different++;
                }
            }
        var blocks = 0;
        for (var by = 0; by + Block <= actual.Height; by += Block)
            for (var bx = 0; bx + Block <= actual.Width; bx += Block)
            {
                var off = 0;
                for (var y = by; y < by + Block; y++)
                    for (var x = bx; x < bx + Block; x++)
                        if (mask[x, y]) off++;
                if (off * 2 > Block * Block) blocks++;
            }
        return new Comparison(true, actual.Width, actual.Height, different, total, blocks);
    }

    private static void WriteMask(bool[,] mask, string path)
    {
        int width = mask.GetLength(0), height = mask.GetLength(1);
        using var bitmap = new SKBitmap(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, mask[x, y] ? SKColors.Red : SKColors.Black);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
