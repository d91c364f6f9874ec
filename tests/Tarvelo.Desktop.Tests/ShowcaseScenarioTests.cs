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

    private static string Scenario()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return Path.Combine(dir.FullName, "tests", "scenarios", "showcase.txt");
        throw new DirectoryNotFoundException("tests/scenarios");
    }

    [Fact]
    public void Taps_answer_by_their_kind_and_reach_and_every_volume_of_the_lane_logs_its_entry_once()
    {
        var log = Path.Combine(mRoot, "log.txt");
        var script = Scenario();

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
}
