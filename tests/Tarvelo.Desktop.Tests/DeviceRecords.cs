using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Reads what a device's data folder claims about its content packages and its preferences, and checks every
/// claim against the files, independently of the app's own readers (which forgive a damaged record):
/// <list type="bullet">
/// <item>each project's "project_build_info.json" parses, and every file it lists is there with the listed size
/// and MD5 digest;</item>
/// <item>a "version.txt" names a published version whose every file the record lists with the published digest
/// (the next update check takes that version as installed without comparing any file);</item>
/// <item>the preferences file parses as the app writes it: an object with a "values" object.</item>
/// </list>
/// </summary>
internal static class DeviceRecords
{
    public const string Manifest = "project_build_info.json";
    public const string Version = "version.txt";
    public const string Preferences = "playerprefs.json";

    /// <summary>One line per claim that does not hold; empty when the folder is sound.</summary>
    /// <param name="published">The file host's package tree ("{project}/{version}/{platform}/...").</param>
    public static List<string> Problems(string data, string platform, string published)
    {
        var problems = new List<string>();
        if (!Directory.Exists(data)) return problems;
        foreach (var projectDir in Directory.EnumerateDirectories(data).Order(StringComparer.Ordinal))
        {
            var folder = Path.Combine(projectDir, platform);
            if (Directory.Exists(folder)) CheckProject(Path.GetFileName(projectDir), folder, platform, published, problems);
        }
        CheckPreferences(Path.Combine(data, Preferences), problems);
        return problems;
    }

    /// <summary>The file names and digests a manifest lists (its own entry left out); null when it does not parse.</summary>
    public static Dictionary<string, (long size, string md5)>? ReadManifest(string path, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var list = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
            foreach (var b in doc.RootElement.GetProperty("bundleInfos").EnumerateArray())
            {
                var name = b.GetProperty("bundleName").GetString() ?? throw new JsonException("bundleName is null");
                if (name == Manifest) continue;
                list[name] = (b.GetProperty("bundleSize").GetInt64(), b.GetProperty("md5").GetString() ?? "");
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            why = e.Message;
            return null;
        }
    }

    public static string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    private static void CheckProject(string project, string folder, string platform, string published, List<string> problems)
    {
        var manifestPath = Path.Combine(folder, Manifest);
        Dictionary<string, (long size, string md5)>? recorded = null;
        if (File.Exists(manifestPath))
        {
            recorded = ReadManifest(manifestPath, out var why);
            if (recorded is null)
            {
                problems.Add($"{project}: the record {Manifest} does not parse ({why})");
            }
            else
            {
                foreach (var (name, (size, md5)) in recorded)
                {
                    var file = Path.Combine(folder, name);
                    if (!File.Exists(file))
                        problems.Add($"{project}: {name} is recorded but missing");
                    else if (new FileInfo(file).Length != size)
                        problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is recorded with {2} bytes but has {3}", project, name, size, new FileInfo(file).Length));
                    else if (Md5Of(file) != md5)
                        problems.Add($"{project}: {name} is recorded with digest {md5} but has {Md5Of(file)}");
                }
            }
        }
        var versionPath = Path.Combine(folder, Version);
        if (!File.Exists(versionPath)) return;
        var version = File.ReadAllText(versionPath);
        if (version.Length == 0) return;
        var publishedManifest = Path.Combine(published, project, version, platform, Manifest);
        if (!File.Exists(publishedManifest))
        {
            problems.Add($"{project}: {Version} names \"{version}\", which is not published");
            return;
        }
        var wanted = ReadManifest(publishedManifest, out var bad) ?? throw new InvalidDataException($"published {publishedManifest}: {bad}");
        if (recorded is null)
        {
            problems.Add($"{project}: {Version} names {version} without a readable record of its files");
            return;
        }
        foreach (var (name, (_, md5)) in wanted)
            if (!recorded.TryGetValue(name, out var have) || have.md5 != md5)
                problems.Add($"{project}: {Version} names {version} but the record lacks its {name}");
    }

    private static void CheckPreferences(string path, List<string> problems)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                problems.Add($"{Preferences} has no \"values\" object");
        }
        catch (JsonException e)
        {
            problems.Add($"{Preferences} does not parse ({e.Message})");
        }
    }

    /// <summary>
    /// A line on where installs stand: per project folder its installed version, how many files the record lists,
    /// and the names of half-done work left beside them (temporary, staging and partial files).
    /// </summary>
    public static string Describe(string data, string platform)
    {
        var parts = new List<string>();
        if (!Directory.Exists(data)) return "no data folder";
        foreach (var projectDir in Directory.EnumerateDirectories(data).Order(StringComparer.Ordinal))
        {
            var folder = Path.Combine(projectDir, platform);
            if (!Directory.Exists(folder)) continue;
            var manifest = Path.Combine(folder, Manifest);
            var listed = File.Exists(manifest) ? ReadManifest(manifest, out _)?.Count.ToString(CultureInfo.InvariantCulture) ?? "?" : "no record";
            var version = File.Exists(Path.Combine(folder, Version)) ? File.ReadAllText(Path.Combine(folder, Version)) : "";
            var left = Directory.EnumerateFiles(folder).Select(Path.GetFileName)
                .Where(n => n!.EndsWith(".tempFile", StringComparison.Ordinal) || n.EndsWith(".download", StringComparison.Ordinal)
                            || n.EndsWith(".saving", StringComparison.Ordinal) || n.EndsWith(".zip", StringComparison.Ordinal)
                            || n.EndsWith(".url", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList();
            if (Directory.Exists(folder + ".staging")) left.Add(platform + ".staging/");
            parts.Add($"{Path.GetFileName(projectDir)} v\"{version}\" {listed} listed{(left.Count > 0 ? " + " + string.Join(" ", left) : "")}");
        }
        return string.Join("; ", parts);
    }

    /// <summary>An integer preference as the file holds it; null when the file or the key is missing.</summary>
    public static int? IntPreference(string data, string key)
    {
        var path = Path.Combine(data, Preferences);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var entry)
               && entry.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetInt32()
            : null;
    }
}
