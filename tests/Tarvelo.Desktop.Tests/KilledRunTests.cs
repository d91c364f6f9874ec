using System.Globalization;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Positioning;
using Xunit.Abstractions;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The headless app, a real child process, killed outright again and again on one data folder while it installs
/// content: the app's own "MainArt" at the first boot, project 101 from its archive, project 103 extracted from
/// the copy inside the app at 1.0.0 and then updated file by file to 1.0.1. The file host is slowed and cut
/// through its control endpoint so the kills fall inside downloads, digests, extraction and the writes of the
/// records. After every kill each record on the device must hold (see <see cref="DeviceRecords"/>), and a last
/// run without faults must play 101 and enter 103 at 1.0.1.
/// </summary>
public sealed class KilledRunTests : IAsyncLifetime
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-killed-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper mOutput;
    private LocalServicesHost mHost = null!;
    private string mPublished = "";

    public KilledRunTests(ITestOutputHelper output) => mOutput = output;

    private string Data => Path.Combine(mRoot, "data");

    public async Task InitializeAsync()
    {
        var content = LocalDefault.FindContent()!;
        // The first run packs the content beside its data folder (in its own process: packing here would run an
        // engine beside the other tests' ones); the file host serves that pack's server tree.
        mPublished = Path.Combine(LocalDefault.FolderFor(Data), "packages");
        var positioning = new PositioningSettings { apiKey = PositioningSettings.NewHex(32), apiSecret = PositioningSettings.NewHex(64), appId = PositioningSettings.NewHex(32) };
        mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = mPublished,
            DataRoot = Path.Combine(mRoot, "services"),
            ContentRoot = content,
            EnableControl = true,
            Positioning = positioning,
            Log = _ => { },
        });
        File.WriteAllText(SettingsPath, $$"""
            {
              "packagesUrl": "{{mHost.PackagesUrl}}",
              "positioning": { "apiKey": "{{positioning.apiKey}}", "apiSecret": "{{positioning.apiSecret}}",
                               "clsAppId": "{{positioning.appId}}", "clsAddress": "{{mHost.ClsAddress}}" },
              "location": { "startDelaySeconds": 0 },
              "device": { "permissions": { "CAMERA": "granted", "ACCESS_FINE_LOCATION": "granted",
                                           "RECORD_AUDIO": "granted", "WRITE_EXTERNAL_STORAGE": "granted" } }
            }
            """);
    }

    public async Task DisposeAsync()
    {
        await mHost.DisposeAsync();
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string SettingsPath => Path.Combine(mRoot, "settings.json");

    private const string Consent = """
        wait-window UIWarmPrompt 30
        click UIWarmPrompt/CenterPanel/ButAgree

        """;

    private const string Feed = "wait-window UIDiscovery 60\n";

    private const string Play101 = """
        open-project 101 30
        wait-scene ARScene 60
        wait-window UIARView 10
        wait-state Init 30
        click UIARView/BottomPanel/ButBegin
        wait-state Playing 30
        click UIARView/TopPanel/Return
        wait-scene MainScene 60
        wait-window UIProjectInfo 10
        click UIProjectInfo/TopPanel/Return
        wait-window UIDiscovery 10

        """;

    private const string Enter103 = """
        open-project 103 30
        wait-scene ARScene 60
        wait-window UIARView 10
        click UIARView/TopPanel/Return
        wait-scene MainScene 60
        wait-window UIProjectInfo 10
        click UIProjectInfo/TopPanel/Return
        wait-window UIDiscovery 10

        """;

    /// <summary>
    /// Where a kill is aimed: the journey the run plays, the log lines after which the kill's clock starts (each
    /// after the one before), the faults the file host is given first, and how long after the markers the kill
    /// may come, from the seed.
    /// </summary>
    private sealed record Aim(string Name, string Steps, string[] Markers, Func<Random, Plan> Draw);

    /// <summary>One kill as its seed drew it: host faults (control endpoint actions) and the delay after the markers.</summary>
    private sealed record Plan(string[] Faults, int DelayMs);

    private string[] Args(string steps)
    {
        var script = Path.Combine(mRoot, "script.txt");
        // A consent given before a kill is kept (the preferences are checked after each one); the next run only
        // sees the prompt again when it was not.
        var consent = DeviceRecords.IntPreference(Data, "IsWarmPrompt") == 1 ? "" : Consent;
        File.WriteAllText(script, consent + Feed + steps);
        return ["--headless", "--data", Data, "--settings", SettingsPath, "--server", mHost.BaseUrl, "--script", script];
    }

    private void Control(string action)
    {
        using var http = new HttpClient();
        using var answer = http.PostAsync(mHost.BaseUrl + "/_control/" + action, null).GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, $"control {action}: {(int)answer.StatusCode}");
    }

    private long ArchiveBytes(string project, string version) =>
        new FileInfo(Path.Combine(mPublished, project, version, Platform, project + ".zip")).Length;

    private static readonly string Platform = Tarvelo.PackTool.PackCommand.DefaultPlatform();

    /// <summary>The kills in the order the device's state moves through them.</summary>
    private IReadOnlyList<Aim> Aims()
    {
        // Read when a kill is drawn: the first run packs the archive.
        long Zip() => ArchiveBytes("Demo01", "1.0.0");
        // 1.0.1 of 103 comes from the server file by file with every answer held back, in every run: a run aimed
        // at an earlier stage that finds it done goes on into a slow update instead of finishing it, which the
        // later aims then still find to do. A kill within the delay lands in the transfers, one after it in the
        // digests, the renames and the record writes.
        static (string fault, int ms) Slow103(Random r)
        {
            var ms = r.Next(300, 800);
            return ($"delay?path=Demo03/1.0.1/&ms={ms}&count=-1", ms);
        }
        static Plan Plain(Random r, int from, int to) => new([Slow103(r).fault], r.Next(from, to));
        Plan Update(Random r, bool afterTransfer)
        {
            var (fault, ms) = Slow103(r);
            return new Plan([fault], afterTransfer ? r.Next(ms, ms + 300) : r.Next(0, ms));
        }
        // The archive stops for a while part way (below the download's 5 s stall limit), so a kill lands in the
        // transfer; or it is held back before its first byte (less than the 1 s its size probe waits) and the
        // kill comes after it arrived, in the digest, the unpacking and the moves into place. Each fault counts
        // two requests: the size probe (HEAD, no body) takes one.
        Plan InTransfer(Random r)
        {
            var stallMs = r.Next(600, 1400);
            return new Plan([Slow103(r).fault, $"stall?path=Demo01.zip&after={r.NextInt64(1, Zip() / 2)}&ms={stallMs}&count=2"], r.Next(0, stallMs));
        }
        Plan AfterTransfer(Random r)
        {
            var ms = r.Next(300, 800);
            return new Plan([Slow103(r).fault, $"delay?path=Demo01.zip&ms={ms}&count=2"], r.Next(ms, ms + 300));
        }
        return
        [
            // The consent's preference is written as the prompt is answered, about 0.15 s after it shows.
            new("consent written", "", ["ok wait-window UIWarmPrompt"], r => Plain(r, 50, 300)),
            // The app's own content copied out of the app on the first boot.
            new("MainArt extracted", "", ["checkResUpdate:ExtractLocal"], r => Plain(r, 50, 250)),
            new("101 archive transfer", Play101, ["ok open-project 101", "更新类型:"], InTransfer),
            // A cut transfer fails the entry; the next run resumes from the bytes kept.
            new("101 archive cut", Play101, ["ok open-project 101", "更新类型:"],
                r => new Plan([Slow103(r).fault, $"cut?path=Demo01.zip&after={r.Next(1, 4000)}&count=2"], r.Next(100, 600))),
            new("101 archive checked and unpacked", Play101, ["ok open-project 101", "更新类型:"], AfterTransfer),
            // 1.0.0 copied out of the app: its own check, then a few frames of copies and record writes, over
            // about a third of a second.
            new("103 extracted", Enter103, ["ok open-project 103", "checkResUpdate:"], r => Plain(r, 150, 350)),
            new("103 extracted", Enter103, ["ok open-project 103", "checkResUpdate:"], r => Plain(r, 150, 350)),
            new("103 update transfer", Enter103 + Enter103, ["ok open-project 103", "更新类型:"], r => Update(r, afterTransfer: false)),
            new("103 update checked and recorded", Enter103 + Enter103, ["ok open-project 103", "更新类型:"], r => Update(r, afterTransfer: true)),
        ];
    }

    // One seed per aim, fixed so every run of the suite kills at the same points; TARVELO_KILL_SEEDS
    // ("1,2,3,…") replaces them to look for other points.
    private static readonly int[] Seeds = [1101, 2203, 3307, 4409, 5501, 6607, 7703, 8807, 9901];

    private static int[] SeedsToUse()
    {
        var given = Environment.GetEnvironmentVariable("TARVELO_KILL_SEEDS");
        return string.IsNullOrWhiteSpace(given)
            ? Seeds
            : given.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(t => int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
    }

    // The last lines, without the stack traces the log prints under its errors.
    private static string Tail(string text, int lines) =>
        string.Join("\n", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))
            .Where(l => !l.StartsWith("   at ", StringComparison.Ordinal) && l.Trim().Length > 0).TakeLast(lines));

    private void AssertSound(string when, string lines)
    {
        var problems = DeviceRecords.Problems(Data, Platform, mPublished);
        Assert.True(problems.Count == 0, $"{when}:\n  {string.Join("\n  ", problems)}\nthe run's last lines:\n{Tail(lines, 25)}");
    }

    [Fact]
    public void Killed_anywhere_in_installs_the_device_records_only_sound_files_and_a_last_run_plays_101_and_enters_103_updated()
    {
        var aims = Aims();
        var seeds = SeedsToUse();
        var killed = 0;
        for (var i = 0; i < seeds.Length; i++)
        {
            var aim = aims[i % aims.Count];
            var plan = aim.Draw(new Random(seeds[i]));
            Control("reset");
            foreach (var f in plan.Faults) Control(f);
            var run = DesktopProcess.RunUntilKilled(withoutDisplay: true, aim.Markers, TimeSpan.FromMilliseconds(plan.DelayMs),
                TimeSpan.FromSeconds(60), Args(aim.Steps));
            if (run.WasKilled) killed++;
            var what = $"kill {i + 1} (seed {seeds[i]}, {aim.Name}, faults [{string.Join(", ", plan.Faults)}], "
                       + $"{plan.DelayMs} ms after [{string.Join(" … ", aim.Markers)}]{(run.SawMarker ? "" : ", which never came")})";
            mOutput.WriteLine($"{what}: {(run.WasKilled ? "killed" : "ended by itself")} after \"{Tail(run.Lines, 1)}\"; "
                              + DeviceRecords.Describe(Data, Platform));
            AssertSound(what, run.Lines);
        }
        Assert.True(killed >= seeds.Length / 2, $"only {killed} of {seeds.Length} runs were still running at their kill");

        Control("reset");
        var last = DesktopProcess.Run(withoutDisplay: true, Args(Play101 + Enter103 + Enter103));
        Assert.True(last.ExitCode == 0, "the last run: " + last.Stdout + Tail(last.Stderr, 40));
        Assert.DoesNotContain("FAIL", last.Stdout);
        AssertSound("after the last run", last.Stdout + last.Stderr);
        mOutput.WriteLine("after the last run: " + DeviceRecords.Describe(Data, Platform));
        // What killed installs left is gone once the package has started again (partial downloads may stay to resume).
        Assert.Empty(Directory.EnumerateFiles(Data, "*.zip", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateDirectories(Data, "*.staging", SearchOption.AllDirectories)));
        foreach (var (project, version) in new[] { ("Demo01", "1.0.0"), ("Demo03", "1.0.1") })
            Assert.Equal(version, File.ReadAllText(Path.Combine(Data, project, Platform, DeviceRecords.Version)));
    }
}
