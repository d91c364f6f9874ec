/*
 * Checks where CaptureManager puts watermarks in a photo and which pixels it changes. The first
 * tests ask a Watermark for its corner position through GetX and GetY. The others stamp small
 * solid pictures, through Overlay directly or through AddWatermark with its list of entries, and
 * read single pixels just inside and just outside the expected rectangle. Coordinates start at the
 * bottom left, so a top anchor gives a large y.
 */
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>Where watermarks land in a photo and how their pixels blend in.</summary>
public class WatermarkPlacementTests : ClientTest
{
    /// <summary>
    /// Does not call Apply, so when a test finds isDirty false, the commit was made by the code
    /// under test.
    /// </summary>
    private static Texture2D Solid(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        return t;
    }

    [Theory]
    [InlineData(Anchor.Bottom_Left, 1f, 20, 10)]
    [InlineData(Anchor.Bottom_Right, 1f, 960, 10)]
    [InlineData(Anchor.Top_Left, 1f, 20, 1860)]
    [InlineData(Anchor.Top_Right, 1f, 960, 1860)]
    [InlineData(Anchor.Bottom_Left, 0.5f, 20, 10)]
    [InlineData(Anchor.Bottom_Right, 0.5f, 1010, 10)]
    [InlineData(Anchor.Top_Left, 0.5f, 20, 1885)]
    [InlineData(Anchor.Top_Right, 0.5f, 1010, 1885)]
    public void Anchors_place_a_100_by_50_picture_from_their_corner(Anchor anchor, float scale, int x, int y)
    {
        var w = new Watermark { mTex = new Texture2D(100, 50), mAnchor = anchor, mX = 20, mY = 10, mScale = scale };
        // A left or bottom anchor returns the margin itself. A right or top anchor subtracts the
        // scaled size and the unscaled margin: at 0.5 that is 1080 - 50 - 20 = 1010 and 1920 - 25
        // - 10 = 1885.
        Assert.Equal(x, w.GetX(1080));
        Assert.Equal(y, w.GetY(1920));
    }

    [Theory]
    [InlineData(0.5f, 101, 51, 1080 - 51 - 20, 1920 - 26 - 10)] // ceil of 50.5 and 25.5
    [InlineData(0.25f, 10, 6, 1080 - 3 - 20, 1920 - 2 - 10)] // ceil of 2.5 and 1.5
    public void Scaled_sizes_are_rounded_up(float scale, int width, int height, int x, int y)
    {
        var w = new Watermark { mTex = new Texture2D(width, height), mAnchor = Anchor.Top_Right, mX = 20, mY = 10, mScale = scale };
        // Rounding down would place the first picture at 1010 and 1885 instead of 1009 and 1884,
        // one pixel too close to the edge.
        Assert.Equal(x, w.GetX(1080));
        Assert.Equal(y, w.GetY(1920));
    }

    [Fact]
    public void A_top_right_stamp_covers_exactly_its_rectangle()
    {
        var manager = CaptureManager.Instance;
        manager.mScreenTex = Solid(1080, 1920, new Color32(10, 10, 10, 255));
        manager.m_Watermarks = [new Watermark { mTex = Solid(100, 50, new Color32(255, 0, 0, 255)), mAnchor = Anchor.Top_Right, mX = 20, mY = 10 }];

        manager.AddWatermark();

        var photo = manager.mScreenTex;
        Assert.False(photo.isDirty);
        // The stamp covers x 960 to 1059 and y 1860 to 1909, both ends included. These are its
        // corners and an inner point, and the next list steps one pixel out on each side.
        foreach (var (x, y) in new[] { (960, 1860), (1059, 1909), (960, 1909), (1059, 1860), (1000, 1880) })
            Assert.Equal(new Color32(255, 0, 0, 255), photo.GetPixel32(x, y));
        foreach (var (x, y) in new[] { (959, 1860), (1060, 1860), (960, 1859), (960, 1910), (0, 0) })
            Assert.Equal(new Color32(10, 10, 10, 255), photo.GetPixel32(x, y));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(128, 128)]
    [InlineData(255, 255)]
    public void Source_alpha_blends_the_picture_into_the_photo(byte alpha, byte expected)
    {
        var photo = Solid(4, 4, new Color32(0, 0, 0, 255));
        // The 2 by 2 picture at (1, 1) covers pixels 1 and 2 in each direction, so (0, 0) and (3,
        // 3) stay black. White at alpha 128 over black gives 255 * 128 / 255 = 128, and the
        // photo's own alpha stays 255.
        CaptureManager.Overlay(photo, Solid(2, 2, new Color32(255, 255, 255, alpha)), 1, 1, 1f, 1f);

        Assert.Equal(new Color32(expected, expected, expected, 255), photo.GetPixel32(1, 1));
        Assert.Equal(new Color32(expected, expected, expected, 255), photo.GetPixel32(2, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), photo.GetPixel32(3, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), photo.GetPixel32(0, 0));
    }

