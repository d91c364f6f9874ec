using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/journey-image.txt on a fresh data folder against the embedded local default: from the cold boot
/// through the feed to Demo02, its pictures and their compositions, a photo uploaded with its QR code, and back to
/// the feed; in a window its two still views of the compositions match their references.
/// </summary>
public sealed class ImageJourneyTests : IDisposable
{
    private const string ImageRecongnizerFailed = "加载 ImageTrackerGroup 组件失败";

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-image-journey-" + Guid.NewGuid().ToString("N"));

    public ImageJourneyTests() => Directory.CreateDirectory(mRoot);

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


    // What the journey leaves in the log, in order: the package downloaded during the loading page, the group
    // assembled, the scene entered, a picture found, the page's photo button, the save, the upload, the main scene.
    private static readonly string[] Road =
    [
        "LoadType:DownloadAsset", "资源更新完成", "LoadType:LoadAsset", "加载 ImageTrackerGroup End", "LoadType:End",
        "进入AR ImageRecongnizer场景", "found", " -- 点击拍照按钮", "保存图片成功 ! ", "上传成功！！！", "进入UI场景",
    ];

    private static void AssertEveryStepPassed(DesktopProcess.Result r, IReadOnlyCollection<string> steps)
    {
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        var oks = Journey.Oks(r.Stdout);
        Assert.Equal(steps.Count, oks.Count);
        Assert.Equal(steps.Select(s => "ok " + s), oks);
    }

    [ZbarFact]
    public void The_image_journey_runs_from_a_cold_boot_through_the_pictures_and_their_photo_back_to_the_feed()
    {
        var log = Path.Combine(mRoot, "log.txt");
        var script = Journey.Scenario("journey-image.txt");

        var r = DesktopProcess.Run(withoutDisplay: true, ["--headless", "--data", Data, "--log-file", log, "--script", script]);

        AssertEveryStepPassed(r, Journey.Steps(File.ReadAllLines(script)));
        var lines = File.ReadAllLines(log);
        Journey.AssertInOrder(lines, Road);
        Assert.DoesNotContain(lines, l => l.StartsWith("资源加载失败：", StringComparison.Ordinal));
        Assert.DoesNotContain(ImageRecongnizerFailed, lines);

        // The QR code on the review page reads the uploaded photo's link, and the served copy is the photo.
        var link = Journey.DecodeQr(Path.Combine(Data, "journey-image-qr.png"));
        var match = Journey.PhotoLink().Match(link);
        Assert.True(match.Success, "the code reads " + link);
        var name = match.Groups[1].Value;
        Assert.Equal(File.ReadAllBytes(Path.Combine(Data, name)), File.ReadAllBytes(Path.Combine(Data + "-local", "services", "photos", name)));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Data + "-gallery", "Tarvelo"), "*.jpg"));
    }

    [WindowFact]
    public void In_a_window_the_journey_passes_and_the_compositions_on_the_wall_match_their_references()
    {
        // The journey as it is, with a still view once all three pictures show the banner and the bridge, and
        // one from the left where only the lantern and the crane are seen: the bridge without the banner.
        var lines = File.ReadAllLines(Journey.Scenario("journey-image.txt")).ToList();
        Insert(lines, "wait-field PairContent transform.parent.name LanternCrane", "frames 30", "screenshot journey-image-trio.png");
        Insert(lines, "wait-field Trio m_IsTracked False", "frames 30", "screenshot journey-image-pair.png");
        var script = Path.Combine(mRoot, "journey-image-window.txt");
        File.WriteAllLines(script, lines);

        var r = DesktopProcess.Run(withoutDisplay: false, ["--data", Data, "--script", script]);

        AssertEveryStepPassed(r, Journey.Steps(lines));
        ScreenshotReference.AssertMatches(Path.Combine(Data, "journey-image-trio.png"), "journey-image-trio");
        ScreenshotReference.AssertMatches(Path.Combine(Data, "journey-image-pair.png"), "journey-image-pair");
    }

    // Where the site hangs the lantern and the crane (x along the wall 1.5 m ahead), and what the pair then reads.
    [Theory]
    [InlineData(-1.25, 1.25, "2.5", "False", "True")] // the crane to the right, beyond the open range
    [InlineData(0.6, -0.6, "1.2", "True", "False")] // in range, but the crane hangs to the lantern's left
    public void Hung_out_of_range_or_on_the_wrong_side_the_pair_stays_hidden_while_the_banner_shows(double lantern, double crane, string distance, string withinRange, string direction)
    {
        // The street site as shipped, with the three pictures hung by name instead of in the row.
        var world = Path.Combine(mRoot, "world");
        Directory.CreateDirectory(world);
        var shipped = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Journey.Scenario("journey-image.txt")))!, "..", "content", "builtin", "world");
        foreach (var file in Directory.GetFiles(shipped, "*.json")) File.Copy(file, Path.Combine(world, Path.GetFileName(file)));
        var street = JsonNode.Parse(File.ReadAllText(Path.Combine(world, "street.json")))!.AsObject();
        street["pictures"] = JsonNode.Parse(string.Create(CultureInfo.InvariantCulture,
            $$"""[ { "target": "lantern", "position": [{{lantern}}, 1.6, 1.5], "yaw": 0 }, { "target": "crane", "position": [{{crane}}, 1.6, 1.5], "yaw": 0 }, { "target": "gate", "position": [0, 1.2, 1.5], "yaw": 0 } ]"""));
        File.WriteAllText(Path.Combine(world, "street.json"), street.ToJsonString());
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, DesktopSettings.FileName), JsonSerializer.Serialize(new { ar = new { worldFolder = world } }));
        var script = Path.Combine(mRoot, "pair.txt");
        File.WriteAllLines(script,
        [
            "wait-window UIWarmPrompt 30", "click UIWarmPrompt/CenterPanel/ButAgree",
            "wait-window UIApplyPermission 60", "permission ACCESS_FINE_LOCATION grant", "click UIApplyPermission/CenterPanel/ButAgree",
            "open-project 102 60",
            "wait-window UIApplyPermission 60", "permission CAMERA grant", "permission RECORD_AUDIO deny", "permission WRITE_EXTERNAL_STORAGE deny",
            "click UIApplyPermission/CenterPanel/ButAgree",
            "wait-scene ARImageRecongnizer 120",
            "wait-object TrioContent active 10", "wait-object CraneContent inactive 5",
            "wait-field LanternCrane m_IsTracked True 5",
            "frames 10",
            $"wait-field LanternCrane m_Dis {distance} 5",
            $"wait-field LanternCrane m_IsWithinRange {withinRange} 5",
            $"wait-field LanternCrane m_IsDirection {direction} 5",
            "wait-field LanternCrane m_IsShow False 5", "wait-object PairContent inactive 5",
            "click UIARImageRecongnizer/TopPanel/Return", "wait-scene MainScene 60",
        ]);

        var r = DesktopProcess.Run(withoutDisplay: true, ["--headless", "--data", Data, "--script", script]);

        AssertEveryStepPassed(r, Journey.Steps(File.ReadAllLines(script)));
    }

    private static void Insert(List<string> lines, string after, params string[] steps)
    {
        var at = lines.IndexOf(after);
        Assert.True(at > 0, "the journey has the step " + after);
        lines.InsertRange(at + 1, steps);
    }
}
