namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/showcase.txt, headless against the embedded local default: into project 101, localized, then
/// turned round to Demo01's tap gallery behind the start and down its lane of trigger volumes.
/// </summary>
public sealed class ShowcaseScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-showcase-" + Guid.NewGuid().ToString("N"));

    public ShowcaseScenarioTests() => Directory.CreateDirectory(mRoot);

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

    [Fact]
    public void Taps_answer_by_their_kind_and_reach_and_every_volume_of_the_lane_logs_its_entry_once()
    {
        var log = Path.Combine(mRoot, "log.txt");
        var script = Journey.Scenario("showcase.txt");

        var r = DesktopProcess.Run(withoutDisplay: true, ["--headless", "--data", Path.Combine(mRoot, "data"), "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var steps = File.ReadAllLines(script).Select(l => l.Trim()).Count(l => l.Length > 0 && !l.StartsWith('#'));
        Assert.Equal(steps, r.Stdout.Split('\n').Count(l => l.StartsWith("ok ", StringComparison.Ordinal)));
        var lines = File.ReadAllLines(log);
        int Count(string line) => lines.Count(l => l == line);
        int Hits(string name) => lines.Count(l => l.StartsWith("点击到：" + name + " -----:", StringComparison.Ordinal));

        // The Loop event pedestal answered both taps and flew the kite back each time.
        Assert.Equal(2, Hits("EventLoop"));
        Assert.Equal(2, Count("EventRaycastClick - Enter"));
        Assert.Equal(2, Count("flyback"));
        // The bell was hit from beyond its reach and did nothing.
        Assert.Equal(1, Hits("FarBell"));
        Assert.Equal(0, Count("fly"));
        Assert.Equal(2, Hits("CloneLoop"));
        // One walk down the lane: each volume entered once.
        foreach (var entered in new[] { "PlayAnimationTrigger - Enter", "PlayTimelineTrigger - Enter", "PlayVideoTrigger - Enter",
                     "EventTrigger - Enter", "LoadAssetTrigger - Enter", "CloneTrigger - Enter" })
            Assert.True(Count(entered) == 1, $"\"{entered}\" {Count(entered)} times");
        Assert.DoesNotContain(lines, l => l.StartsWith("资源加载失败", StringComparison.Ordinal));
    }

    [WindowFact]
    public void In_a_window_the_dissolve_and_fur_shaders_draw_the_kit()
    {
        var script = Path.Combine(mRoot, "scenario.txt");
        // After the scenario: beside the fur ball, then beside the dissolve, both on the left 3.5 m away.
        File.WriteAllText(script, File.ReadAllText(Journey.Scenario("showcase.txt")) + """
            pose -2.5 1.6 -16 -90
            frames 20
            screenshot fur.png
            pose -2.5 1.6 -12 -90
            frames 20
            screenshot dissolve.png

            """);
        var data = Path.Combine(mRoot, "data");

        var r = DesktopProcess.Run(withoutDisplay: false, ["--data", data, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("does not compile", r.Stderr);
        int Count(string shot, Func<(byte r, byte g, byte b, byte a), bool> match)
        {
            var png = PngImage.Read(Path.Combine(data, shot));
            var n = 0;
            for (var y = 0; y < png.Height; y++)
                for (var x = png.Width / 4; x < png.Width * 3 / 4; x++)
                    if (match(png[x, y])) n++;
            return n;
        }
        // The shells shade from the dark root to the light tips; a plain material would be one flat light brown.
        var shaded = Count("fur.png", p => p.r is >= 90 and <= 200 && p.r > p.g && p.g > p.b && p.r - p.b > 50);
        Assert.True(shaded > 2000, $"{shaded} shaded fur pixels");
        // The cube outside the sweeping sphere, and the sphere's glowing seam where it cuts the cube.
        Assert.True(Count("dissolve.png", p => Math.Abs(p.r - 230) < 24 && Math.Abs(p.g - 140) < 24 && Math.Abs(p.b - 51) < 24) > 2000, "the cube");
        var seam = Count("dissolve.png", p => p.g > 235 && p.b > 235 && p.r < 170);
        Assert.True(seam > 20, $"{seam} seam pixels");
    }
}
