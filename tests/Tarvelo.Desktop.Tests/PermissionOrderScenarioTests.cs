namespace Tarvelo.Desktop.Tests;

/// <summary>
/// A new user on a fresh data folder: the feed asks for location first, and only then is the project entered,
/// by <c>--open-project</c> or by hand, through the camera's explanation page. Headless, against the local default.
/// </summary>
public sealed class PermissionOrderScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-permission-order-" + Guid.NewGuid().ToString("N"));

    public PermissionOrderScenarioTests() => Directory.CreateDirectory(mRoot);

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

    private const string Card = "UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel";

    // The feed's own location page, answered one way or the other; a refusal leads to its settings page.
    private const string LocationGranted = """
        wait-window UIApplyPermission 60
        wait-hidden UIApplyPermission/CenterPanel/Camera 1
        permission ACCESS_FINE_LOCATION grant
        click UIApplyPermission/CenterPanel/ButAgree
        """;

    private const string LocationDenied = """
        wait-window UIApplyPermission 60
        wait-hidden UIApplyPermission/CenterPanel/Camera 1
        permission ACCESS_FINE_LOCATION deny
        click UIApplyPermission/CenterPanel/ButAgree
        wait-window UISettingsPermission 10
        click UISettingsPermission/CenterPanel/ButReturn
        """;

    private const string ByHand = $"""
        wait-window UIDiscovery 10
        frames 20
        click {Card}/ButEnter
        wait-window UIProjectInfo 10
        frames 20
        click UIProjectInfo/BottomPanel/ButEnter
        """;

    // Then the camera group's page, over the project page, answered as in the report.
    private const string CameraAnswered = """
        wait-window UIApplyPermission 30
        wait-hidden UIApplyPermission/CenterPanel/Location 1
        permission CAMERA grant
        permission RECORD_AUDIO deny
        permission WRITE_EXTERNAL_STORAGE deny
        click UIApplyPermission/CenterPanel/ButAgree
        wait-scene ARScene 120
        wait-window UIARView 30
        """;

    public static TheoryData<string, bool, string> Roads => new()
    {
        { "link, location granted", true, LocationGranted },
        { "link, location refused", true, LocationDenied },
        { "by hand, location granted", false, LocationGranted + "\n" + ByHand },
        { "by hand, location refused", false, LocationDenied + "\n" + ByHand },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void After_the_feeds_location_page_the_camera_page_is_answered_and_the_experience_is_entered(string road, bool link, string before)
    {
        var script = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(script, $"""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            {before}
            {CameraAnswered}

            """);
        var log = Path.Combine(mRoot, "log.txt");
        string[] open = link ? ["--open-project", "101"] : [];
        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--data", Path.Combine(mRoot, "data"), "--log-file", log, "--script", script, .. open]);

        Assert.True(r.ExitCode == 0, road + "\n" + r.Stdout + r.Stderr);
        var text = File.ReadAllText(log);
        Assert.Contains("用户同意授权：Camera", text);
        Assert.Contains("进入AR场景", text);
        if (link) Assert.Contains("--open-project 101: waiting until the pages over the feed are answered", text);
    }
}
