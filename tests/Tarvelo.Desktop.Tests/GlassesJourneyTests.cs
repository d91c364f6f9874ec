namespace Tarvelo.Desktop.Tests;

/// <summary>
/// tests/scenarios/journey-glasses.txt: the glasses app (<c>--app-type MR</c>) from a cold boot on a fresh data
/// folder through Demo01_MR's content, pressed through the glasses pointer, until return ends the app; headless
/// and in a window.
/// </summary>
public sealed class GlassesJourneyTests : IDisposable
{
    private const string Companion = "com.tarvelo.glasses.companion";

    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-glasses-" + Guid.NewGuid().ToString("N"));

    public GlassesJourneyTests() => Directory.CreateDirectory(mRoot);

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

    /// <summary>A settings file for the device stand-in, with the glasses' companion app installed or not.</summary>
    private string Settings(bool companion)
    {
        var path = Path.Combine(mRoot, companion ? "with-companion.json" : "without-companion.json");
        File.WriteAllText(path, companion ? $$"""{ "device": { "installedPackages": ["{{Companion}}"] } }""" : "{}");
        return path;
    }




    // What the journey leaves in the log, in the order it happens: the companion found, the loading page's stages
    // with the glasses package's content, the glasses scene, begin, the walk into the film's volume, and the
    // glasses SDK ending the app on return.
    private static readonly string[] Road =
    [
        "是否安装 " + Companion + ": True", "LoadType:LoadScene", "LoadType:DownloadAsset", "资源更新完成", "LoadType:LoadAsset",
        "找到云定位组件:GlassesCloudLocalizer", "资源加载成功：Map0001Content", "资源加载成功：Map0001Interaction", "LoadType:End",
        "进入MR场景", "开始定位", "PlayVideoTrigger - Enter", "GlassesSdk: quit the application",
    ];

    [Fact]
    public void The_glasses_journey_runs_from_a_cold_boot_through_the_pointer_and_the_content_and_return_ends_the_app()
    {
        var data = Path.Combine(mRoot, "data");
        var log = Path.Combine(mRoot, "log.txt");
        var script = Journey.Scenario("journey-glasses.txt");

        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--app-type", "MR", "--data", data, "--settings", Settings(companion: true), "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        // Every step answered ok, in order, none skipped: the last one is the app ending itself on return.
        Assert.Equal(Journey.Steps(File.ReadAllLines(script)).Select(s => "ok " + s), Journey.Oks(r.Stdout));

        var lines = File.ReadAllLines(log);
        Journey.AssertInOrder(lines, Road);
        // The glasses package went onto the device, not the phone's; and the glasses have no tap input: the
        // pointer's tap on the teal box reached no click action.
        Assert.True(Directory.Exists(Path.Combine(data, "Demo01_MR")), "the glasses package is on the device");
        Assert.False(Directory.Exists(Path.Combine(data, "Demo01")), "the phone package is on the device");
        Assert.DoesNotContain(lines, l => l.Contains("点击到：", StringComparison.Ordinal));

        // Started again, the glasses app comes back at the feed without the consent page, and the package on the
        // device is up to date, so the glasses button goes straight in. This run's settings give the permissions
        // the first run granted, so it needs no prompt answers kept from that run.
        var again = Path.Combine(mRoot, "again.txt");
        File.WriteAllLines(again,
        [
            "wait-window UIDiscovery 60",
            "wait-image UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/Icon 30",
            "click UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/ButEnter",
            "wait-window UIProjectInfo 10",
            "frames 20",
            "click UIProjectInfo/BottomPanel/ButMREnter",
            "wait-scene MRScene 60",
            "wait-window UIMRView 10",
            "click UIMRView/TopPanel/Return",
            "expect-quit 5",
        ]);
        var log2 = Path.Combine(mRoot, "log2.txt");
        var granted = Path.Combine(mRoot, "granted.json");
        File.WriteAllText(granted, $$"""
            { "device": { "installedPackages": ["{{Companion}}"], "permissions": { "ACCESS_FINE_LOCATION": "granted",
              "CAMERA": "granted", "RECORD_AUDIO": "granted", "WRITE_EXTERNAL_STORAGE": "granted" } } }
            """);
        var r2 = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--app-type", "MR", "--data", data, "--settings", granted, "--log-file", log2, "--script", again]);

        Assert.True(r2.ExitCode == 0, r2.Stdout + r2.Stderr);
        var lines2 = File.ReadAllLines(log2);
        Assert.DoesNotContain(lines2, l => l.Contains("UIWarmPrompt", StringComparison.Ordinal));
        Assert.DoesNotContain("LoadType:DownloadAsset", lines2);
        Journey.AssertInOrder(lines2, ["LoadType:LoadScene", "checkResUpdate:DontNeedUpdate", "进入MR场景", "GlassesSdk: quit the application"]);
    }

    [Fact]
    public void Without_the_companion_app_the_glasses_app_offers_no_glasses_entry()
    {
        var script = Path.Combine(mRoot, "no-companion.txt");
        File.WriteAllLines(script,
        [
            "wait-window UIWarmPrompt 30",
            "click UIWarmPrompt/CenterPanel/ButAgree",
            "wait-window UIDiscovery 60",
            "wait-window UIApplyPermission 10",
            "permission ACCESS_FINE_LOCATION grant",
            "click UIApplyPermission/CenterPanel/ButAgree",
            "wait-hidden UIApplyPermission 10",
            "click UIDiscovery/CenterPanel/Scroller/Viewport/Content/UIMainProjectPanel/ButEnter",
            "wait-text UIProjectInfo/TopPanel/Name 前门光影 10",
            "frames 5",
            "wait-hidden UIProjectInfo/BottomPanel/ButMREnter 1",
        ]);
        var log = Path.Combine(mRoot, "log.txt");

        var r = DesktopProcess.Run(withoutDisplay: true,
            ["--headless", "--app-type", "MR", "--data", Path.Combine(mRoot, "data"), "--settings", Settings(companion: false), "--log-file", log, "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal(Journey.Steps(File.ReadAllLines(script)).Select(s => "ok " + s), Journey.Oks(r.Stdout));
        // Asked about both editions, neither there.
        var lines = File.ReadAllLines(log);
        Assert.Contains("是否安装 " + Companion + ": False", lines);
        Assert.Contains("是否安装 " + Companion + ".cn: False", lines);
    }

    [WindowFact]
    public void In_a_window_the_glasses_journey_passes_and_the_wearer_sees_the_lantern_on_its_block_behind_the_glasses_page()
    {
        var data = Path.Combine(mRoot, "data");
        // The journey as it is, with a look at the block's lantern once the film's volume is behind: the wearer at
        // the street's left side, turned across it, so that nothing that moves (the vehicle up the street, the
        // beacon's blinker, the neon sign, the film) is in view.
        var walked = "expect-log \"PlayVideoTrigger - Enter\"";
        var lines = File.ReadAllLines(Journey.Scenario("journey-glasses.txt")).ToList();
        var at = lines.IndexOf(walked);
        Assert.True(at > 0, "the journey walks through the film's volume");
        lines.InsertRange(at + 1, ["pose -5 1.6 13.4 85 10", "frames 45", "screenshot journey-glasses-content.png"]);
        var script = Path.Combine(mRoot, "journey-window.txt");
        File.WriteAllLines(script, lines);

        var r = DesktopProcess.Run(withoutDisplay: false,
            ["--app-type", "MR", "--data", data, "--settings", Settings(companion: true), "--script", script]);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        ScreenshotReference.AssertMatches(Path.Combine(data, "journey-glasses-content.png"), "journey-glasses-content");
    }
}
