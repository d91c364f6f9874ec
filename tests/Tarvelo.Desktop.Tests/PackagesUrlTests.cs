using Tarvelo.LocalServices;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// A run against a test's own services (--server, with the control endpoint): the packagesUrl setting points
/// every package profile at their file host, so faults a test plans there reach the app's downloads.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class PackagesUrlTests : IAsyncLifetime
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-packages-url-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync()
    {
        var content = LocalDefault.FindContent()!;
        var folder = Path.Combine(mRoot, "published");
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(folder, "packages"),
            DataRoot = Path.Combine(mRoot, "services"),
            ContentRoot = content,
            EnableControl = true,
        });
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

    private const string ToFeed = "wait-window UIWarmPrompt 30\nclick UIWarmPrompt/CenterPanel/ButAgree\nwait-window UIDiscovery 60\n";

    private DesktopProcess.Result Boot(string settingsJson, string steps)
    {
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, settingsJson);
        var script = Path.Combine(mRoot, "boot.txt");
        File.WriteAllText(script, steps);
        return DesktopProcess.Run(withoutDisplay: true, "--headless", "--data", Path.Combine(mRoot, "data"), "--settings", settings,
            "--server", mHost.BaseUrl, "--script", script);
    }

    // The requests the services answered, as the control endpoint lists them, that asked the file host.
    private string[] PackageRequests()
    {
        using var http = new HttpClient();
        using var stats = System.Text.Json.JsonDocument.Parse(http.GetStringAsync(mHost.BaseUrl + "/_control/stats").GetAwaiter().GetResult());
        return stats.RootElement.GetProperty("requests").EnumerateArray().Select(r => r.ToString())
            .Where(r => r.Contains("/res/", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void The_setting_sends_the_package_requests_to_the_named_file_host()
    {
        var r = Boot($$"""{ "packagesUrl": "{{mHost.PackagesUrl}}", "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""", ToFeed);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        Assert.Contains(PackageRequests(), l => l.Contains("/res/MainArt/", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_setting_a_named_server_leaves_the_package_profiles_alone()
    {
        // Until the update page has checked the app's own content with the server.
        var r = Boot("""{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""",
            "wait-window UIWarmPrompt 30\nclick UIWarmPrompt/CenterPanel/ButAgree\nexpect-log 检测更新出错\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("检测更新出错:获取项目MainArt文件列表出错:url is null", r.Stderr);
        Assert.Empty(PackageRequests());
    }
}
