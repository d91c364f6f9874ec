/*
 * Checks how command-line options are laid over a parsed settings file: a given option wins, and
 * anything not given keeps the file's value.
 */
using Tarvelo.Client.App;

namespace Tarvelo.Desktop.Tests;

public class DesktopSettingsTests
{
    [Fact]
    public void Options_override_the_settings_file_and_leave_the_rest()
    {
        var file = ClientSettings.Parse("""
            { "server": "https://ops.example.test", "mode": "Release", "appType": "App", "dev": false,
              "positioning": { "apiKey": "k" } }
            """);
        var (options, _) = DesktopOptions.Parse(["--server", "http://127.0.0.1:5080", "--app-type", "MR", "--dev", "--log-file", "x.log"]);

        var s = DesktopSettings.Override(file, options!);

        // No option sets the mode here, so Release comes from the file while the other three come
        // from the command line.
        Assert.Equal(("http://127.0.0.1:5080", GameMode.Release, AppType.MR, true), (s.server, s.mode, s.appType, s.dev));
        // A relative log path ends up absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("x.log"), s.logFile);
        Assert.Equal("k", s.positioning.apiKey);
    }

    [Fact]
    public void Without_options_the_file_decides()
    {
        var file = ClientSettings.Parse("""{ "server": "https://ops.example.test", "mode": "ReleaseTest", "dev": true }""");
        var s = DesktopSettings.Override(file, DesktopOptions.Parse([]).options!);

        Assert.Equal(("https://ops.example.test", GameMode.ReleaseTest, true, null), (s.server, s.mode, s.dev, s.logFile));
    }
}
