/*
 * Runs the desktop program as a child process through scripted scenarios, then judges each run by
 * its exit code, its "ok" and "FAIL" lines, its log and the files it leaves. Most tests join
 * script fragments such as Agree and OnTheFeed and hand them to Play, which writes the scenario
 * file and waits for the program to end. Runs of one test share the data folder under mRoot, so a
 * later Play meets what an earlier one installed, and several tests depend on that order. The log
 * is deleted before each Play, so it must be read before the next one starts. xUnit builds a new
 * instance for each test, which gives each its own mRoot.
 */
namespace Tarvelo.Desktop.Tests;

/// <summary>The user's road from the splash page on, played headless against the embedded local default.</summary>
[Collection(InProcessEngine.Name)]
public sealed class BootRoadTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-boot-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before the first run, because Play writes the scenario file into it
    /// before the program starts.
    /// </summary>
    public BootRoadTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        foreach (var dir in new[] { mRoot })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Log => Path.Combine(mRoot, "log.txt");

    /// <summary>
    /// Taken from the packing tool, so that the folder names built here agree with the platform
    /// passed to it when a test packages content itself.
    /// </summary>
    private static string Platform => Tarvelo.PackTool.PackCommand.DefaultPlatform();

    /// <summary>The device's installed "MainArt" folder.</summary>
    private string Installed => Path.Combine(mRoot, "data", "MainArt", Platform);

    /// <summary>The local default's published "MainArt" at the app's version.</summary>
    private string Published => Path.Combine(LocalDefault.FolderFor(Path.Combine(mRoot, "data")), "packages", "MainArt", LocalDefault.ContentVersion, Platform);

    private DesktopProcess.Result Play(string script, params string[] more) => Play(true, script, more);

    /// <summary>
    /// The headless flag decides two things together: whether --headless is passed and whether the
    /// child loses its display variables. The call blocks until the program has ended.
    /// </summary>
    private DesktopProcess.Result Play(bool headless, string script, params string[] more)
    {
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, script);
        // Without this, a check after a second run could be met by a line the first run wrote.
        if (File.Exists(Log)) File.Delete(Log);
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless,
            [.. mode, "--data", Path.Combine(mRoot, "data"), "--log-file", Log, "--script", file, .. more]);
    }

    /// <summary>
    /// The blank line before the closing quotes leaves a line break at the end of the text, so a
    /// fragment appended to it starts on a line of its own. OnTheFeed ends the same way.
    /// </summary>
    private const string Agree = """
        wait-window UIStartup 5
        wait-window UIWarmPrompt 10
        click UIWarmPrompt/CenterPanel/ButAgree
        wait-window UICheckUpdate 5

        """;

    /// <summary>
    /// Prefix of the paths to items in the feed's scroll list. It has to stay a constant, since
    /// OnTheFeed is a constant built from it.
    /// </summary>
    private const string Feed = "UIDiscovery/CenterPanel/Scroller/Viewport/Content/";

    // The feed is up: its title row, and the first project's card with its cover picture.
    private const string OnTheFeed = $"""
        wait-window UIDiscovery 30
        wait-window UIMian 1
        wait-text {Feed}UIDiscoveryTitleItem/Name 不同地方 10
        wait-image {Feed}UIMainProjectPanel/Icon 30

        """;

    /// <summary>
    /// Two runs over one data folder: the first starts empty and has to extract the content, the
    /// second must find it installed and skip both the consent dialog and the extraction.
    /// </summary>
    [Fact]
    public void First_boot_agrees_installs_MainArt_and_lands_on_the_feed_and_the_next_boot_goes_straight_there()
    {
        // Location was never asked for: the feed explains why it wants it before the system asks.
        var first = Play(Agree + OnTheFeed + "wait-window UIApplyPermission 10\n");

        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        var log = File.ReadAllText(Log);
        Assert.Contains("checkResUpdate:ExtractLocal", log);
        Assert.Contains("本地资源 释放完成 -- 再次检测更新", log);
        Assert.Contains("checkResUpdate:DontNeedUpdate", log);
        Assert.Contains("进入游戏界面", log);
        // The feed page, a page of the normal layer, closed the update page.
        Assert.DoesNotContain("FAIL", first.Stdout);
        // "MainArt" was asked for at the app's version, found published under it and recorded as installed.
        Assert.Contains(" ========= Application.version:" + LocalDefault.ContentVersion + "\n", log);
        // Checks the file on disk as well as the log, since the next run starts from this folder.
        Assert.Equal(LocalDefault.ContentVersion, File.ReadAllText(Path.Combine(Installed, "version.txt")));
        Assert.DoesNotContain("RegisterExperienceStates: not built yet", log);
        Assert.DoesNotContain(": not built yet", log);
        // The AR tracking start-up found every shipped street site.
        var sites = Directory.GetFiles(Path.Combine(LocalDefault.FindContent()!, "builtin", "world"), "*.json").Length;
        // The expected count comes from the shipped folder itself. The lower bound keeps an empty
        // folder from making "0 street sites" a passing result.
        Assert.True(sites >= 3, $"{sites} site files");
        Assert.Contains($"AR tracking: {sites} street sites in ", log);
        // The map started hidden and fetched its first tiles from the local tile host into its disk cache.
        Assert.Contains(Path.Combine(mRoot, "data", "MapTileCachePath"), log);
        var tiles = Path.Combine(mRoot, "data", "MapTileCachePath");
        Assert.True(Directory.Exists(tiles), log);
        // \A and \z tie the pattern to the whole file name: "16x5x7_0" matches, while
        // "16x5x7_0.png" does not.
        Assert.Contains(Directory.GetFiles(tiles), f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), @"\A16x[0-9]+x[0-9]+_0\z"));
        // Each file must open with the first four bytes of the PNG signature, so an error page
        // saved as a tile would fail. The check before this one has already proved that the folder
        // is not empty.
        Assert.All(Directory.GetFiles(tiles), f => Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(f)[..4]));

        // The last step is meant to fail: once the feed is up, the update page must be gone, so
        // waiting briefly for it finds nothing. That is why this run's exit code is not asserted.
        var second = Play("wait-window UICheckUpdate 10\n" + OnTheFeed + "wait-window UICheckUpdate 0.1\n");

        Assert.Contains("FAIL wait-window UICheckUpdate 0.1", second.Stdout);
        // Shows that the scenario got through the feed steps, so the expected failure is the final
        // wait and not an earlier one.
        Assert.Contains("ok wait-image", second.Stdout);
        // Play deleted the first run's log, so the text read here comes from the second run alone.
        log = File.ReadAllText(Log);
        Assert.DoesNotContain("Create Window：UIWarmPrompt", log);
        Assert.DoesNotContain("ExtractLocal", log);
        Assert.Contains("checkResUpdate:DontNeedUpdate", log);
        // Covers come from the picture cache of the first run.
        Assert.Contains("加载缓存图片！", log);
    }

    [Fact]
    public void A_link_to_a_project_the_catalogue_does_not_have_says_so_on_the_feed_and_enters_nothing()
    {
        // The 30 extra frames give a wrongly opened project time to show itself before the log is
        // searched for its traces.
        var r = Play(Agree + OnTheFeed + "frames 30\n", "--open-project", "999");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(Log);
        Assert.Contains("--open-project 999: the catalogue has no such project", log);
        Assert.DoesNotContain("Create Window：UIProjectInfo", log);
        Assert.DoesNotContain("LoadType:LoadScene", log);
    }

    /// <summary>
    /// Plays the headless scenario with a real display and then examines the pixels, which the
    /// scenario's own waits cannot vouch for.
    /// </summary>
    [WindowFact]
    public void The_same_scenario_passes_in_the_window_and_shows_the_feed()
    {
        var shot = Path.Combine(mRoot, "feed.png");
        // Location allowed beforehand, so that no permission dialog covers the feed.
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""");

        var r = Play(false, Agree + OnTheFeed + "frames 5\nscreenshot \"" + shot + "\"\n", "--settings", settings);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok screenshot", r.Stdout);
        var png = PngImage.Read(shot);
        // The feed's dark page shows at its top edge, and the cover is a picture, not one flat colour.
        var top = png[png.Width / 2, 4];
        // Dark means red below 80, and blue must exceed red, so a plain black or grey edge fails
        // as well.
        Assert.True(top.r < 80 && top.b > top.r, $"top pixel {top}");
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Samples every seventh pixel of the middle three fifths of the width, from one fifth down
        // to half the height. A 540x1080 picture gives 47 by 47 samples, or 2209, of which more
        // than 50 must differ in colour.
        for (var y = png.Height / 5; y < png.Height / 2; y += 7)
            for (var x = png.Width / 5; x < png.Width * 4 / 5; x += 7)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"{colours.Count} colours in the card area");
    }

    /// <summary>
    /// Uses RunActing instead of Play because the click has to come from outside while the scenario
    /// is running. The script takes its screenshot first, then prints the button's position with
    /// locate, and that line is the signal for the callback to click. Its final wait passes only if
    /// the click took effect.
    /// </summary>
    [WindowFact]
    public void A_quick_real_click_on_agree_moves_on_to_the_update_page_and_the_window_shows_no_frame_rate()
    {
        const string agree = "UIWarmPrompt/CenterPanel/ButAgree";
        var shot = Path.Combine(mRoot, "prompt.png");
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, $"""
            wait-window UIWarmPrompt 30
            frames 10
            screenshot "{shot}"
            locate {agree}
            wait-window UICheckUpdate 60

            """);

        var r = DesktopProcess.RunActing(false, "at " + agree, (printed, pid) =>
        {
            // The line splits into "at", the path and two coordinates, so "at
            // UIWarmPrompt/CenterPanel/ButAgree 270 700" would put "270" in at[2] and "700" in
            // at[3].
            var at = printed.Split('\n').First(l => l.StartsWith("at " + agree, StringComparison.Ordinal)).Trim().Split(' ');
            // Held until the callback returns, so the window is moved, raised and clicked under
            // one lock.
            using var pointer = PointerLock.Take();
            var window = XDoTool("search", "--sync", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];
            // Right of the test windows in the top-left corner and of the windows other runs open in the middle.
            XDoTool("windowmove", "--sync", window, "740", "0");
            // The click goes to whatever lies under the pointer, so the window has to be on top
            // first.
            XDoTool("windowraise", window);
            // Press and release with no time between them, through the input device as a user's click comes.
            XDoTool("mousemove", "--window", window, at[2], at[3], "click", "1");
        }, "--data", Path.Combine(mRoot, "data"), "--log-file", Log, "--script", file);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok wait-window UICheckUpdate", r.Stdout);
        // The host's frame-rate line would be light text in the top-left corner of the dark page.
        var png = PngImage.Read(shot);
        // Counts pixels in a 160 by 40 corner whose brightest channel exceeds 120. One is enough
        // to fail, so (30, 40, 130) would count and (90, 100, 110) would not.
        var light = 0;
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 160; x++)
            {
                var (red, green, blue, _) = png[x, y];
                if (Math.Max(red, Math.Max(green, blue)) > 120) light++;
            }
        Assert.True(light == 0, $"{light} light pixels in the top-left corner");
    }

    private static string XDoTool(params string[] args) => XDo.Run(args);

    [Fact]
    public void A_corrupted_MainArt_release_on_the_server_shows_the_update_error_and_leaves_the_installed_copy_whole()
    {
        // Installs an intact copy first, which the failed update must then leave alone.
        Assert.True(Play(Agree + "expect-log 进入游戏界面\n").ExitCode == 0);

        // The installed copy came with an earlier app build; this build's release on the server is changed and
        // every file of it damaged after its digests were taken.
        File.WriteAllText(Path.Combine(Installed, "version.txt"), "0.0.1");
        var source = Path.Combine(mRoot, "MainArt");
        CopyTree(Path.Combine(LocalDefault.FindContent()!, "MainArt"), source);
        // One added line break makes the repackaged content differ from what is installed, so
        // there is something to download.
        File.AppendAllText(Directory.GetFiles(Path.Combine(source, "configs"))[0], "\n");
        var packages = Path.Combine(LocalDefault.FolderFor(Path.Combine(mRoot, "data")), "packages");
        Assert.Equal(0, Tarvelo.PackTool.PackCommand.Run(["package", "--source", source, "--version", LocalDefault.ContentVersion, "--out", packages, "--platform", Platform], TextWriter.Null, TextWriter.Null));
        foreach (var file in Directory.GetFiles(Published))
        {
            // The text and JSON files stay intact, so the manifest still parses and lists the
            // digests of the undamaged bundles.
            if (file.EndsWith(".txt", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal)) continue;
            using var f = File.OpenWrite(file);
            // OpenWrite does not truncate: bytes 100 to 106 are overwritten and a file of 107
            // bytes or more keeps its length, so a size comparison alone would not reveal the
            // damage.
            f.Position = 100;
            f.Write("garbage"u8);
        }

        var r = Play("wait-window UICheckUpdate 20\nwait-text UICommonConfirmBox/CenterPanel/Tips 资源更新出错: 30\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("进入游戏界面", File.ReadAllText(Log));
        using var info = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Installed, "project_build_info.json")));
        // Hashes each installed bundle against the installed manifest, so a half-applied update
        // that replaced only one of the two would show up. The hex is lower case because the
        // comparison is case-sensitive.
        foreach (var bundle in info.RootElement.GetProperty("bundleInfos").EnumerateArray())
        {
            var path = Path.Combine(Installed, bundle.GetProperty("bundleName").GetString()!);
            var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));
            Assert.Equal(bundle.GetProperty("md5").GetString(), md5);
        }
    }

    [Fact]
    public void A_server_manifest_that_does_not_parse_leaves_a_verified_copy_in_use_with_a_warning()
    {
        Assert.True(Play(Agree + "expect-log 进入游戏界面\n").ExitCode == 0);
        var manifest = Path.Combine(Published, "project_build_info.json");
        // Markup in place of JSON, as a failing gateway might answer. Only the published manifest
        // changes; the installed copy keeps its own.
        File.WriteAllText(manifest, "<html>502 Bad Gateway</html>");

        var r = Play("wait-window UICheckUpdate 20\n" + OnTheFeed);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(Log);
        Assert.Contains("checkResUpdate:DontNeedUpdate", log);
        Assert.DoesNotContain("检测资源更新出错:", log);
        // Assert.Single demands exactly one such line and returns it, so a repeated warning fails
        // too.
        var warning = Assert.Single(log.Split('\n'), l => l.Contains(" does not read as a build manifest", StringComparison.Ordinal));
        Assert.Contains($"/MainArt/{LocalDefault.ContentVersion}/{Platform}/project_build_info.json", warning);
    }

    /// <summary>
    /// Copies files by their relative paths, so empty folders are not carried over. File.Copy
    /// refuses to overwrite, so the target must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Refusing_the_consent_quits_without_asking_the_server()
    {
        // Asks for 300 more frames than a quitting program will play. The "FAIL the run ended"
        // line is thus the proof that it quit, and the exit code is left unasserted.
        var r = Play("wait-window UIWarmPrompt 10\nclick UIWarmPrompt/CenterPanel/ButDisagree\nframes 300\n");

        Assert.Contains("ok click UIWarmPrompt/CenterPanel/ButDisagree", r.Stdout);
        Assert.Contains("FAIL the run ended before the scenario did", r.Stdout);
        var log = File.ReadAllText(Log);
        Assert.Contains("点击 - 用户不同意", log);
        Assert.DoesNotContain("请求用户数据", log);
    }

    [Fact]
    public void An_unreachable_server_shows_the_network_box()
    {
        // The test needs nothing to be listening at this address. --server replaces the embedded
        // default, which would otherwise answer.
        var r = Play(Agree + "wait-text UICommonConfirmBox/CenterPanel/Tips 链接服务器失败...请检测网络 30\n", "--server", "http://127.0.0.1:9");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("进入游戏界面", File.ReadAllText(Log));
    }

    // A server of our own whose app record announces a release newer than any build of ours.
    [Fact]
    public async Task A_newer_app_release_is_offered_for_download_before_the_content_check()
    {
        // The server lives in the test process and is disposed at the end of the method, after
        // Play has returned, so it can answer throughout the run.
        await using var server = await Tarvelo.LocalServices.LocalServicesHost.StartAsync(new Tarvelo.LocalServices.LocalServicesOptions
        {
            PackagesRoot = Path.Combine(mRoot, "server-packages"),
            DataRoot = Path.Combine(mRoot, "server-data"),
        });
        var api = server.OperatorApi;
        // Starts from the stored record, or an empty object if there is none, and changes only the
        // version, so the other fields reach the program as they were.
        var record = System.Text.Json.Nodes.JsonNode.Parse(api.Store.GetRecord("app") ?? "{}")!.AsObject();
        record["appVersion"] = "999.0.0";
        Assert.True(api.ReplaceAppRecord(record.ToJsonString()));

        var r = Play(Agree + "wait-text UICommonConfirmBox/CenterPanel/Tips 检测到有新的安装包，是否下载？ 30\n", "--server", server.BaseUrl);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // With the download offer on screen, the content check must not even have begun.
        Assert.DoesNotContain("checkResUpdate:", File.ReadAllText(Log));
    }

    [Fact]
    public void The_back_key_leaves_the_consent_dialog_open()
    {
        // The ten frames let the key press take effect; only then do the two waits prove that both
        // windows are still there.
        var r = Play("wait-window UIWarmPrompt 10\nkey Escape\nframes 10\nwait-window UIWarmPrompt 1\nwait-window UIStartup 1\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
    }
}
