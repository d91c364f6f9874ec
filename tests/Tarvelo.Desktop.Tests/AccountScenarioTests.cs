/*
 * Runs the desktop program as a separate process and has it play a sign-in script for a new phone
 * number. Play writes the script and a settings file into a temporary folder, starts the program
 * and returns its exit code and output. The tests then judge the run by what it left behind:
 * console text, preferences, the log and, in the windowed run, a screenshot. The folder is created
 * with the test object and deleted in Dispose.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tarvelo.Desktop.Tests;

/// <summary>Signing a new number in from the account tab, played headless against the embedded local default.</summary>
public sealed class AccountScenarioTests : IDisposable
{
    /// <summary>
    /// Typed into the login page, given to the sms-code step and used to find the code's console
    /// line, so the three must agree.
    /// </summary>
    private const string Mobile = "13712345678";
    /// <summary>
    /// The random part gives each test object its own folder, so runs share neither data nor
    /// preferences and the number is new each time.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-account-" + Guid.NewGuid().ToString("N"));

    public AccountScenarioTests() => Directory.CreateDirectory(mRoot);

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

    private string Log => Path.Combine(mRoot, "log.txt");

    // Location allowed beforehand, so that no permission dialog lies over the tab bar.
    private const string SignInAndRename = $"""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UIDiscovery 60
            wait-window UIMian 1
            click UIMian/BottomPanel/ButMine
            wait-window UIMine 10
            wait-text UIMine/TopPanel/LoginRegister/ButLoginRegister/Name 登录
            click UIMine/TopPanel/LoginRegister/ButLoginRegister
            wait-window UILogin 10
            type UILogin/CenterPanel/Tel/InputField {Mobile}
            click UILogin/CenterPanel/UserAgreement/Toggle
            frames 35
            click UILogin/CenterPanel/Tel/ButGetCode
            sms-code {Mobile}
            wait-text UILogin/CenterPanel/Tel/ButGetCode/Text s 10
            type UILogin/CenterPanel/Code/InputField $SMS
            frames 35
            click UILogin/CenterPanel/ButRegister
            wait-window UISetUserInfo 10
            type UISetUserInfo/UserInfo/InputField 旅行者
            click UISetUserInfo/UserInfo/ButConfirm
            wait-window UIMine 10
            wait-text UIMine/TopPanel/UserInfo/Name 旅行者
            expect-log "登录/注册："

            """;

    /// <summary>
    /// Both modes play from the same kind of files; headless adds the switch and also runs the
    /// process without a display. The script file is overwritten on each call, while Data persists
    /// between calls on the same object.
    /// </summary>
    private DesktopProcess.Result Play(bool headless, string script)
    {
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, script);
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted" } } }""");
        string[] mode = headless ? ["--headless"] : [];
        return DesktopProcess.Run(withoutDisplay: headless,
            [.. mode, "--data", Data, "--settings", settings, "--log-file", Log, "--script", file]);
    }

    [Fact]
    public void A_new_number_signs_in_from_the_mine_tab_renames_and_the_log_holds_neither_token_nor_code()
    {
        var r = Play(true, SignInAndRename);

        // The process output serves as the failure message, since it shows which script step went
        // wrong.
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok wait-text UIMine/TopPanel/UserInfo/Name 旅行者", r.Stdout);
        // The code reached the person through the console line only; the token only the preferences.
        var code = Regex.Match(r.Stderr, "SMS code for " + Mobile + ": ([0-9]{4})").Groups[1].Value;
        // If the console line is missing, the group is an empty string and the test stops here,
        // before the log is searched for a meaningless code.
        Assert.Matches("^[0-9]{4}$", code);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "playerprefs.json")));
        var values = prefs.RootElement.GetProperty("values");
        var token = values.GetProperty("Token").GetProperty("value").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.Equal("旅行者", values.GetProperty("UserName").GetProperty("value").GetString());
        var log = File.ReadAllText(Log);
        // The masked field proves that a message with a token was logged at all; without it, the
        // absence of the token below would show little.
        Assert.Contains("\"token\":\"***\"", log);
        Assert.DoesNotContain(token, log);
        // The code counts only when it stands alone: with code 1234, "code 1234" matches but
        // "91234" or "a1234f" does not, so longer numbers and ids cause no false alarm.
        Assert.DoesNotMatch("(?<![0-9A-Za-z])" + code + "(?![0-9A-Za-z])", log);
    }

    [WindowFact]
    public void The_same_sign_in_passes_in_the_window_and_the_account_page_shows_the_name()
    {
        var shot = Path.Combine(mRoot, "mine.png");

        // The shared script ends with a line break, so the added steps start on their own line.
        // The five frames give the page time to be drawn before the picture is taken.
        var r = Play(false, SignInAndRename + "frames 5\nscreenshot \"" + shot + "\"\n");

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok screenshot", r.Stdout);
        var png = PngImage.Read(shot);
        // The dark page with the white function list below the user panel, and light name text in the panel.
        var list = png[png.Width / 2, png.Height / 2];
        Assert.True(list.r > 200 && list.g > 200 && list.b > 200, $"function list pixel {list}");
        var light = 0;
        // Samples every second pixel in the middle half of the width, from 5% to 20% of the
        // height. For a picture 600 by 1000 that is x from 150 to 448 and y from 50 to 198.
        for (var y = png.Height / 20; y < png.Height / 5; y += 2)
            for (var x = png.Width / 4; x < png.Width * 3 / 4; x += 2)
                if (png[x, y] is { r: > 200, g: > 200, b: > 200 }) light++;
        Assert.True(light > 20, $"{light} light pixels where the name is drawn");
    }
}
