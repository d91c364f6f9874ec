namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/image-targets.txt, on a fresh data folder with no settings: Demo02 entered from boot through the
/// open-project step with the location and camera granted at their prompts, downloaded from the local default, its pictures found and forced, and the return; in a window
/// its screenshot shows the pictures on their wall.
/// </summary>
public sealed class ImageTargetScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-images-" + Guid.NewGuid().ToString("N"));

    public ImageTargetScenarioTests() => Directory.CreateDirectory(mRoot);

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

    private string Data => Path.Combine(mRoot, "data");

    private DesktopProcess.Result Play(bool headless)
    {
        var script = File.ReadAllText(Journey.Scenario("image-targets.txt"));
        // Without a window there is nothing to take a screenshot of; every other step runs.
        if (headless) script = string.Join('\n', script.Split('\n').Where(l => !l.StartsWith("screenshot ", StringComparison.Ordinal)));
        var file = Path.Combine(mRoot, "image-targets.txt");
        File.WriteAllText(file, script);
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless,
            [.. mode, "--data", Data, "--log-file", Path.Combine(mRoot, "log.txt"), "--script", file]);
    }

    private void AssertPlayed(DesktopProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        Assert.Contains("ok open-project 102 60", r.Stdout);
        Assert.Contains("ok picture gate lost", r.Stdout);
        Assert.Contains("ok wait-scene MainScene 60", r.Stdout);
        var log = File.ReadAllText(Path.Combine(mRoot, "log.txt"));
        Assert.Contains("进入AR ImageRecongnizer场景", log);
        Assert.DoesNotContain("资源加载失败：", log);
        Assert.DoesNotContain("加载 ImageTrackerGroup 组件失败", log);
    }

    [Fact]
    public void Headless_the_scenario_enters_Demo02_finds_its_pictures_and_forces_them()
    {
        AssertPlayed(Play(headless: true));
    }

    [WindowFact]
    public void In_the_window_the_three_pictures_hang_on_their_wall_ahead_of_the_start()
    {
        var r = Play(headless: false);
        AssertPlayed(r);
        var png = PngImage.Read(Path.Combine(Data, "image-targets.png"));

        // The camera stands at (0, 1.6, 0) looking along +z with a 60° vertical view; the pictures hang 1.5 m
        // ahead at x −0.6, 0, 0.6, 0.4 m wide and 0.3 m high, on a wall just behind them.
        var aspect = png.Width / (double)png.Height;
        var tan = Math.Tan(Math.PI / 6);
        (int x, int y) At(double x, double y) =>
            ((int)Math.Round((0.5 + x / 1.5 / (tan * aspect) / 2) * png.Width), (int)Math.Round((0.5 - y / 1.5 / tan / 2) * png.Height));
        void Near((int x, int y) at, (int r, int g, int b) expected, string what)
        {
            var p = png[at.x, at.y];
            var off = Math.Abs(p.r - expected.r) + Math.Abs(p.g - expected.g) + Math.Abs(p.b - expected.b);
            Assert.True(off < 60, $"{what} at {at}: ({p.r}, {p.g}, {p.b}), expected about {expected}");
        }
        // Low on each picture, clear of the content in front of it: the pictures' background colours.
        Near(At(-0.6, -0.12), (0x8E, 0x1B, 0x1B), "the lantern picture");
        Near(At(0, -0.12), (0x2E, 0x5E, 0x8C), "the crane picture");
        Near(At(0.6, -0.12), (0x3E, 0x7A, 0x4A), "the gate picture");
        // Between the pictures, the wall: a pale plaster, shaded by the light.
        var (wx, wy) = At(0.3, 0);
        var wall = png[wx, wy];
        Assert.True(wall.r > 150 && wall.g > 150 && wall.b > 140 && Math.Abs(wall.r - wall.b) < 40, $"the wall at ({wx}, {wy}): ({wall.r}, {wall.g}, {wall.b})");
    }
}
