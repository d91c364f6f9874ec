/*
 * Turns the command line into an immutable options record, or into one message for the first
 * problem found. Parse walks the arguments once: it splits off an inline value, rejects unknown
 * and repeated names, then checks and stores each value, and tests combinations of options after
 * the loop. Nullable properties stay null when their option is absent, which lets DesktopApp tell
 * "not given" from a real value and fall back. A new option has to be added to the name lists, to
 * the matching switch in Parse and to Usage together.
 */
using System.Globalization;
using Tarvelo.Client.App;

namespace Tarvelo.Desktop;

/// <summary>What the command line asked for. <see cref="Parse"/> turns arguments into options or an error.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 1080;
    /// <summary>
    /// Upper bound for each side in TryParseSize; the --size error message quotes it too.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>
    /// DesktopApp sees this only when the whole line parsed, so --help beside an unknown option
    /// still ends in the usage error.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no frame limit: the headless loop then runs until a quit or stop request.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string? DataPath { get; init; }
    /// <summary>
    /// When null, DesktopApp looks for a server in the settings file and, if that names none,
    /// starts the local services.
    /// </summary>
    public Uri? ServerUrl { get; init; }
    public bool TouchEmulation { get; init; }
    public string? SettingsPath { get; init; }
    public GameMode? Mode { get; init; }
    public AppType? AppType { get; init; }
    public bool Dev { get; init; }
    public string? LogFile { get; init; }
    public string? ScriptPath { get; init; }
    public string? FrameTimesPath { get; init; }
    public long? OpenProject { get; init; }

    public const string Usage = """
        Usage: Tarvelo.Desktop [options]

        Options:
          --headless         run without a window; no display needed
          --frames N         exit after N frames
          --screenshot FILE  write a PNG of the last frame before exiting (needs a window)
          --size WxH         window size in pixels (default 540x1080)
          --data DIR         folder for persistent data
          --server URL       operator server to use instead of the local one (http or https)
          --touch            treat Left Ctrl + left mouse button as a finger; add Left Shift for a
                             second finger mirrored about the window centre (pinch)
          --settings FILE    client settings (JSON); default client-settings.json in the data folder
          --mode NAME        build flavour: Debug, ReleaseTest, ReleaseAssetTest or Release
          --app-type NAME    device family: App (phone) or MR (glasses)
          --dev              show the developer tools (log overlay on S, FPS label, console)
          --log-file FILE    also append every log line to FILE
          --script FILE      play a scenario (one step per line), print ok/FAIL per step, exit 1
                             at the first failure and 0 when every step passed
          --frame-times FILE write each frame's main-thread work in ms (without the buffer swap
                             and the wait for the next frame) to FILE at exit
          --open-project ID  once the discovery feed is up, open project ID's page and enter
                             its experience as the page's enter button does
          --help             show this help and exit
        """;

    /// <summary>Parses <paramref name="args"/>; exactly one of the results is null.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Names compare by exact case, so --Frames is unknown rather than a second --frames.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Only the first '=' splits, so --data=a=b gives the value "a=b". Requiring eq > 2
            // means at least one character of name: "--=5" stays whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(name)) return (null, $"unknown option '{arg}'");
            // The name is stored without its value, so "--frames 5 --frames=9" counts as a repeat.
            if (!seen.Add(name)) return (null, $"{name} given more than once");

            if (!TakesValue(name))
            {
                if (inlineValue is not null) return (null, $"{name} takes no value");
                // Only --touch can reach the last arm, because the earlier checks let no other
                // flag through. A new flag needs its own arm, or it would switch on touch
                // emulation.
                o = name switch
                {
                    "--help" => o with { ShowHelp = true },
                    "--headless" => o with { Headless = true },
                    "--dev" => o with { Dev = true },
                    _ => o with { TouchEmulation = true },
                };
                continue;
            }

            string value;
            // A following argument that starts with "--" is read as the next option, so "--frames
            // --dev" reports a missing value. A value that really begins that way has to use the
            // "=" form. The ++i consumes the value so that the loop does not parse it as an
            // option.
            if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return (null, $"{name} needs a value");
            // Catches "--data=" as well as an empty quoted argument.
            if (value.Length == 0) return (null, $"{name} needs a value");

            // There is no default case: a name added to TakesValue but not here would be accepted
            // and ignored.
            switch (name)
            {
                case "--frames":
                    if (!TryParseCount(value, out var frames) || frames < 1)
                        return (null, $"--frames expects a whole number of at least 1, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                        return (null, $"--size expects WIDTHxHEIGHT in pixels (1 to {MaxSide} each), not '{value}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return (null, $"--screenshot writes PNG files: the name must end in .png, not '{value}'");
                    o = o with { ScreenshotPath = value };
                    break;
                case "--data":
                    if (FileInTheWay(value) is { } file)
                        return (null, $"--data expects a folder, but '{file}' is a file");
                    o = o with { DataPath = value };
                    break;
                case "--server":
                    // The scheme test matters because "myhost:8080" parses as an absolute URI
                    // whose scheme is "myhost".
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var url) ||
                        (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) || url.Host.Length == 0)
                        return (null, $"--server expects an absolute http:// or https:// URL, not '{value}'");
                    o = o with { ServerUrl = url };
                    break;
                case "--settings":
                    o = o with { SettingsPath = value };
                    break;
                case "--log-file":
                    o = o with { LogFile = value };
                    break;
                case "--script":
                    o = o with { ScriptPath = value };
                    break;
                case "--frame-times":
                    o = o with { FrameTimesPath = value };
                    break;
                case "--open-project":
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail,
                    // as does a number too large for long.
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var project) || project < 1)
                        return (null, $"--open-project expects a project id (a whole number of at least 1), not '{value}'");
                    o = o with { OpenProject = project };
                    break;
                case "--mode":
                    if (!TryParseName<GameMode>(value, out var mode))
                        return (null, $"--mode expects Debug, ReleaseTest, ReleaseAssetTest or Release, not '{value}'");
                    o = o with { Mode = mode };
                    break;
                case "--app-type":
                    // None is a declared name that TryParseName accepts, so it has to be refused
                    // separately.
                    if (!TryParseName<AppType>(value, out var appType) || appType == Client.App.AppType.None)
                        return (null, $"--app-type expects App or MR, not '{value}'");
                    o = o with { AppType = appType };
                    break;
            }
        }

        // Nothing is drawn without a window, so there would be nothing to capture.
        if (o.Headless && o.ScreenshotPath is not null)
            return (null, "--screenshot needs a window: it cannot be combined with --headless");
        return (o, null);
    }

    // The data folder or one of the folders above it already exists as a file: nothing could be kept there, so
    // the run stops here, before the demo content is packed beside it.
    private static string? FileInTheWay(string path)
    {
        // Climbs from the path to its nearest existing entry, which decides the result. For /a/b/c
        // where /a/b is a file, c does not exist and /a/b is returned; had /a/b been a folder, the
        // answer would be null, since everything above a folder is a folder.
        for (var dir = new DirectoryInfo(Path.GetFullPath(path)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(dir.FullName)) return dir.FullName;
            if (Directory.Exists(dir.FullName)) return null;
        }
        // Reached when not even the root exists.
        return null;
    }

    private static bool IsKnown(string name) => name is "--help" or "--headless" or "--touch" or "--dev" || TakesValue(name);

    /// <summary>
    /// Parse uses this list to decide whether to consume a value, and IsKnown builds on it, so a
    /// value option is listed only here.
    /// </summary>
    private static bool TakesValue(string name) =>
        name is "--frames" or "--screenshot" or "--size" or "--data" or "--server" or "--settings" or "--mode"
            or "--app-type" or "--log-file" or "--script" or "--frame-times" or "--open-project";

    /// <summary>An enum value by its name only (any case); numbers are refused.</summary>
    private static bool TryParseName<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        // Compares with the declared names because Enum.TryParse would also accept "3" or a
        // comma-separated list.
        foreach (var name in Enum.GetNames<T>())
        {
            if (!string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse<T>(name);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Digits only, and false on int overflow. Zero passes, so callers check the lower bound
    /// themselves.
    /// </summary>
    private static bool TryParseCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value up front, since the && chain below may stop before either
        // parse runs.
        width = height = 0;
        var x = text.IndexOfAny(['x', 'X']);
        // For "540x1080" x is 3, giving "540" and "1080". A missing width fails x > 0, "540x"
        // fails on the empty height, and "1x2x3" fails because "2x3" is not a number.
        return x > 0 &&
               TryParseCount(text[..x], out width) && TryParseCount(text[(x + 1)..], out height) &&
               width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;
    }
}
