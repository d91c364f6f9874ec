namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/portal.txt, headless against the embedded local default: into Demo01, localized, through the
/// portal's door into its room and back out, with the door's stencil switch in the log in that order.
/// </summary>
public sealed class PortalScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-portal-" + Guid.NewGuid().ToString("N"));

    public PortalScenarioTests() => Directory.CreateDirectory(mRoot);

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
    public void Walking_in_through_the_door_and_out_again_switches_the_inner_world_on_and_off()
    {
        var script = Path.Combine(Journey.Repository, "tests", "scenarios", "portal.txt");
        var log = Path.Combine(mRoot, "log.txt");

        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--data", Path.Combine(mRoot, "data"), "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = File.ReadAllLines(log);
        var stencil = lines.Where(l => l.Contains("_StencilComp:", StringComparison.Ordinal)).Select(l => l[l.IndexOf("_StencilComp:", StringComparison.Ordinal)..].Trim()).ToList();
        // The door starts outside, the walk in switches the room on around the user, the walk out back off.
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False"], stencil);
        Assert.Contains(lines, l => l.Contains("Material Num:12", StringComparison.Ordinal));
    }
}
