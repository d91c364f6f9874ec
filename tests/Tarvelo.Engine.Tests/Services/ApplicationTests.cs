/*
 * Checks the application services: opening URLs, version text, quitting, data folders,
 * reachability and frame rate. Each test has its own HeadlessHost with folders inside a temp
 * folder and a launcher that records instead of starting a browser. Tests usually arrange things
 * through mHost.Application and read them back through the static Application class, which answers
 * from the host, so the host must exist before the static class is used.
 */
using System.Diagnostics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Services;

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the temp folder is ready when the
    /// options ask it for paths.
    /// </summary>
    private readonly TempFolder mTemp = new();
    private readonly HeadlessHost mHost;
    private readonly List<ProcessStartInfo> mLaunched = new();

    public ApplicationTests()
    {
        mHost = new HeadlessHost(new EngineOptions
        {
            EchoLogToConsole = false,
            PersistentDataPath = mTemp.File("persist"),
            BuiltInDataPath = mTemp.File("builtin"),
        });
        mHost.Application.urlLauncher = start =>
        {
            // Returning true reports a successful start; an empty list later proves that nothing
            // was launched.
            mLaunched.Add(start);
            return true;
        };
    }

    public void Dispose()
    {
        // The host goes first, so it is finished with its folders before the temp folder is
        // disposed.
        mHost.Dispose();
        mTemp.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2;c")]
    [InlineData("http://127.0.0.1:8080/admin-api/qr/abc")]
    // Shell characters are harmless inside a URL that never meets a shell.
    [InlineData("https://example.com/$(reboot)/x|y")]
    public void Opens_http_and_https_urls_as_one_argument_without_a_shell(string url)
    {
        Assert.True(Application.OpenURL(url));

        var start = Assert.Single(mLaunched);
        Assert.False(start.UseShellExecute);
        // The URL travels in ArgumentList as one item, which needs no quoting by hand. Arguments
        // has to stay empty, since Process.Start rejects a start info that fills both.
        Assert.Equal("", start.Arguments);
        // The expected text goes through Uri too, so it is the normalised form: "x|y" at the end
        // of a path arrives as "x%7Cy".
        Assert.Equal([new Uri(url).AbsoluteUri], start.ArgumentList);
        var browser = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(browser, start.FileName);
        Assert.Empty(mHost.LogTexts(LogType.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("; rm -rf ~")]
    [InlineData("$(reboot)")]
    [InlineData("`id`")]
    [InlineData("https://example.com/ --new-window")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_everything_else_with_a_warning(string? url)
    {
        Assert.False(mHost.Application.OpenURL(url));
        Assert.Empty(mLaunched);
        Assert.Single(mHost.LogTexts(LogType.Warning));
    }

    [Fact]
    public void A_browser_that_fails_to_start_is_a_warning_not_a_crash()
    {
        // A launcher can fail in two ways, by throwing, as Process.Start does for a missing
        // program, or by returning false. Both must end in false with one warning each, hence the
        // count of 2.
        mHost.Application.urlLauncher = _ => throw new System.ComponentModel.Win32Exception("no such program");
        Assert.False(Application.OpenURL("https://example.com/"));
        mHost.Application.urlLauncher = _ => false;
        Assert.False(Application.OpenURL("https://example.com/"));
        Assert.Equal(2, mHost.LogTexts(LogType.Warning).Count());
    }

    /// <summary>
    /// The version is the leading run of digit groups joined by single dots, after trimming spaces.
    /// "1.2.3-beta.1+build.7" stops at the dash and gives 1.2.3, "1..2" stops at the empty group
    /// and gives 1, and text that does not begin with a digit falls back to 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3+abc", "1.2.3")]
    [InlineData("0.1.0+5f3e2a1c9d", "0.1.0")]
    [InlineData("2.0", "2.0")]
    [InlineData("1.2.3-beta.1+build.7", "1.2.3")]
    [InlineData("1.2.", "1.2")]
    [InlineData("1..2", "1")]
    [InlineData(" 4.5.6 ", "4.5.6")]
    [InlineData("v1.0", "0.0.0")]
    [InlineData("+abc", "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void Versions_are_their_dotted_decimal_part(string? informational, string expected) =>
        Assert.Equal(expected, ApplicationState.CleanVersion(informational));

    /// <summary>
    /// The number itself changes with the build, so only its shape is checked.
    /// </summary>
    [Fact]
    public void The_running_version_is_dotted_decimal() =>
        Assert.Matches(@"^\d+(\.\d+)*$", Application.version);

    [Fact]
    public void Quit_raises_quitting_once_and_the_host_stops()
    {
        var quitting = 0;
        Application.quitting += () => quitting++;
        // This listener throws on purpose: the exception must be logged once and must not escape
        // from the host's steps.
        Application.quitting += () => throw new InvalidOperationException("quit listener broke");
        mHost.Step();
        var frames = Time.frameCount;

        Application.Quit();
        Application.Quit();
        // After the quit request a step runs no frame, so the frame count stays where it was, and
        // StepUntil below throws instead of looping for good.
        mHost.Step(3);

        Assert.Equal(1, quitting);
        Assert.True(mHost.Application.isQuitRequested);
        Assert.Equal(frames, Time.frameCount);
        Assert.Single(mHost.LogTexts(LogType.Exception));
        Assert.Throws<FrameCapExceededException>(() => mHost.StepUntil(() => false));
    }

    [Fact]
    public void Folders_come_from_the_options_and_the_host_may_move_them()
    {
        var persist = mTemp.File("persist");
        // Must come before the first read of persistentDataPath, because that read creates the
        // folder.
        Assert.False(Directory.Exists(persist));
        Assert.Equal(persist, Application.persistentDataPath);
        Assert.True(Directory.Exists(persist)); // made when first asked for
        Assert.Equal(mTemp.File("builtin"), Application.streamingAssetsPath);
        Assert.False(Directory.Exists(mTemp.File("builtin"))); // read-only data is never made up

        mHost.Application.persistentDataPath = mTemp.File("moved");
        mHost.Application.streamingAssetsPath = mTemp.File("other-builtin");
        Assert.Equal(mTemp.File("moved"), Application.persistentDataPath);
        Assert.True(Directory.Exists(mTemp.File("moved")));
        Assert.Equal(mTemp.File("other-builtin"), Application.streamingAssetsPath);
    }

    [Fact]
    public void Without_options_the_folders_are_the_users_data_folder_and_built_in_beside_the_program()
    {
        // The slash in the product name would split the path into two folders, so the expected
        // folder name is Test_Product.
        using var host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, ProductName = "Test/Product" });
        // DoNotVerify returns the path even where the folder does not exist; the default option
        // would give an empty string.
        var expectedRoot = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Tarvelo");
        var state = host.Application;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "BuiltIn"), state.streamingAssetsPath);
        // Read the default without making it: the folder belongs to the user, not to the test.
        Assert.Equal(Path.Combine(expectedRoot, "Test_Product", "playerprefs.json"), state.preferencesPath);
    }

    [Fact]
    public void Reachability_can_be_forced_and_frames_forward_to_time()
    {
        var state = mHost.Application;
        // Without an override the answer depends on the machine running the test, so only the
        // carrier value can be ruled out.
        Assert.NotEqual(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        state.internetReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        state.internetReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);

        Application.targetFrameRate = 60;
        Assert.Equal(60, Time.targetFrameRate);
    }
}
