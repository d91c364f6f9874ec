/*
 * Plays scripts that open the feed's first card and checks the project page it leads to, once by
 * step results and log text and once by the pixels of a screenshot. Both tests start with the
 * shared ToTheDetailPage steps, add their own ending and hand the whole to Play, which writes the
 * input files and runs the app to its end. Only then are the log or the screenshot read, from a
 * root folder that belongs to one test instance.
 */
namespace Tarvelo.Desktop.Tests;

/// <summary>From the feed's first card to the detail page and its enter button, against the embedded local default.</summary>
public sealed class ProjectInfoScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-detail-" + Guid.NewGuid().ToString("N"));

    public ProjectInfoScenarioTests() => Directory.CreateDirectory(mRoot);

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

    /// <summary>
    /// Play passes this path to the app and the headless test reads it back after the process has
    /// ended, so both must use the same property.
    /// </summary>
    private string Log => Path.Combine(mRoot, "log.txt");

    // Location allowed beforehand, so that no permission dialog lies over the feed; the camera never decided.
    private DesktopProcess.Result Play(bool headless, string script)
    {
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, script);
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""");
        // The same headless flag also decides withoutDisplay below, so the app's mode and its
        // environment cannot disagree.
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless,
            [.. mode, "--data", Path.Combine(mRoot, "data"), "--settings", settings, "--log-file", Log, "--script", file]);
    }

    /// <summary>
    /// The path contains a space in "Scroll View", so a step that uses it has to put the whole path
    /// in quotes.
    /// </summary>
    private const string Page = "UIProjectInfo/CenterPanel/Scroll View/Content/";

    /// <summary>
    /// The waits put the steps in order: the card is clicked only once its icon has loaded, and the
    /// page counts as complete only with its cover and three gallery pictures. The blank last line
    /// ends the text with a newline, so appended steps begin on a line of their own.
    /// </summary>
    private const string ToTheDetailPage = $"""
        wait-window UIWarmPrompt 30
        click UIWarmPrompt/CenterPanel/ButAgree
        wait-window UIDiscovery 60
        wait-image UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/Icon 30
        click UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/ButEnter
        wait-window UIProjectInfo 10
        wait-text UIProjectInfo/TopPanel/Name 前门光影 10
        wait-text "{Page}Location/Distance" 0.2千米 5
        wait-image UIProjectInfo/TopPanel/MainIcon 30
        wait-image "{Page}List/Picture0" 30
        wait-image "{Page}List/Picture1" 30
        wait-image "{Page}List/Picture2" 30

        """;

    [Fact]
    public void The_first_card_opens_its_project_with_cover_and_gallery_and_entering_explains_the_camera_first()
    {
        var r = Play(true, ToTheDetailPage + """
            frames 20
            click UIProjectInfo/BottomPanel/ButEnter
            wait-window UIApplyPermission 10

            """);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var log = File.ReadAllText(Log);
        Assert.DoesNotContain("请求下载图错误：", log);
        Assert.DoesNotContain("项目不存在：", log);
    }

    [WindowFact]
    public void In_the_window_the_detail_page_shows_its_cover_its_name_and_the_enter_button()
    {
        var shot = Path.Combine(mRoot, "detail.png");
        // The absolute path puts the screenshot in the root folder, where the test reads it, and
        // the quotes keep it one argument if the temporary path has spaces.
        var r = Play(false, ToTheDetailPage + $"frames 10\nscreenshot \"{shot}\"\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok screenshot", r.Stdout);
        var png = PngImage.Read(shot);
        // Turns a fraction of the height into a pixel row, so the bands follow the picture's size:
        // at a height of 720, 0.1 gives row 72.
        int Y(double fromTop) => (int)(png.Height * fromTop);

        // The cover fills the top third: a picture, not one flat colour.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Samples every fifth pixel of the middle half of the width. The set keeps distinct
        // colours only, so a flat area would count as one however large it is.
        for (var y = Y(0.1); y < Y(0.3); y += 5)
            for (var x = png.Width / 4; x < png.Width * 3 / 4; x += 5)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"{colours.Count} colours in the cover");

        // Below it the page is dark indigo, with the name in light text.
        var light = 0;
        for (var y = Y(0.35); y < Y(0.39); y++)
            for (var x = 0; x < png.Width / 2; x++)
                if (png[x, y].r > 200 && png[x, y].g > 200) light++;
        Assert.True(light > 20, $"{light} light pixels where the name is");
        // One pixel near the right edge, in the same band as the name but outside the half
        // searched for it, stands for the page's background.
        var bg = png[png.Width - 8, Y(0.37)];
        Assert.True(bg.r < 60 && bg.b > bg.r, $"page colour {bg}");

        // The bottom bar holds the accent-coloured enter button on its left.
        var accent = 0;
        for (var y = Y(0.92); y < Y(0.98); y++)
            for (var x = 0; x < png.Width / 2; x++)
            {
                var (red, green, blue, _) = png[x, y];
                // Each channel may differ by at most 11 from the accent colour. Red 0x8C is 140,
                // so 129 to 151 passes.
                if (Math.Abs(red - 0x8C) < 12 && Math.Abs(green - 0x8A) < 12 && Math.Abs(blue - 0xF1) < 12) accent++;
            }
        Assert.True(accent > 200, $"{accent} accent pixels in the bottom bar's left half");
    }
}
