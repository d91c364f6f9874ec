using SkiaSharp;

namespace Tarvelo.Desktop.Tests;

/// <summary>The one tolerance every journey screenshot is held to, on small pictures made here.</summary>
public sealed class ScreenshotReferenceTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotReferenceTests() => Directory.CreateDirectory(mRoot);

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    // A 100 x 100 grey picture with `changed` pixels moved by `delta` in red, and an optional other size. The
    // changed pixels are every other one of the first rows (spread thin, as edges are), or with `square` a block
    // of that many pixels in the top-left corner (a small object).
    private PngImage Picture(string name, int changed = 0, int delta = 0, int width = 100, int height = 100, bool square = false)
    {
        using var bitmap = new SKBitmap(width, height);
        var side = (int)Math.Sqrt(changed);
        for (var i = 0; i < width * height; i++)
        {
            int x = i % width, y = i / width;
            var off = square ? x < side && y < side : i % 2 == 0 && i / 2 < changed;
            var red = off ? 120 + delta : 120;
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
    [InlineData(5_000, 40, 100, true)] // half the pixels within the slack
    [InlineData(5_000, 41, 100, false)] // just past it
    [InlineData(150, 100, 100, true)] // 1.5 % far off: a caret or a glyph edge
    [InlineData(151, 100, 100, false)] // one more pixel: something is missing or moved
    [InlineData(0, 0, 99, false)] // another size never matches
    [InlineData(-121, 100, 100, true)] // an 11 x 11 object fills no 16 x 16 block past half
    [InlineData(-144, 100, 100, false)] // a 12 x 12 one does, under the share
    public void A_screenshot_matches_within_the_slack_the_share_and_the_blocks_and_never_at_another_size(int changed, int delta, int width, bool matches)
    {
        var reference = Picture("reference");
        var square = changed < 0;
        changed = Math.Abs(changed);
        var actual = Picture("actual", changed, delta, width, square: square);

        var result = ScreenshotReference.Compare(actual, reference, out var mask);

        Assert.Equal(matches, result.Matches);
        if (width == 100) Assert.Equal(delta > ScreenshotReference.ChannelSlack ? changed : 0, mask!.Cast<bool>().Count(b => b));
    }

    [Fact]
    public void Pixels_in_a_left_out_region_neither_differ_nor_count()
    {
        var reference = Picture("reference");
        // Every other pixel of the first 20 rows far off: left out they are no difference, and the rest is the whole.
        var actual = Picture("actual", changed: 1_000, delta: 100);

        var whole = ScreenshotReference.Compare(actual, reference, out _);
        var rest = ScreenshotReference.Compare(actual, reference, out var mask, new ScreenshotReference.Region(0, 0, 100, 20));

        Assert.False(whole.Matches);
        Assert.True(rest.Matches);
        Assert.Equal((0, 8_000), (rest.Different, rest.Total));
        Assert.DoesNotContain(true, mask!.Cast<bool>());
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
