/*
 * Runs the photo uploader against a local FTP server and checks what it sends, retries, reports
 * and logs. Uploader sets the configuration and the callback that fills mResults, Job writes a
 * file to send, and StepUntil runs frames until the worker's results have been delivered. Inject
 * plans failures on the server before a job is queued, and Logged reads back which FTP commands
 * arrived for a file. Each test gets its own server from InitializeAsync, so planned faults and
 * stored files do not carry over.
 */
using System.Diagnostics;
using Tarvelo.Client.App;
using Tarvelo.Client.Capture;
using Tarvelo.Engine.Core;
using Tarvelo.LocalServices;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>The photo uploader against the local FTP server, with faults planned on it.</summary>
public sealed class UploadByFTPTests : ClientTest, IAsyncLifetime
{
    private const string Password = "pw-" + "upload-9c1e";
    private LocalServicesHost mServer = null!;
    /// <summary>
    /// Results in the order they were delivered. The id is the job's own after a success and -1
    /// after the uploader gives the job up.
    /// </summary>
    private readonly List<(int id, string name)> mResults = new();

    public async Task InitializeAsync()
    {
        mServer = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(TempRoot, "packages"),
            DataRoot = Path.Combine(TempRoot, "services"),
            EnableControl = true,
            Ftp = new FtpSettings { User = "uploader", Password = Password },
        });
    }

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    private ClientSettings.UploadSettings Settings() => new()
    {
        ftpHost = mServer.FtpHost,
        ftpUser = "uploader",
        ftpPassword = Password,
        photoBaseUrl = mServer.PhotosUrl,
    };

    /// <summary>
    /// Configures before it touches the instance, so the uploader meets the settings under test.
    /// With listen false no callback is set, and finished results stay queued.
    /// </summary>
    private UploadByFTP Uploader(ClientSettings.UploadSettings? settings = null, bool listen = true)
    {
        UploadConfig.Configure(settings ?? Settings());
        var uploader = UploadByFTP.Instance;
        if (listen) uploader.OnUploadFinish = (id, name) => mResults.Add((id, name));
        return uploader;
    }

    /// <summary>
    /// The file is written before the job is returned, so it exists by the time the worker opens
    /// it.
    /// </summary>
    private UploadByFTP.PathData Job(string name, byte[] bytes, int id = 1)
    {
        var path = Path.Combine(TempRoot, name);
        File.WriteAllBytes(path, bytes);
        return new UploadByFTP.PathData { mId = id, mFileName = name, mFilePath = path };
    }

    /// <summary>
    /// The cast keeps the low byte, so values wrap: with seed 3 the row starts 3, 16, 29, and index
    /// 20 gives 263, stored as 7. Another seed gives other content of the same length.
    /// </summary>
    private static byte[] Bytes(int length, int seed = 3) => Enumerable.Range(0, length).Select(i => (byte)(i * 13 + seed)).ToArray();

    /// <summary>Steps frames until the condition holds; the bound only keeps a broken uploader from hanging the run.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for " + what);
            Host.Step();
            // The short sleep leaves the worker real time to send, as frames alone would spin
            // through the wait.
            Thread.Sleep(2);
        }
    }

    private async Task Inject(string action)
    {
        using var http = new HttpClient();
        using var res = await http.PostAsync(mServer.BaseUrl + "/_control/" + action, null);
        // A rejected request throws here, so a mistyped plan cannot leave a test running without
        // its fault.
        res.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Matches the path exactly and gives one entry for each request, so the array's length is the
    /// number of times the command was received for that file.
    /// </summary>
    private string[] Logged(string command, string name) =>
        mServer.Faults!.Snapshot().log.Where(r => r.path == "ftp/" + command + "/" + name).Select(r => r.method).ToArray();

    [Fact]
    public async Task A_file_is_sent_whole_reported_once_and_served_by_the_photo_site()
    {
        var bytes = Bytes(8192);
        var uploader = Uploader();

        uploader.AddUploadFile(Job("133800000000000001.jpg", bytes));
        StepUntil(() => mResults.Count > 0, "the result");
        // After the awaits of the set-up the frames may run on another thread than the host was made on, and the
        // log then hands a frame's lines to its readers at the start of the next frame.
        Host.Step();

        Assert.Equal([(1, "133800000000000001.jpg")], mResults);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(mServer.Ftp!.Root, "133800000000000001.jpg")));
        using var http = new HttpClient();
        Assert.Equal(bytes, await http.GetByteArrayAsync(mServer.PhotosUrl + "133800000000000001.jpg"));
        var info = Lines(LogType.Log).ToList();
        Assert.Contains("上传中", info);
        Assert.Contains("上传成功！！！", info);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public async Task A_file_is_copied_in_full_blocks_until_a_read_returns_nothing()
    {
        var source = new CountingStream(new MemoryStream(Bytes(8192)));
        var target = new CountingStream(new MemoryStream());

        var total = await UploadByFTP.CopyBlocksAsync(source, target);

        Assert.Equal(8192, total);
        // 8192 bytes make two full blocks of 4096. The third read returns nothing, and that is
        // what ends the loop, not a short block or a known length.
        Assert.Equal([4096, 4096], target.Writes);
        Assert.Equal(3, source.Reads);
    }

    [Fact]
    public async Task A_file_refused_six_times_is_given_up_with_minus_one_and_the_next_one_goes()
    {
        // The plan names one file, so next.jpg is not affected and shows that the queue moves on
        // after a job is given up.
        await Inject("fail?count=6&path=" + Uri.EscapeDataString("ftp/STOR/refused.jpg"));
        var uploader = Uploader();

        uploader.AddUploadFile(Job("refused.jpg", Bytes(100)));
        uploader.AddUploadFile(Job("next.jpg", Bytes(100), id: 2));
        StepUntil(() => mResults.Count == 2, "both results");

        Assert.Equal([(-1, "refused.jpg"), (2, "next.jpg")], mResults);
        Assert.Equal(6, Logged("STOR", "refused.jpg").Length);
        // One DELE is expected after each refused STOR, the last included, so a failed attempt
        // leaves nothing on the server.
        Assert.Equal(6, Logged("DELE", "refused.jpg").Length);
        Assert.False(File.Exists(Path.Combine(mServer.Ftp!.Root, "refused.jpg")));
        Assert.Single(Lines(LogType.Error), l => l == "上传失败 -- 强制移除");
        // The final give-up line begins with the same words as the line logged for each attempt,
        // so it is left out to count exactly six attempts.
        Assert.Equal(6, Lines(LogType.Error).Count(l => l.StartsWith("上传失败", StringComparison.Ordinal) && l != "上传失败 -- 强制移除"));
    }

    [Fact]
    public async Task Two_failures_then_the_third_attempt_succeeds()
    {
        await Inject("fail?count=2&path=" + Uri.EscapeDataString("ftp/STOR/third.jpg"));
        var uploader = Uploader();

        uploader.AddUploadFile(Job("third.jpg", Bytes(500)));
        StepUntil(() => mResults.Count == 1, "the result");

        Assert.Equal([(1, "third.jpg")], mResults);
        Assert.Equal(3, Logged("STOR", "third.jpg").Length);
        // Two failed attempts are each followed by a delete. The third one succeeds and must not
        // be, so there is one DELE fewer than STOR.
        Assert.Equal(2, Logged("DELE", "third.jpg").Length);
    }

    [Fact]
    public async Task A_cut_upload_is_sent_again_and_no_part_of_it_is_ever_listed()
    {
        // The first transfer breaks off after 1000 of 20,000 bytes. The second STOR has to send
        // the file from its beginning, or the stored bytes would differ.
        await Inject("cut?after=1000&path=" + Uri.EscapeDataString("ftp/STOR/cut.jpg"));
        var bytes = Bytes(20_000);
        var uploader = Uploader();

        uploader.AddUploadFile(Job("cut.jpg", bytes));
        StepUntil(() => mResults.Count == 1, "the result");

        Assert.Equal([(1, "cut.jpg")], mResults);
        Assert.Equal(2, Logged("STOR", "cut.jpg").Length);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(mServer.Ftp!.Root, "cut.jpg")));
        Assert.Equal(["cut.jpg"], Directory.GetFiles(mServer.Ftp.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Results_wait_for_a_callback_then_come_in_order_one_a_frame()
    {
        var uploader = Uploader(listen: false);
        foreach (var name in new[] { "a.jpg", "b_with_underscores.jpg", "c.jpg" }) uploader.AddUploadFile(Job(name, Bytes(64)));
        // PendingCount covers jobs still to be sent and not results still to be delivered, so it
        // reaches zero although no callback is set.
        StepUntil(() => uploader.PendingCount == 0, "all three sent");
        // Sent and waiting: the worker's queue is empty, the results are kept for a callback.
        for (var i = 0; i < 5; i++) Host.Step();
        Assert.Empty(mResults);

        uploader.OnUploadFinish = (id, name) => mResults.Add((id, name));
        // Each frame hands over one result, so three results need three steps. The name with
        // underscores has to arrive whole beside its id.
        Host.Step();
        Assert.Single(mResults);
        Host.Step();
        Assert.Equal(2, mResults.Count);
        Host.Step();

        Assert.Equal([(1, "a.jpg"), (1, "b_with_underscores.jpg"), (1, "c.jpg")], mResults);
    }

    /// <summary>
    /// The first text is a setting's name, optionally followed by an equals sign and the value to
    /// give it, and the second is the name the error must contain. The rows include a port above
    /// 65535 and a base address without its closing slash.
    /// </summary>
    public static TheoryData<string, string> BadSettings() => new()
    {
        { "ftpHost", "upload.ftpHost" },
        { "ftpHost=ftp://127.0.0.1/x", "upload.ftpHost" },
        { "ftpHost=127.0.0.1:99999", "upload.ftpHost" },
        { "ftpUser", "upload.ftpUser" },
        { "ftpPassword", "upload.ftpPassword" },
        { "photoBaseUrl", "upload.photoBaseUrl" },
        { "photoBaseUrl=ftp://127.0.0.1/VELQIR/", "upload.photoBaseUrl" },
        { "photoBaseUrl=http://127.0.0.1/VELQIR", "upload.photoBaseUrl" },
        { "ftpEncryption=tls", "upload.ftpEncryption" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_settings_name_the_setting_and_every_job_is_given_up_at_once(string change, string named)
    {
        var settings = Settings();
        var (key, value) = change.Contains('=') ? (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]) : (change, "");
        typeof(ClientSettings.UploadSettings).GetProperty(key)!.SetValue(settings, value);
        var uploader = Uploader(settings);

        uploader.AddUploadFile(Job("never.jpg", Bytes(10)));
        // One frame is enough, because the job is given up without any attempt to reach the
        // server.
        Host.Step();

        Assert.Equal([(-1, "never.jpg")], mResults);
        var error = Assert.Single(Lines(LogType.Error));
        Assert.Contains(named, error);
        Assert.DoesNotContain(Password, error);
        // The error may name the setting but not repeat its value. The length check skips rows
        // that have no value text to search for.
        if (value.Length > 0) Assert.DoesNotContain(value, error);
        Assert.False(uploader.IsRunning);
    }

    [Fact]
    public void A_wrong_password_fails_without_the_password_in_any_line()
    {
        var settings = Settings();
        // The wrong password contains the right one, so a single search for Password would find
        // either of them in a log line.
        settings.ftpPassword = "not-" + Password;
        var uploader = Uploader(settings);

        uploader.AddUploadFile(Job("denied.jpg", Bytes(10)));
        StepUntil(() => mResults.Count == 1, "the result");

        Assert.Equal([(-1, "denied.jpg")], mResults);
        Assert.DoesNotContain(Lines(LogType.Error).Concat(Lines(LogType.Log)).Concat(Lines(LogType.Warning)), l => l.Contains(Password, StringComparison.Ordinal));
    }

    [Fact]
    public void The_worker_stops_when_the_uploader_is_destroyed_and_when_the_run_ends()
    {
        var first = Uploader();
        Assert.True(first.IsRunning);
        Object.Destroy(first.gameObject);
        // The destroy takes effect with the next frame, so the worker is checked after a step.
        // Asking for the instance again then has to create a new uploader with a running worker,
        // which disposing the host stops without another frame.
        Host.Step();
        Assert.False(first.IsRunning);

        var second = UploadByFTP.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsRunning);
        Host.Dispose();
        Assert.False(second.IsRunning);
    }

    /// <summary>curl's output; the account comes from an owner-only file, never the command line.</summary>
    private string Curl(params string[] args)
    {
        // curl picks the login by host, so the entry applies as long as the server is reached at
        // 127.0.0.1. File modes exist only on Unix, hence the check before the mode is set.
        var netrc = Path.Combine(TempRoot, "netrc");
        File.WriteAllText(netrc, $"machine 127.0.0.1 login uploader password {Password}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(netrc, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-sS", "--max-time", "30", "--netrc-file", netrc }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "curl did not finish");
        Assert.True(p.ExitCode == 0, "curl failed: " + p.StandardError.ReadToEnd());
        return output;
    }

    [Fact]
    public void Curl_lists_the_uploaded_file_on_the_FTP_server_and_fetches_it_from_the_photo_site()
    {
        var bytes = Bytes(5000, seed: 11);
        var uploader = Uploader();
        uploader.AddUploadFile(Job("134100000000000007.jpg", bytes));
        StepUntil(() => mResults.Count == 1, "the result");

        // The slash at the end makes curl list the folder instead of fetching a file, and
        // --list-only reduces the listing to names.
        var listing = Curl("--list-only", $"ftp://{mServer.FtpHost}/");
        var fetched = Path.Combine(TempRoot, "fetched.jpg");
        // Saved to a file because Curl returns its output as text, which would not preserve the
        // photo's bytes.
        Curl("-o", fetched, mServer.PhotosUrl + "134100000000000007.jpg");

        // The server names its folder itself as "." in a name list; nothing else is there.
        Assert.Equal(["134100000000000007.jpg"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(n => n is not ("." or "..")));
        Assert.Equal(bytes, File.ReadAllBytes(fetched));
    }
}
