using System.Globalization;
using SkiaSharp;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Screenshots of journeys compared with the references in tests/fixtures/screenshots, all with one tolerance:
/// the same size, and at most <see cref="MaxDifferentShare"/> of the pixels more than <see cref="ChannelSlack"/>
/// apart in a channel. The slack absorbs the rasteriser's rounding and text antialiasing; the share lets a caret
/// or a glyph edge move, while a missing object, a wrong colour or a page that did not open fails.
/// With TARVELO_UPDATE_SCREENSHOTS=1 the screenshot becomes the reference instead.
/// </summary>
internal static class ScreenshotReference
{
    public const int ChannelSlack = 40;
    public const double MaxDifferentShare = 0.015;
    public const string UpdateVariable = "TARVELO_UPDATE_SCREENSHOTS";

    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return Path.Combine(dir.FullName, "tests", "fixtures", "screenshots");
            throw new DirectoryNotFoundException("tests/fixtures");
        }
    }

    public static string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Fails unless the PNG at <paramref name="actualPng"/> matches reference <paramref name="name"/>.</summary>
    public static void AssertMatches(string actualPng, string name)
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

        var result = Compare(PngImage.Read(actualPng), PngImage.Read(reference), out var diff);
        if (result.Matches) return;
        var diffPath = Path.ChangeExtension(actualPng, null) + "-diff.png";
        if (diff is not null) WriteMask(diff, diffPath);
        Assert.Fail($"screenshot {actualPng} does not match {reference}: {result.Describe()}" + (diff is not null ? $"; differing pixels in {diffPath}" : ""));
    }

    public readonly record struct Comparison(bool SameSize, int Width, int Height, int Different, int Total)
    {
        public double Share => Total == 0 ? 0 : (double)Different / Total;
        public bool Matches => SameSize && Share <= MaxDifferentShare;

        public string Describe() => SameSize
            ? string.Create(CultureInfo.InvariantCulture, $"{Different} of {Total} pixels ({Share:P2}) differ by more than {ChannelSlack}, at most {MaxDifferentShare:P1} may")
            : string.Create(CultureInfo.InvariantCulture, $"the screenshot is {Width}x{Height}, the reference is not");
    }

    /// <summary>Counts the pixels that differ; <paramref name="mask"/> marks them, one bool a pixel, row-major.</summary>
    public static Comparison Compare(PngImage actual, PngImage reference, out bool[,]? mask)
    {
        mask = null;
        if (actual.Width != reference.Width || actual.Height != reference.Height)
            return new Comparison(false, actual.Width, actual.Height, 0, 0);
        mask = new bool[actual.Width, actual.Height];
        var different = 0;
        for (var y = 0; y < actual.Height; y++)
            for (var x = 0; x < actual.Width; x++)
            {
                var a = actual[x, y];
                var b = reference[x, y];
                if (Math.Abs(a.r - b.r) > ChannelSlack || Math.Abs(a.g - b.g) > ChannelSlack || Math.Abs(a.b - b.b) > ChannelSlack)
                {
                    mask[x, y] = true;
                    different++;
                }
            }
        return new Comparison(true, actual.Width, actual.Height, different, actual.Width * actual.Height);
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
