namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The taps-and-volumes scenario (tests/scenarios/taps-and-volumes.txt) against the embedded local default:
/// a first run on a fresh data folder, project 101 entered from the feed, localized at the start, its tap box
/// tapped, its video area walked through.
/// </summary>
public sealed class TapsAndVolumesScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-taps-" + Guid.NewGuid().ToString("N"));

    public TapsAndVolumesScenarioTests() => Directory.CreateDirectory(mRoot);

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

    private string Log => Path.Combine(mRoot, "log.txt");

    // The scenario as it is, with more steps after it when asked.
    private DesktopProcess.Result Play(bool headless, string more = "")
    {
        var script = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(script, File.ReadAllText(Journey.Scenario("taps-and-volumes.txt")) + more);
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless, [.. mode, "--data", Path.Combine(mRoot, "data"), "--log-file", Log, "--script", script]);
    }

    [Fact]
    public void Headless_the_tap_box_is_hit_and_the_video_area_plays_as_it_is_walked_through()
    {
        var r = Play(headless: true);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        Assert.Contains("ok tap-object TapBox", r.Stdout);
        var log = File.ReadAllLines(Log);
        Assert.Contains(log, l => l.StartsWith("点击到：TapBox -----:", StringComparison.Ordinal));
        // Walked in and out, then back in and out after the area's one-second interval.
        Assert.Equal(2, log.Count(l => l == "PlayVideoTrigger - Enter"));
        Assert.DoesNotContain(log, l => l.Contains("没有挂在继承 RaycastClickBase 脚本", StringComparison.Ordinal));
    }

    [WindowFact]
    public void In_the_window_the_glow_shows_over_the_tap_box_and_the_screen_holds_a_frame_of_the_film()
    {
        var shot = Path.Combine(mRoot, "taps.png");
        var r = Play(headless: false, $"screenshot \"{shot}\"\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var png = PngImage.Read(shot);
        // The camera ends at (0, 1.6, 2) looking up the street (+z), 60° high; the block's objects as placed on
        // the first block (14 m up the street, facing back down it).
        (int x, int y) At(double wx, double wy, double wz)
        {
            var t = Math.Tan(Math.PI / 6);
            var aspect = png.Width / (double)png.Height;
            var dz = wz - 2;
            var nx = wx / dz / (t * aspect);
            var ny = (wy - 1.6) / dz / t;
            return ((int)((nx * 0.5 + 0.5) * png.Width), (int)((0.5 - ny * 0.5) * png.Height));
        }
        int Count((int x, int y) centre, int half, Func<(byte r, byte g, byte b, byte a), bool> match)
        {
            var n = 0;
            for (var y = centre.y - half; y <= centre.y + half; y++)
                for (var x = centre.x - half; x <= centre.x + half; x++)
                    if (x >= 0 && y >= 0 && x < png.Width && y < png.Height && match(png[x, y])) n++;
            return n;
        }
        static bool Near((byte r, byte g, byte b, byte a) p, int r, int g, int b) => Math.Abs(p.r - r) < 24 && Math.Abs(p.g - g) < 24 && Math.Abs(p.b - b) < 24;
        var box = Math.Max(2, png.Height / 80);
        var glow = At(-2.5, 2.21, 9);
        Assert.True(Count(glow, box, p => Near(p, 255, 217, 51)) > box * box, $"the yellow glow at {glow}");
        // The film's frames are a dark screen with one colour bar; an unplayed screen is plain white.
        var screen = At(3, 2.2, 8);
        var film = Count(screen, box * 2, p => Near(p, 16, 18, 28) || Near(p, 232, 64, 41) || Near(p, 245, 180, 40)
            || Near(p, 60, 200, 120) || Near(p, 40, 150, 230) || Near(p, 160, 60, 220));
        Assert.True(film > box * box * 4, $"a frame of the film on the screen at {screen}");
        Assert.True(Count(screen, box * 2, p => p.r > 250 && p.g > 250 && p.b > 250) < box * box, "the screen is not blank");
    }
}
