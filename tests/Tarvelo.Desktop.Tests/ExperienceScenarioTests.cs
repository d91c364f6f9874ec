/*
 * Plays the desktop app from scripts in a separate process and judges the run from outside: exit
 * code, printed step results, log text and saved pictures. Each test writes its script and a
 * settings file into its own temporary folder, starts the process on them, and reads the results
 * once it has ended. The phone scenario is built by one helper, which gives the headless run the
 * way back to the main scene and the windowed run a screenshot instead; the glasses test writes
 * its own script. The script's order matters, since each click relies on the waits before it.
 */
namespace Tarvelo.Desktop.Tests;

/// <summary>Into the first experience and back, headless, against the embedded local default, with the experience steps.</summary>
public sealed class ExperienceScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test gets its own folder and the app
    /// starts on empty data. The scripts rely on that: they begin by waiting for the consent page.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-experience-" + Guid.NewGuid().ToString("N"));

    public ExperienceScenarioTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        try
        {
            // A file still held open raises IOException, which leaves the folder behind instead of
            // failing a test that has already been judged.
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private const string Card = "UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel";

    /// <summary>
    /// The locate step prints the "at" line that the headless test looks for. The blank last line
    /// makes the text end in a newline.
    /// </summary>
    private const string ReturnSteps = """
        click UIARView/BottomPanel/ButBegin
        wait-hidden UIARView/BottomPanel/ButBegin 1
        locate UIARView/CenterPanel/ButPhotograph
        click UIARView/TopPanel/Return
        wait-scene MainScene 60
        wait-hidden UIARView 1
        wait-window UIProjectInfo 10

        """;

    /// <summary>
    /// Runs the phone scenario and hands back the paths of the log and the saved cover, to be read
    /// after the process ends. The shot path is used only when headless is false.
    /// </summary>
    private DesktopProcess.Result Play(bool headless, string shot, out string log, out string icon)
    {
        icon = Path.Combine(mRoot, "icon.png");
        // In a window the run ends with the picture of the page, which keeps it short on a busy machine.
        var rest = headless ? ReturnSteps : $"screenshot \"{shot}\"\n";
        var script = Path.Combine(mRoot, "scenario.txt");
        // The photo button is checked as hidden before begin, so finding it afterwards shows that
        // begin brought it up. The permission answers are set before the click that raises the
        // prompts.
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
            permission RECORD_AUDIO deny
            permission WRITE_EXTERNAL_STORAGE deny
            click UIApplyPermission/CenterPanel/ButAgree
            wait-scene ARScene 60
            wait-window UIARView 10
            wait-hidden UIARView/CenterPanel/ButPhotograph 1
            wait-state Init 10
            frames 20
            {rest}
            """);
        var settings = Path.Combine(mRoot, "settings.json");
        // Only location is granted in advance; camera is left out so that the script has to answer
        // for it.
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""");
        log = Path.Combine(mRoot, "log.txt");
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless,
            [.. mode, "--data", Path.Combine(mRoot, "data"), "--settings", settings, "--log-file", log, "--script", script]);
    }

    [Fact]
    public void The_camera_granted_at_its_prompt_enters_the_experience_whose_page_begins_shows_the_photo_button_and_returns()
    {
        var r = Play(headless: true, "", out var log, out var icon);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var text = File.ReadAllText(log);
        Assert.Contains("用户同意授权：Camera", text);
        Assert.Contains("进入AR场景", text);
        // The loading page turned the screen: the side photo button came half a second after begin.
        Assert.Contains("at UIARView/CenterPanel/ButPhotograph ", r.Stdout);
        Assert.DoesNotContain("UIARView: not built yet", text);
        // Decoding the file proves it is a real picture, and a 1 × 1 image would not pass as a
        // cover.
        var png = PngImage.Read(icon);
        Assert.True(png.Width > 1 && png.Height > 1, $"the saved cover is {png.Width} × {png.Height}");
    }

    [WindowFact]
    public void In_the_window_the_view_page_lies_over_the_street_with_return_top_left_and_begin_bottom_middle()
    {
        var shot = Path.Combine(mRoot, "view.png");
        var r = Play(headless: false, shot, out _, out _);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var png = PngImage.Read(shot);
        Assert.True(png.Width > png.Height, $"a landscape window, {png.Width} × {png.Height}");
        // Counts matching pixels in a rectangle whose right and bottom edges are excluded, so w
        // and h can be passed as bounds.
        int Count(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> match)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (match(png[x, y])) n++;
            return n;
        }
        // Each channel may differ by at most 13 from (140, 138, 241), so red passes from 127 to
        // 153. Alpha is ignored.
        static bool Accent((byte r, byte g, byte b, byte a) p) => Math.Abs(p.r - 0x8C) < 14 && Math.Abs(p.g - 0x8A) < 14 && Math.Abs(p.b - 0xF1) < 14;
        // Regions are fractions of the picture, so they follow its size: at 1280 × 720 the begin
        // area is x 512 to 767, y 540 to 719.
        var (w, h) = (png.Width, png.Height);
        // Begin, in the accent colour, at the bottom middle; nowhere else in the lower half.
        Assert.True(Count(w * 2 / 5, h * 3 / 4, w * 3 / 5, h, Accent) > 200, "begin at the bottom middle");
        Assert.True(Count(0, h / 2, w / 4, h, Accent) < 20, "no accent at the bottom left");
        // The return button's white chevron in the top-left corner.
        Assert.True(Count(0, 0, w / 8, h / 5, p => p.r > 230 && p.g > 230 && p.b > 230) > 20, "the return chevron");
        // No backdrop: the world's sky shows above the street ahead (neither a page's indigo nor the UI camera's
        // grey), and the street's pavement with its lines beside begin.
        var (cr, cg, cb, _) = png[w / 2, h / 20];
        // Blue must exceed red by more than 30, and dark colours are refused as well: (30, 30, 65)
        // passes the first test but not the second.
        Assert.True(cb > cr + 30 && !(cr < 40 && cg < 40 && cb < 70) && !(cr > 235 && cg > 235), $"sky ({cr}, {cg}, {cb}) above the street");
        // Tuples compare by value, so the set holds distinct colours; a flat backdrop would leave
        // just one. The sampled strip ends at 38% of the width, short of the begin area at 40%.
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (var y = h * 85 / 100; y < h * 98 / 100; y += 2)
            for (var x = w / 4; x < w * 38 / 100; x += 2)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 3, $"{colours.Count} colours of the street beside begin");
    }

    [Fact]
    public void On_the_glasses_the_view_page_floats_before_the_eyes_and_begin_is_pressed_through_the_pointer()
    {
        var script = Path.Combine(mRoot, "glasses.txt");
        File.WriteAllText(script, """
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UIDiscovery 60
            click UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/ButEnter
            wait-window UIProjectInfo 10
            frames 20
            click UIProjectInfo/BottomPanel/ButMREnter
            wait-scene MRScene 60
            wait-window UIMRView 10
            wait-state Init 10
            frames 20
            locate UIMRView/BottomPanel/ButBegin
            click UIMRView/BottomPanel/ButBegin
            wait-hidden UIMRView/BottomPanel/ButBegin 2

            """);
        var settings = Path.Combine(mRoot, "settings.json");
        // Camera and location are both granted here because this script answers no permission
        // prompt. The companion is listed as installed for the entry through ButMREnter.
        File.WriteAllText(settings, """
            { "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted", "CAMERA": "granted" },
              "installedPackages": ["com.tarvelo.glasses.companion"] } }
            """);

        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--data", Path.Combine(mRoot, "data"), "--settings", settings, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The glasses' canvas is a metre-wide screen two metres ahead: begin lies in the middle of the view.
        var at = r.Stdout.ReplaceLineEndings("\n").Split('\n').Single(l => l.StartsWith("at UIMRView/BottomPanel/ButBegin ", StringComparison.Ordinal));
        // The line splits at spaces into "at", the path, x and y, so skipping two parts leaves the
        // coordinates; "at … 270 640" gives 270 and 640, both within the inclusive ranges below.
        var xy = at.Split(' ')[2..].Select(int.Parse).ToArray();
        Assert.InRange(xy[0], 100, 440);
        Assert.InRange(xy[1], 300, 900);
    }
}
