/*
 * Runs the desktop program as a separate process through DesktopProcess.Run and judges it by its
 * exit code, its output and what it leaves on disk. Each test gets its own folder under the temp
 * path, made in the constructor and removed in Dispose, with the data folder and settings file
 * placed beneath it. The refusal tests prepare a bad state first and then check that nothing was
 * changed or added. The permission tests compare Unix file modes after a run, and the last one
 * calls SettingsFile.Tighten directly, without starting the program.
 */
namespace Tarvelo.Desktop.Tests;

/// <summary>The settings file and the data folder as the program meets them: keys kept private, bad values refused.</summary>
public sealed class SettingsSafetyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The GUID gives each test instance its own root, so tests running side by side don't see each
    /// other's files.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsSafetyTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        // Cleanup is best effort for IO errors: a file still held, or a folder already gone, must
        // not turn a passed test into a failed one.
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(mRoot, "data");

    private string SettingsPath => Path.Combine(Data, DesktopSettings.FileName);

    // With no server named the program makes the geocoder's keys and rewrites the settings file; values it could
    // not write back, or must not use, stop it first with the setting named and no stack.
    [Theory]
    [InlineData("""{ "location": { "latitude": 1e999 } }""", "location.latitude must be a finite number")]
    [InlineData("""{ "location": { "longitude": 200 } }""", "location.longitude must be between -180 and 180 degrees")]
    [InlineData("""{ "server": "ftp://ops.example.test/" }""", "server must be an absolute http:// or https:// address")]
    public void A_settings_file_with_unusable_values_exits_1_with_a_clear_error_before_anything_is_packed(string json, string problem)
    {
        // The program would otherwise start on an absent folder, so the folder has to exist before
        // the bad file can be planted in it.
        Directory.CreateDirectory(Data);
        File.WriteAllText(SettingsPath, json);

        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "1", "--data", Data);

        Assert.Equal(1, r.ExitCode);
        // Compares the whole of stderr, so a stack trace or a second message would fail the test
        // as well as a wrong text.
        Assert.Equal($"Tarvelo.Desktop: {SettingsPath}: not valid client settings ({problem})", r.Stderr.Trim());
        Assert.DoesNotContain("packing", r.Stdout);
        Assert.False(Directory.Exists(Data + "-local"));
        // Unchanged text shows that the refusal came before the settings were rewritten.
        Assert.Equal(json, File.ReadAllText(SettingsPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("inner")]
    public void A_data_folder_that_is_a_file_is_refused_before_anything_is_packed(string below)
    {
        // An empty second part leaves the path as it is, so the first case passes the file itself
        // as the data folder and the second a folder beneath it. Both must name the file, not the
        // path that was asked for.
        var file = Path.Combine(mRoot, "taken");
        File.WriteAllText(file, "not a folder");

        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "1", "--data", Path.Combine(file, below));

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"Tarvelo.Desktop: --data expects a folder, but '{file}' is a file", r.Stderr);
        Assert.Equal("", r.Stdout);
        // The planted file is the root's only entry, so no folder was made beside it either.
        Assert.Equal([file], Directory.GetFileSystemEntries(mRoot));
    }

    [Fact]
    public void After_a_first_run_the_settings_and_preferences_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var script = Path.Combine(mRoot, "agree.txt");
        // Agreeing stores the consent in the preferences.
        File.WriteAllText(script, """
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UICheckUpdate 10

            """);

        var first = DesktopProcess.Run(withoutDisplay: true, "--headless", "--data", Data, "--script", script);

        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        // Kept to compare with after the second run; the check for "sk" makes sure that the text
        // being compared really holds a key.
        var settings = File.ReadAllText(SettingsPath);
        Assert.Contains("\"sk\"", settings);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(SettingsPath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(Data, "playerprefs.json")));

        // A file someone opened up is closed down again on the next run, its keys unchanged.
        File.SetUnixFileMode(SettingsPath, (UnixFileMode)0b110_100_100);
        // The mode set above is rw-r--r--, so this run starts with a file that group and others
        // can read.
        var second = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "3", "--data", Data);

        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(SettingsPath));
        Assert.Equal(settings, File.ReadAllText(SettingsPath));
    }

    [ForeignOwnerFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Another_user_s_settings_file_that_cannot_be_made_owner_only_is_read_with_a_warning()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SettingsPath, """{ "server": "https://ops.example.test" }""");

        string? warning = null;
        // The warning is carried out of the callback through the captured variable, because the
        // callback's result is what the test needs once ForeignOwner.Run has returned.
        ForeignOwner.Run(SettingsPath, () => warning = SettingsFile.Tighten(SettingsPath));

        Assert.Contains($"the settings file {SettingsPath} is open to other users and could not be made owner-only", warning);
        // Failing to tighten the file is only a warning: its contents still load.
        Assert.Equal("https://ops.example.test", Tarvelo.Client.App.ClientSettings.Load(SettingsPath).server);
        Assert.Null(SettingsFile.Tighten(SettingsPath)); // with the right to change it, the same call closes it down
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(SettingsPath));
    }
}
