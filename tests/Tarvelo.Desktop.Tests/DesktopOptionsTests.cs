/*
 * Checks the command line parser in both directions: good lines must give exactly the expected
 * options and no error, bad ones no options and a reason. Test lines are written as plain text and
 * cut up by Split. Describe turns the parsed options back into one short string, so a single
 * comparison also catches an option that was set without being asked for. The usage test keeps the
 * help text and the parser in step through a list of option names kept by hand.
 */
using System.Globalization;

namespace Tarvelo.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// The empty line shows the default, 540x1080, which precedes the other parts whenever no size
    /// is given. Values may follow a space or an equals sign, and mode and app type ignore case:
    /// "releaseassettest" comes back as ReleaseAssetTest.
    /// </summary>
    [Theory]
    [InlineData("", "540x1080")]
    [InlineData("--help", "540x1080 help")]
    [InlineData("--headless --frames 30", "540x1080 headless frames=30")]
    [InlineData("--headless --frame-times f.txt", "540x1080 headless frame-times=f.txt")]
    [InlineData("--frames=5 --size 360X640", "360x640 frames=5")]
    [InlineData("--size=1x16384", "1x16384")]
    [InlineData("--screenshot out/shot.PNG --touch", "540x1080 shot=out/shot.PNG touch")]
    [InlineData("--data ./data --server https://api.example.test:8443/base/",
        "540x1080 data=./data server=https://api.example.test:8443/base/")]
    [InlineData("--server http://127.0.0.1:5000", "540x1080 server=http://127.0.0.1:5000/")]
    [InlineData("--settings s.json --mode releaseassettest --app-type MR --dev --log-file out/client.log",
        "540x1080 settings=s.json mode=ReleaseAssetTest app=MR dev log=out/client.log")]
    [InlineData("--mode=Release --app-type=app", "540x1080 mode=Release app=App")]
    [InlineData("--frame-times out/frames.txt --frames 9", "540x1080 frames=9 frame-times=out/frames.txt")]
    [InlineData("--open-project 101", "540x1080 open=101")]
    public void Good_command_lines_give_these_options(string commandLine, string expected)
    {
        var (options, error) = DesktopOptions.Parse(Split(commandLine));

        Assert.Null(error);
        Assert.Equal(expected, Describe(options!));
    }

    /// <summary>
    /// The cases sit close to the limits: 16385 is one above the largest side accepted in the good
    /// cases, 0 is one below the smallest, and 99999999999 does not fit in 32 bits. "--frames
    /// --headless" shows that an option name is not swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("shot.png", "unknown option 'shot.png'")]
    [InlineData("-h", "unknown option '-h'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--data=", "--data needs a value")]
    [InlineData("--frames abc", "--frames expects")]
    [InlineData("--frames 0", "--frames expects")]
    [InlineData("--frames -3", "--frames expects")]
    [InlineData("--frames 1.5", "--frames expects")]
    [InlineData("--frames 99999999999", "--frames expects")]
    [InlineData("--size 540", "--size expects")]
    [InlineData("--size x100", "--size expects")]
    [InlineData("--size 100x", "--size expects")]
    [InlineData("--size 0x100", "--size expects")]
    [InlineData("--size 16385x100", "--size expects")]
    [InlineData("--size 10x10x10", "--size expects")]
    [InlineData("--server ftp://example.test/", "--server expects")]
    [InlineData("--server example.test", "--server expects")]
    [InlineData("--server /api", "--server expects")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--frame-times", "--frame-times needs a value")]
    [InlineData("--frames 3 --frames 4", "--frames given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--dev=1", "--dev takes no value")]
    [InlineData("--mode Fast", "--mode expects Debug, ReleaseTest, ReleaseAssetTest or Release")]
    [InlineData("--mode 3", "--mode expects")]
    [InlineData("--app-type None", "--app-type expects App or MR")]
    [InlineData("--app-type glasses", "--app-type expects")]
    [InlineData("--log-file", "--log-file needs a value")]
    [InlineData("--settings=", "--settings needs a value")]
    [InlineData("--open-project", "--open-project needs a value")]
    [InlineData("--open-project 0", "--open-project expects a project id")]
    [InlineData("--open-project Demo01", "--open-project expects a project id")]
    [InlineData("--open-project=+101", "--open-project expects a project id")]
    public void Bad_command_lines_are_refused_with_a_reason(string commandLine, string reason)
    {
        var (options, error) = DesktopOptions.Parse(Split(commandLine));

        Assert.Null(options);
        // Looks for part of the message, so a case may give only its opening, such as "--size
        // expects", and leave the rest of the wording free.
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        foreach (var name in new[] { "--headless", "--frames", "--screenshot", "--size", "--data", "--server", "--touch", "--help",
                     "--settings", "--mode", "--app-type", "--dev", "--log-file", "--open-project" })
        {
            Assert.Contains(name, DesktopOptions.Usage);
            // Also parses the option with a valid value, so a name that is in the help text but
            // unknown to the parser fails here.
            Assert.NotNull(DesktopOptions.Parse(UsableArgs(name)).options);
        }
    }

    /// <summary>
    /// Splits on spaces with no quoting, so a test value cannot contain one. Dropping empty entries
    /// turns "" into an empty array instead of one blank argument.
    /// </summary>
    private static string[] Split(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Options without an arm are passed bare. A new option that takes a value needs its own arm,
    /// or the usage test fails with a missing value.
    /// </summary>
    private static string[] UsableArgs(string name) => name switch
    {
        "--frames" => [name, "1"],
        "--screenshot" => [name, "a.png"],
        "--size" => [name, "2x2"],
        "--data" => [name, "d"],
        "--server" => [name, "http://localhost/"],
        "--settings" => [name, "s.json"],
        "--mode" => [name, "Debug"],
        "--app-type" => [name, "App"],
        "--log-file" => [name, "a.log"],
        "--open-project" => [name, "101"],
        _ => [name],
    };

    /// <summary>
    /// The order of the parts is fixed here and not by the command line: "--frame-times
    /// out/frames.txt --frames 9" gives "540x1080 frames=9 frame-times=out/frames.txt". Expected
    /// strings must follow this order, and a new option needs a line here before the good cases can
    /// see it.
    /// </summary>
    private static string Describe(DesktopOptions o)
    {
        var parts = new List<string> { string.Create(CultureInfo.InvariantCulture, $"{o.Width}x{o.Height}") };
        if (o.ShowHelp) parts.Add("help");
        if (o.Headless) parts.Add("headless");
        // The pattern matches only a value that is not null, so an option left out adds nothing.
        if (o.Frames is { } f) parts.Add(string.Create(CultureInfo.InvariantCulture, $"frames={f}"));
        if (o.ScreenshotPath is { } s) parts.Add("shot=" + s);
        if (o.TouchEmulation) parts.Add("touch");
        if (o.DataPath is { } d) parts.Add("data=" + d);
        if (o.ServerUrl is { } u) parts.Add("server=" + u.AbsoluteUri);
        if (o.SettingsPath is { } settings) parts.Add("settings=" + settings);
        if (o.Mode is { } mode) parts.Add("mode=" + mode);
        if (o.AppType is { } app) parts.Add("app=" + app);
        if (o.Dev) parts.Add("dev");
        if (o.LogFile is { } log) parts.Add("log=" + log);
        if (o.FrameTimesPath is { } frameTimes) parts.Add("frame-times=" + frameTimes);
        if (o.OpenProject is { } open) parts.Add(string.Create(CultureInfo.InvariantCulture, $"open={open}"));
        return string.Join(' ', parts);
    }
}
