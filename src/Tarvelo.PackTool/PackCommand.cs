/*
 * Runs the tool's command line and turns the outcome into an exit code. Run first offers the verb
 * to PackageVerbs, then handles "bundles" itself by collecting the options and passing them to
 * Bundles, which does the build inside its own engine context. Written file paths go to the output
 * writer; usage texts, warnings and errors go to the errors writer, so the two can be read apart.
 */
using Tarvelo.Engine.Core;
using Tarvelo.PackTool.Bundles;

namespace Tarvelo.PackTool;

/// <summary>Command-line entry: parses the verb and its options; usage errors exit with 2, build errors with 1.</summary>
public static class PackCommand
{
    public const string Usage = "usage: Tarvelo.PackTool bundles --source DIR --out DIR [--platform NAME]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length > 0 && Packages.PackageVerbs.Handles(args[0])) return Packages.PackageVerbs.Run(args, output, errors);
        if (args.Length == 0 || args[0] != "bundles")
        {
            if (args.Length > 0) errors.WriteLine($"unknown verb '{args[0]}'");
            errors.WriteLine(Usage);
            errors.WriteLine(Packages.PackageVerbs.Usage);
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // An option in last place has no value to take and is rejected here too, which keeps
            // the read of the next argument within the array.
            if (args[i] is not ("--source" or "--out" or "--platform") || i + 1 >= args.Length)
            {
                errors.WriteLine($"unexpected argument '{args[i]}'");
                errors.WriteLine(Usage);
                return 2;
            }
            // The key is evaluated before the increment, so this stores the option with the
            // argument after it and leaves the loop on the value. A repeated option keeps its last
            // value.
            options[args[i]] = args[++i];
        }
        if (!options.TryGetValue("--source", out var source) || !options.TryGetValue("--out", out var outDir))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var platform = options.TryGetValue("--platform", out var p) ? p : DefaultPlatform();
        return Bundles(source, outDir, platform, output, errors);
    }

    /// <summary>The platform folder name of the machine the tool runs on.</summary>
    public static string DefaultPlatform() =>
        OperatingSystem.IsWindows() ? "StandaloneWindows" : OperatingSystem.IsMacOS() ? "StandaloneOSX" : "StandaloneLinux64";

    private static int Bundles(string source, string outDir, string platform, TextWriter output, TextWriter errors)
    {
        // The engine's log carries the importers' warnings; the tool prints them instead of the console echo.
        var context = EngineContext.Start(new EngineOptions { EchoLogToConsole = false });
        // Set by the log handler below and read after the build: an error that was only logged,
        // not thrown, still gives exit code 1, though the files have been written and listed.
        var failed = false;
        context.BindMainThread();
        context.Log.messageReceived += (text, _, type) =>
        {
            // Plain log messages are dropped; only warnings and worse reach the user.
            if (type == LogType.Log) return;
            errors.WriteLine($"{(type == LogType.Warning ? "warning" : "error")}: {text}");
            if (type is LogType.Error or LogType.Exception) failed = true;
        };
        try
        {
            var build = new BundleBuild(source, platform);
            var written = build.Run(outDir);
            foreach (var w in build.warnings) errors.WriteLine($"warning: {w}");
            foreach (var file in written) output.WriteLine(Path.Combine(outDir, file));
            return failed ? 1 : 0;
        }
        catch (PackException e)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            // Ends the context on every path, including exceptions other than PackException, which
            // pass through to the caller.
            EngineContext.End(context);
        }
    }
}