    [Fact]
    public void Pixels_outside_the_photo_are_skipped_and_the_rest_is_stamped()
    {
        var photo = Solid(4, 4, new Color32(0, 0, 0, 255));
        // From x = -2 only the picture's last column lands in the photo, at x = 0, and from y = 2
        // only its first two rows do, at y = 2 and 3.
        CaptureManager.Overlay(photo, Solid(3, 3, new Color32(255, 0, 0, 255)), -2, 2, 1f, 1f);
        Assert.Equal(new Color32(255, 0, 0, 255), photo.GetPixel32(0, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), photo.GetPixel32(1, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), photo.GetPixel32(0, 1));

        // Wholly outside: nothing changes, nothing throws.
        CaptureManager.Overlay(photo, Solid(3, 3, new Color32(0, 255, 0, 255)), 10, 10, 1f, 1f);
        Assert.DoesNotContain(photo.GetPixels32(), p => p.g == 255);
    }

    [Theory]
    [InlineData(3f, 3, new[] { 0, 0, 1, 1, 1, 2, 2, 2, 2 })]
    [InlineData(0.5f, 4, new[] { 0, 2 })]
    [InlineData(1f, 3, new[] { 0, 1, 2 })]
    public void Scaled_columns_sample_the_nearest_source_column(float scale, int sourceWidth, int[] columns)
    {
        // Each source column has its own red value, so the stamped row names the column it sampled.
        var source = new Texture2D(sourceWidth, sourceWidth);
        for (var y = 0; y < sourceWidth; y++)
            for (var x = 0; x < sourceWidth; x++)
                source.SetPixel(x, y, new Color32((byte)(x * 10 + 10), 0, 0, 255));
        var photo = Solid(12, 12, new Color32(0, 0, 0, 255));

        CaptureManager.Overlay(photo, source, 0, 0, scale, scale);

        // Turns red back into a column number: 10 is column 0 and 30 is column 2. An unpainted
        // pixel gives -1, so it cannot pass for column 0. At scale 3, x = 2 samples 2 / 3, rounded
        // to column 1, while x = 8 would round to 3 and is held at the last column, 2.
        var sampled = Enumerable.Range(0, columns.Length).Select(x => (photo.GetPixel32(x, 0).r - 10) / 10).ToArray();
        Assert.Equal(columns, sampled);
        Assert.Equal(0, photo.GetPixel32(columns.Length, 0).r);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Entries_with_an_unusable_scale_or_no_picture_are_skipped(float scale)
    {
        var manager = CaptureManager.Instance;
        manager.mScreenTex = Solid(8, 8, new Color32(0, 0, 0, 255));
        manager.m_Watermarks =
        [
            new Watermark { mTex = Solid(2, 2, new Color32(255, 0, 0, 255)), mScale = scale },
            new Watermark { mTex = null },
            new Watermark { mTex = Solid(2, 2, new Color32(0, 255, 0, 255)), mX = 4 },
        ];

        manager.AddWatermark();

        Assert.Equal(new Color32(0, 0, 0, 255), manager.mScreenTex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), manager.mScreenTex.GetPixel32(4, 0));
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("skipped", StringComparison.Ordinal));
        manager.AddSingleProjectWatermark(null); // an absent list is nothing to do
    }

    [Fact]
    public void The_right_edge_stamp_is_unscaled_and_committed()
    {
        var background = Solid(10, 6, new Color32(0, 0, 0, 255));
        // The picture is placed from the right edge: x = 10 - 3 - 1 = 6, so it covers x 6 to 8 and
        // y 2 to 3. It is drawn into the background passed in, and that same texture is returned.
        var result = CaptureManager.Instance.AddWatermark(background, Solid(3, 2, new Color32(0, 0, 255, 255)), 1, 2);
        Assert.Same(background, result);
        Assert.False(background.isDirty);
        Assert.Equal(255, background.GetPixel32(8, 3).b);
        Assert.Equal(255, background.GetPixel32(6, 2).b);
        Assert.Equal(0, background.GetPixel32(9, 2).b);
        Assert.Equal(0, background.GetPixel32(5, 2).b);
        Assert.Equal(0, background.GetPixel32(6, 4).b);
    }
}
