using System.Text.Json;
using Kelvane.LBSMap;
using Tarvelo.Client.Map;
using Tarvelo.Platform.Location;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/map.txt in a window: from boot through the map tab to the screenshots it takes, checked against
/// the street palette of the local tile server and the screen points the experiences lie at.
/// </summary>
public sealed class MapScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-map-" + Guid.NewGuid().ToString("N"));

    public MapScenarioTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The street tiles' colours: land, blocks, parks, water, minor and major roads, highways.
    private static readonly (int r, int g, int b)[] sStreet =
        [(242, 239, 233), (232, 228, 220), (200, 228, 188), (166, 206, 227), (255, 255, 255), (255, 226, 150), (246, 178, 107)];

    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    private static bool Accent((byte r, byte g, byte b, byte a) p) => Near(p, (0x8C, 0x8A, 0xF1), 14);

    [WindowFact]
    public void From_boot_the_map_tab_shows_street_tiles_markers_on_their_points_and_a_marker_s_box()
    {
        var script = File.ReadAllText(Path.Combine(Journey.Repository, "tests", "scenarios", "map.txt"))
            .Replace("screenshot ", "screenshot " + mRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        var file = Path.Combine(mRoot, "map.txt");
        File.WriteAllText(file, script);
        // A new user: nothing decided beforehand.
        var r = DesktopProcess.Run(false, "--data", Path.Combine(mRoot, "data"), "--script", file);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);

        // Mid-screen at zoom 16: street tiles, nothing but their colours.
        var close = PngImage.Read(Path.Combine(mRoot, "map-zoom16.png"));
        int street = 0, seen = 0;
        for (var y = close.Height * 3 / 10; y < close.Height * 6 / 10; y += 3)
            for (var x = 0; x < close.Width; x += 3)
            {
                seen++;
                if (sStreet.Any(c => Near(close[x, y], c, 6))) street++;
            }
        Assert.True(street > seen * 95 / 100, $"{street} of {seen} pixels in street colours");

        // The first view already shows the experience nearest the new user's fix.
        Assert.True(PinsOnTheirPoints(close, 16) >= 1, "no experience in the first view");

        // At zoom 14 every experience well inside the screen has its pin's tip on its point.
        var far = PngImage.Read(Path.Combine(mRoot, "map-zoom14.png"));
        var checkedMarkers = PinsOnTheirPoints(far, 14);
        Assert.True(checkedMarkers >= 2, $"{checkedMarkers} experiences in view");

        // The first marker's box: a white card over the bottom of the map with a picture on its left.
        var box = PngImage.Read(Path.Combine(mRoot, "map-box.png"));
        var card = box[box.Width * 3 / 4, box.Height * 3 / 4 + 10];
        Assert.True(card.r > 245 && card.g > 245 && card.b > 245, $"card colour {card}");
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (var y = box.Height * 76 / 100; y < box.Height * 88 / 100; y += 2)
            for (var x = box.Width * 6 / 100; x < box.Width * 32 / 100; x += 2)
                colours.Add(box[x, y]);
        Assert.True(colours.Count > 30, $"{colours.Count} colours where the box's picture is");
    }

    /// <summary>Checks that every experience well inside the screenshot has its pin's tip on its point; returns how many.</summary>
    private static int PinsOnTheirPoints(PngImage png, double zoom)
    {
        var count = 0;
        foreach (var (x, y) in ExperiencePoints(png.Width, png.Height, zoom))
        {
            if (x < 40 || x > png.Width - 40 || y < 80 || y > png.Height - 120) continue;
            var tip = PinTip(png, x, y);
            Assert.True(tip is { } t && Math.Abs(t.x - x) <= 2 && Math.Abs(t.y - y) <= 2,
                $"pin tip {tip} for the point ({x:0.#}, {y:0.#}) at zoom {zoom}");
            count++;
        }
        return count;
    }

    /// <summary>
    /// Where the catalogue's experiences lie on a screen of this size, centred on the stand-in's default fix at a
    /// zoom: a pixel spans 79.36 × 2^(10 − zoom) Mercator metres (the camera's field of view follows the
    /// screen's height), screen rows from the top.
    /// </summary>
    private static IEnumerable<(double x, double y)> ExperiencePoints(int width, int height, double zoom)
    {
        var fix = new LocationSettings();
        var here = ConvertGPS.Gps84_To_bd09(new PointLatLng((float)fix.latitude, (float)fix.longitude));
        var centre = MCTransform.ConvertLL2MC(here.Lng, here.Lat);
        var metresPerPixel = 256 * 0.31 * Math.Pow(2, 10 - zoom);
        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(Journey.Repository, "content", "catalogue", "seed.json")));
        foreach (var p in seed.RootElement.GetProperty("projects").EnumerateArray())
        {
            if (p.GetProperty("region").GetInt32() == -1) continue;
            var m = MCTransform.ConvertLL2MC(p.GetProperty("longitude").GetDouble(), p.GetProperty("latitude").GetDouble());
            yield return (width / 2.0 + (m.x - centre.x) / metresPerPixel, height / 2.0 - (m.y - centre.y) / metresPerPixel);
        }
    }

    /// <summary>
    /// The bottom centre of the accent pin drawn just above a point: the middle of its lowest accent row, and the
    /// edge below that row.
    /// </summary>
    private static (double x, double y)? PinTip(PngImage png, double px, double py)
    {
        int lowest = -1;
        double sum = 0;
        var count = 0;
        for (var y = (int)py + 6; y >= (int)py - 60 && lowest < 0; y--)
        {
            if (y < 0 || y >= png.Height) continue;
            for (var x = (int)px - 20; x <= (int)px + 20; x++)
            {
                if (x < 0 || x >= png.Width || !Accent(png[x, y])) continue;
                sum += x + 0.5;
                count++;
            }
            if (count > 0) lowest = y;
        }
        return lowest < 0 ? null : (sum / count, lowest + 1);
    }
}
