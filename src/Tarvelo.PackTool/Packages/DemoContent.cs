using System.Globalization;
using System.Text.Json;

namespace Tarvelo.PackTool.Packages;

/// <summary>
/// The repository's demo content as a server and a device get it: the built-in data folder (the app's own files,
/// "MainArt" and the experience copies under "experiences/builtin/") and the file server's tree ("MainArt" at the
/// app's version, every experience project at each version the catalogue seed names for it, with the publishing
/// faults that "experiences/faults.json" asks for).
/// </summary>
public static class DemoContent
{
    public const string MainProject = "MainArt";

    /// <summary>Folder of the experience copies shipped inside the app, one project folder each, below the experiences.</summary>
    public const string BuiltInCopies = "builtin";

    /// <summary>Publishing faults of demo projects that exist to show the app's handling of a broken server.</summary>
    public const string FaultsFile = "faults.json";

    /// <summary>The checksum file a project listed under "wrongDigest" is published with: the digest of empty input.</summary>
    public const string WrongDigest = "d41d8cd98f00b204e9800998ecf8427e";

    /// <summary>Where the experiences' content projects live, one folder each, named after the project.</summary>
    public static string ExperiencesFolder(string content) => Path.Combine(content, "experiences");

    /// <summary>Writes the built-in data folder into <paramref name="builtInOut"/> and the server tree into <paramref name="packagesOut"/>.</summary>
    /// <exception cref="InvalidOperationException">A pack failed, or the catalogue or the faults file cannot be used.</exception>
    public static void Publish(string content, string builtInOut, string packagesOut, string mainVersion, string platform, TextWriter log)
    {
        var errors = new StringWriter();
        // The copies first: the app's own built-in pass then writes the profile file last.
        var copies = Path.Combine(ExperiencesFolder(content), BuiltInCopies);
        if (Directory.Exists(copies) && Directory.EnumerateDirectories(copies).Any())
            Pack(errors, "builtin", "--source", copies, "--out", builtInOut, "--platform", platform);
        Pack(errors, "builtin", "--source", content, "--out", builtInOut, "--platform", platform);
        Pack(errors, "package", "--source", Path.Combine(content, MainProject), "--version", mainVersion, "--out", packagesOut, "--platform", platform);
        var wrongDigest = WrongDigestProjects(content);
        foreach (var (source, version) in PublishedExperiences(content, log))
        {
            Pack(errors, "package", "--source", source, "--version", version, "--out", packagesOut, "--platform", platform);
            var project = Path.GetFileName(source);
            if (!wrongDigest.Contains(project)) continue;
            var checksum = Path.Combine(packagesOut, project, version, platform, string.Format(CultureInfo.InvariantCulture, "{0}_md5.txt", project));
            File.WriteAllText(checksum, WrongDigest);
            log.WriteLine($"content project {project} {version} is published with a checksum that does not match its archive");
        }
    }

    private static void Pack(StringWriter errors, params string[] args)
    {
        if (PackCommand.Run(args, TextWriter.Null, errors) != 0)
            throw new InvalidOperationException("packing the demo content failed: " + errors);
    }

    /// <summary>
    /// Every content project under the experiences folder (a folder with "bundles.json") with each version the
    /// catalogue seed names for it; a project the catalogue does not name is left out with a line saying so.
    /// </summary>
    /// <exception cref="InvalidOperationException">The seed cannot be read, or names an unusable version.</exception>
    public static IReadOnlyList<(string source, string version)> PublishedExperiences(string content, TextWriter log)
    {
        var folder = ExperiencesFolder(content);
        if (!Directory.Exists(folder)) return [];
        var versions = CatalogueVersions(Path.Combine(content, "catalogue", "seed.json"));
        var published = new List<(string, string)>();
        foreach (var project in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            if (!File.Exists(Path.Combine(project, "bundles.json"))) continue;
            var name = Path.GetFileName(project);
            if (!versions.TryGetValue(name, out var named))
            {
                log.WriteLine($"content project {name} is not in the catalogue; not published");
                continue;
            }
            foreach (var version in named) published.Add((project, version));
        }
        return published;
    }

    // The projects of the faults file's "wrongDigest" list; no file, no faults.
    private static HashSet<string> WrongDigestProjects(string content)
    {
        var path = Path.Combine(ExperiencesFolder(content), FaultsFile);
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return names;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var item in Items(doc.RootElement, "wrongDigest"))
            {
                if (item.ValueKind != JsonValueKind.String) throw new InvalidOperationException($"{path}: \"wrongDigest\" lists project names");
                names.Add(item.GetString()!);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{path}: {e.Message}", e);
        }
        return names;
    }

    // Project name → the versions the seed's ossList records name for it.
    private static Dictionary<string, SortedSet<string>> CatalogueVersions(string seedPath)
    {
        var versions = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        if (!File.Exists(seedPath)) return versions;
        JsonDocument seed;
        try
        {
            seed = JsonDocument.Parse(File.ReadAllText(seedPath));
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{seedPath}: {e.Message}", e);
        }
        using (seed)
        {
            foreach (var project in Items(seed.RootElement, "projects"))
            {
                foreach (var oss in Items(project, "ossList"))
                {
                    var name = Text(oss, "projectAssetName");
                    var version = Text(oss, "projectAssetVersion");
                    if (name.Length == 0 || version.Length == 0) continue;
                    // The version becomes a folder name of the server tree.
                    if (!IsPlainVersion(version))
                        throw new InvalidOperationException($"{seedPath}: {name} names the version \"{version}\", which is not a version number");
                    if (!versions.TryGetValue(name, out var set)) versions[name] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add(version);
                }
            }
        }
        return versions;
    }

    private static IEnumerable<JsonElement> Items(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray()
            : [];

    private static string Text(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool IsPlainVersion(string version) =>
        version.Length <= 32 && version.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
}
