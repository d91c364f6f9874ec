
namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/journey-phone.txt, headless on a fresh data folder against the embedded local default: from the
/// cold boot through Demo01's content, a photo uploaded with its QR code, back to the feed and the sign-in.
/// </summary>
public sealed class PhoneJourneyTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-journey-" + Guid.NewGuid().ToString("N"));

    public PhoneJourneyTests() => Directory.CreateDirectory(mRoot);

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

    // What the journey leaves in the log, in the order it happens: the content preloaded, the scene, begin, the
    // walk into the film's volume, the tap, the view page's capture button, the upload and the sign-in.
    private static readonly string[] Road =
    [
        "资源加载成功：Map0001Content", "进入AR场景", "开始定位", "PlayVideoTrigger - Enter", "点击到：TapBox",
        " -- 点击拍照按钮", "保存图片成功 ! ", "上传成功！！！", "登录/注册：",
    ];

    [ZbarFact]
    public void The_phone_journey_runs_from_a_cold_boot_through_the_content_and_its_photo_to_the_sign_in()
    {
        var data = Path.Combine(mRoot, "data");
        var log = Path.Combine(mRoot, "log.txt");
        var script = Journey.Scenario("journey-phone.txt");

        var r = DesktopProcess.Run(withoutDisplay: true, ["--headless", "--data", data, "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        // Every step of the file answered ok, none skipped.
        var steps = Journey.Steps(File.ReadAllLines(script));
        var oks = Journey.Oks(r.Stdout);
        Assert.Equal(steps.Count, oks.Count);
        // The step results are all a scenario prints on standard output; the log goes to standard error.
        Assert.All(r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0), l => Assert.StartsWith("ok ", l));
        Assert.Contains("进入AR场景", r.Stderr);
        Assert.Contains("ok wait-text UIMine/TopPanel/UserInfo/Name 旅行者", oks);

        var lines = File.ReadAllLines(log);
        Journey.AssertInOrder(lines, Road);
        // The portal's door took the walk in and out again.
        var stencil = lines.Where(l => l.Contains("_StencilComp:", StringComparison.Ordinal)).Select(l => l[l.IndexOf("_StencilComp:", StringComparison.Ordinal)..].Trim()).ToList();
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False"], stencil);

        // The QR code on the review page reads the uploaded photo's link, and the served copy is the photo.
        var link = Journey.DecodeQr(Path.Combine(data, "journey-qr.png"));
        var match = Journey.PhotoLink().Match(link);
        Assert.True(match.Success, "the code reads " + link);
        var name = match.Groups[1].Value;
        Assert.Equal(File.ReadAllBytes(Path.Combine(data, name)), File.ReadAllBytes(Path.Combine(data + "-local", "services", "photos", name)));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data + "-gallery", "Tarvelo"), "*.jpg"));
    }

    [WindowFact]
    public void In_a_window_the_same_journey_passes_its_views_match_their_references_and_the_review_page_shows_the_photo_link_as_a_code()
    {
        Assert.True(ZbarFactAttribute.ZbarImg is not null, "needs zbarimg (zbar-tools)");
        var data = Path.Combine(mRoot, "data");
        // The journey as it is, with screenshots of still views: the lantern on its block once playing, looked down
        // on from 5 m, where the neon sign, the beacon and the vehicle's round are out of view (then back to the
        // start: the street's moving content is in every view at eye height); the
        // inner world from inside the portal; the review page once its code is saved (the photo's "saved" tip lies
        // over it for 1.5 s; 90 frames at the app's 30 a second outlast it).
        var shots = new (string after, string[] steps)[]
        {
            ("wait-state Playing 30", ["pose 0 5 13.4 0 90", "frames 30", "screenshot journey-phone-playing.png", "pose 0 1.6 2 0"]),
            ("expect-log _StencilComp:True", ["frames 30", "screenshot journey-phone-portal.png"]),
            ("save-image UIShowPhotograph/CenterPanel/QRCard/QRCode journey-qr.png", ["frames 90", "screenshot journey-phone-qr-page.png"]),
        };
        var lines = File.ReadAllLines(Journey.Scenario("journey-phone.txt")).ToList();
        foreach (var (after, steps) in shots)
        {
            var at = lines.IndexOf(after);
            Assert.True(at > 0, $"the journey has the step \"{after}\"");
            lines.InsertRange(at + 1, steps);
        }
        var script = Path.Combine(mRoot, "journey-window.txt");
        File.WriteAllLines(script, lines);

        var r = DesktopProcess.Run(withoutDisplay: false, ["--data", data, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var link = Journey.DecodeQr(Path.Combine(data, "journey-phone-qr-page.png"));
        Assert.Matches(Journey.PhotoLink(), link);
        Assert.Equal(Journey.DecodeQr(Path.Combine(data, "journey-qr.png")), link);
        ScreenshotReference.AssertMatches(Path.Combine(data, "journey-phone-playing.png"), "journey-phone-playing");
        ScreenshotReference.AssertMatches(Path.Combine(data, "journey-phone-portal.png"), "journey-phone-portal");
        // The page around the photo: the code names the photo's new upload, and the photo shows the street's
        // moving signs as they were, both different every run.
        ScreenshotReference.AssertMatches(Path.Combine(data, "journey-phone-qr-page.png"), "journey-phone-qr-page", new ScreenshotReference.Region(220, 80, 640, 320));
    }
}
