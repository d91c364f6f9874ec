namespace Tarvelo.Desktop.Tests;

/// <summary>Into the first experience and back, headless, against the embedded local default, with the experience steps.</summary>
public sealed class ExperienceScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-experience-" + Guid.NewGuid().ToString("N"));

    public ExperienceScenarioTests() => Directory.CreateDirectory(mRoot);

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

    [Fact]
    public void The_camera_granted_at_its_prompt_enters_the_experience_whose_page_begins_shows_the_photo_button_and_returns()
    {
        var icon = Path.Combine(mRoot, "icon.png");
        var script = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(script, $"""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UIDiscovery 60
            wait-image {Card}/Icon 30
            save-image {Card}/Icon "{icon}"
            click {Card}/ButEnter
            wait-window UIProjectInfo 10
            frames 20
            click UIProjectInfo/BottomPanel/ButEnter
            wait-window UIApplyPermission 10
            permission CAMERA grant
            click UIApplyPermission/CenterPanel/ButAgree
            wait-scene ARScene 60
            wait-window UIARView 10
            wait-hidden UIARView/CenterPanel/ButPhotograph 1
            wait-state Init 10
            frames 20
            click UIARView/BottomPanel/ButBegin
            wait-hidden UIARView/BottomPanel/ButBegin 1
            locate UIARView/CenterPanel/ButPhotograph
            click UIARView/TopPanel/Return
            wait-scene MainScene 60
            wait-hidden UIARView 1
            wait-window UIProjectInfo 10

            """);
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""");
        var log = Path.Combine(mRoot, "log.txt");

        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--data", Path.Combine(mRoot, "data"), "--settings", settings, "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var text = File.ReadAllText(log);
        Assert.Contains("用户同意授权：Camera", text);
        Assert.Contains("进入AR场景", text);
        // The loading page turned the screen: the side photo button came half a second after begin.
        Assert.Contains("at UIARView/CenterPanel/ButPhotograph ", r.Stdout);
        Assert.DoesNotContain("UIARView: not built yet", text);
        var png = PngImage.Read(icon);
        Assert.True(png.Width > 1 && png.Height > 1, $"the saved cover is {png.Width} × {png.Height}");
    }
}
