using SkiaSharp;

namespace Tarvelo.Desktop.Tests;

/// <summary>The one tolerance every journey screenshot is held to, on small pictures made here.</summary>
public sealed class ScreenshotReferenceTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotReferenceTests() => Directory.CreateDirectory(mRoot);

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    // A 100 x 100 grey picture with `changed` pixels (from the top-left, row by row) moved by `delta` in red,
    // and an optional other size.
    private PngImage Picture(string name, int changed = 0, int delta = 0, int width = 100, int height = 100)
    {
        using var bitmap = new SKBitmap(width, height);
        for (var i = 0; i < width * height; i++)
        {
            var red = i < changed ? 120 + delta : 120;
            bitmap.SetPixel(i % width, i / width, new SKColor((byte)red, 120, 120));
        }
        var path = Path.Combine(mRoot, name + ".png");
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            data.SaveTo(file);
        return PngImage.Read(path);
    }

    [Theory]
    [InlineData(0, 0, 100, true)] // the same picture
    [InlineData(10_000, 40, 100, true)] // every pixel within the slack
    [InlineData(10_000, 41, 100, false)] // every pixel just past it
    [InlineData(150, 100, 100, true)] // 1.5 % far off: a caret or a glyph edge
    [InlineData(151, 100, 100, false)] // one more pixel: something is missing or moved
    [InlineData(0, 0, 99, false)] // another size never matches
    public void A_screenshot_matches_within_the_slack_and_the_share_and_never_at_another_size(int changed, int delta, int width, bool matches)
    {
        var reference = Picture("reference");
        var actual = Picture("actual", changed, delta, width);

        var result = ScreenshotReference.Compare(actual, reference, out var mask);

        Assert.Equal(matches, result.Matches);
        if (width == 100) Assert.Equal(delta > ScreenshotReference.ChannelSlack ? changed : 0, mask!.Cast<bool>().Count(b => b));
    }

    [Fact]
    public void A_missing_reference_fails_and_says_how_to_write_it()
    {
        // While references are being rewritten a missing one is written, not reported.
        if (Environment.GetEnvironmentVariable(ScreenshotReference.UpdateVariable) == "1") return;
        Picture("actual");
        var name = "no-such-reference-" + Guid.NewGuid().ToString("N");

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ScreenshotReference.AssertMatches(Path.Combine(mRoot, "actual.png"), name));

        Assert.Contains(ScreenshotReference.UpdateVariable + "=1", failure.Message);
        Assert.False(File.Exists(ScreenshotReference.PathOf(name)));
    }
}
