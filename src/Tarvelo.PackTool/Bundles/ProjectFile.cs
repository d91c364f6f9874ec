using System.Text.Json;

namespace Tarvelo.PackTool.Bundles;

/// <summary>
/// "bundles.json" at the root of a project's source folder: the project name, the bundle file suffix and, per
/// bundle, the folders (taken whole, recursively) and files that go into it, relative to the source folder.
/// <code>
/// { "project": "MainArt", "suffix": ".ab", "bundles": { "ui": ["ui"], "textures": ["textures", "icons/logo.png"] } }
/// </code>
/// </summary>
public sealed record ProjectFile(string project, string suffix, IReadOnlyList<(string bundle, IReadOnlyList<string> sources)> bundles)
{
    public const string FileName = "bundles.json";

    /// <summary>The bundle file name: lower(project + "_" + bundle) + suffix.</summary>
    public string BundleFileName(string bundle) => (project + "_" + bundle).ToLowerInvariant() + suffix;

    public static ProjectFile Read(string sourceDir)
    {
        var path = Path.Combine(sourceDir, FileName);
        if (!File.Exists(path)) throw new PackException($"{path}: no project file");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var top = doc.RootElement;
            var project = top.TryGetProperty("project", out var p) ? p.GetString() ?? "" : "";
            if (project.Length == 0) throw new PackException($"{path}: \"project\" is missing");
            var suffix = top.TryGetProperty("suffix", out var s) ? s.GetString() ?? "" : "";
            if (!top.TryGetProperty("bundles", out var b) || b.ValueKind != JsonValueKind.Object)
                throw new PackException($"{path}: \"bundles\" must map bundle names to lists of sources");
            var bundles = new List<(string, IReadOnlyList<string>)>();
            foreach (var entry in b.EnumerateObject())
            {
                if (entry.Name.Length == 0 || entry.Name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
                    throw new PackException($"{path}: bad bundle name '{entry.Name}'");
                if (entry.Value.ValueKind != JsonValueKind.Array)
                    throw new PackException($"{path}: sources of bundle '{entry.Name}' must be a list");
                bundles.Add((entry.Name, entry.Value.EnumerateArray().Select(x => x.GetString() ?? "").ToList()));
            }
            return new ProjectFile(project, suffix, bundles);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new PackException($"{path}: {e.Message}");
        }
    }
}
