using OrvexManager;
using Tarvelo.Engine.Core;
using Tarvelo.PackTool.Bundles;

namespace Tarvelo.PackTool.Packages;

/// <summary>
/// The "package" verb (one published version of a project in the server tree) and the "builtin" verb (the
/// built-in data folder: the profile file and a built-in copy of every project under the source folder).
/// </summary>
public static class PackageVerbs
{
    public const string Usage =
        "usage: Tarvelo.PackTool package --source DIR --version V --out DIR [--platform NAME]\n" +
        "       Tarvelo.PackTool builtin --source DIR --out DIR [--platform NAME]";

    // The app points every profile at its server at start-up; the shipped file only needs the fallback profile.
    private const string DefaultProfileFile =
        "{\n  \"profiles\": [\n    {\n      \"name\": \"Default\",\n      \"url\": \"\",\n      \"updateModel\": 0,\n      \"loadMode\": 0,\n" +
        "      \"useDefaultGetProjectVersion\": true,\n      \"ProjectName\": \"\",\n      \"GroupName\": \"Default\"\n    }\n  ]\n}\n";

    public static bool Handles(string verb) => verb is "package" or "builtin";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var verb = args[0];
        var allowed = verb == "package" ? new[] { "--source", "--version", "--out", "--platform" } : new[] { "--source", "--out", "--platform" };
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (!allowed.Contains(args[i]) || i + 1 >= args.Length)
            {
                errors.WriteLine($"unexpected argument '{args[i]}'");
                errors.WriteLine(Usage);
                return 2;
            }
            options[args[i]] = args[++i];
        }
        if (!options.TryGetValue("--source", out var source) || !options.TryGetValue("--out", out var outDir)
            || (verb == "package" && !options.ContainsKey("--version")))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var platform = options.TryGetValue("--platform", out var p) ? p : PackCommand.DefaultPlatform();

        // The importers report through the engine log; the tool prints warnings and errors itself.
        var context = EngineContext.Start(new EngineOptions { EchoLogToConsole = false });
        var failed = false;
        context.BindMainThread();
        context.Log.messageReceived += (text, _, type) =>
        {
            if (type == LogType.Log) return;
            errors.WriteLine($"{(type == LogType.Warning ? "warning" : "error")}: {text}");
            if (type is LogType.Error or LogType.Exception) failed = true;
        };
        try
        {
            var written = verb == "package"
                ? Package(source, options["--version"], outDir, platform, errors)
                : BuiltIn(source, outDir, platform, errors);
            foreach (var file in written) output.WriteLine(Path.Combine(outDir, file));
            return failed ? 1 : 0;
        }
        catch (PackException e)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            EngineContext.End(context);
        }
    }

    private static IReadOnlyList<string> Package(string source, string version, string outDir, string platform, TextWriter errors)
    {
        var build = new PackageBuild(source, platform);
        var written = build.Publish(version, outDir);
        foreach (var w in build.warnings) errors.WriteLine($"warning: {w}");
        return written;
    }

    /// <summary>Files the app reads before any package is ready (built-in layouts, scene files), shipped as they are.</summary>
    public const string PlainFolder = "builtin";

    private static IEnumerable<string> CopyPlainFiles(string from, string outDir)
    {
        if (!Directory.Exists(from)) return Array.Empty<string>();
        var written = new List<string>();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(from, file);
            var target = Path.Combine(outDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            written.Add(relative.Replace('\\', '/'));
        }
        return written;
    }

    /// <summary>
    /// The source is one project folder (with "bundles.json") or a folder of them; a "profile_setting.json" at its
    /// root is shipped as it is, otherwise a file with only the fallback "Default" profile; a "builtin" folder at its root is copied into the data folder as it is.
    /// </summary>
    private static IReadOnlyList<string> BuiltIn(string source, string outDir, string platform, TextWriter errors)
    {
        if (!Directory.Exists(source)) throw new PackException($"{source}: no such folder");
        var projects = File.Exists(Path.Combine(source, ProjectFile.FileName))
            ? new[] { source }
            : Directory.GetDirectories(source).Where(d => File.Exists(Path.Combine(d, ProjectFile.FileName))).Order(StringComparer.Ordinal).ToArray();
        var written = new List<string>();
        Directory.CreateDirectory(outDir);
        var profile = Path.Combine(source, OrvexConst.profile_setting);
        var profileOut = Path.Combine(outDir, OrvexConst.profile_setting);
        if (File.Exists(profile)) File.Copy(profile, profileOut, overwrite: true);
        else File.WriteAllText(profileOut, DefaultProfileFile);
        written.Add(OrvexConst.profile_setting);
        written.AddRange(CopyPlainFiles(Path.Combine(source, PlainFolder), outDir));
        // The app's own content (the one with built-in files) also gets the photo wordmark its capture layout names.
        if (Directory.Exists(Path.Combine(source, PlainFolder))) written.Add(Builtin.WordmarkDrawer.WriteInto(outDir));
        foreach (var project in projects)
        {
            var build = new PackageBuild(project, platform);
            written.AddRange(build.BuiltIn(outDir));
            foreach (var w in build.warnings) errors.WriteLine($"warning: {w}");
        }
        return written;
    }
}
