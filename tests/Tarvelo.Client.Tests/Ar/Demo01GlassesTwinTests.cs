using System.Text.Json.Nodes;
using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Demo01_MR, project 101's glasses package, holds what Demo01 holds for the phone, wired the same way, except what
/// only the phone uses. Read from the sources, so that an object added to one package and not the other fails here;
/// content/experiences/Demo01_MR/art/make_twin.py writes the twin anew from Demo01.
/// </summary>
public sealed class Demo01GlassesTwinTests
{
    private const string Phone = "Demo01";
    private const string Glasses = "Demo01_MR";
    private const string Description = "ProjectSpatialMapInfo";

    /// <summary>Demo01's templates that the glasses leave out, and why.</summary>
    private static readonly Dictionary<string, string> PhoneOnlyTemplates = new(StringComparer.Ordinal)
    {
        // The session makes the drawing controller in the phone's AR scene only.
        ["Map0001Drawing"] = "lines are drawn on the phone only",
    };

    /// <summary>Objects inside shared templates that only the phone has (path from the template's root).</summary>
    private static readonly HashSet<string> PhoneOnlyObjects = new(StringComparer.Ordinal);

    /// <summary>Fields of the description that only the phone's session reads.</summary>
    private static readonly HashSet<string> PhoneOnlyFields = new(StringComparer.Ordinal) { "mIsOpenARDrawLine", "mGradients" };

    private const string Remedy = "\n(content/experiences/Demo01_MR/art/make_twin.py writes Demo01_MR anew from Demo01; a phone-only part is named in this test)";

    private static string Folder(string project) => Path.Combine(Ui.ContentPack.ContentFolder(), "experiences", project);

    private static Dictionary<string, JsonObject> Templates(string project) =>
        Directory.GetFiles(Path.Combine(Folder(project), "prefabs"), "*.prefab")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => JsonNode.Parse(File.ReadAllText(f))!.AsObject(), StringComparer.Ordinal);

    /// <summary>
    /// Every object of a template by its path from the root, with what makes it up (layer, transform, components,
    /// active state) but not its children. Cross-bundle references name the package's own bundles, so the
    /// glasses' bundle prefix reads as the phone's.
    /// </summary>
    private static Dictionary<string, string> Objects(JsonObject template, string project)
    {
        var objects = new Dictionary<string, string>(StringComparer.Ordinal);
        void Walk(JsonObject node, string parent)
        {
            var path = parent.Length == 0 ? (string)node["name"]! : parent + "/" + (string)node["name"]!;
            var own = new JsonObject();
            foreach (var (key, value) in node)
                if (key != "children") own[key] = value?.DeepClone();
            var text = own.ToJsonString();
            if (project == Glasses) text = text.Replace("\"demo01_mr_", "\"demo01_", StringComparison.Ordinal);
            Assert.True(objects.TryAdd(path, text), $"{project}: two objects at {path}");
            foreach (var child in node["children"]?.AsArray() ?? [])
                Walk(child!.AsObject(), path);
        }
        foreach (var root in template["roots"]!.AsArray())
            Walk(root!.AsObject(), "");
        return objects;
    }

    [Fact]
    public void Every_template_of_Demo01_but_the_phone_only_ones_is_in_the_glasses_package_object_for_object()
    {
        var phone = Templates(Phone);
        var glasses = Templates(Glasses);
        var problems = new List<string>();

        foreach (var name in phone.Keys.Order(StringComparer.Ordinal))
        {
            if (name == Description) continue;
            var twinned = glasses.TryGetValue(name, out var twin);
            if (PhoneOnlyTemplates.ContainsKey(name))
            {
                if (twinned) problems.Add($"{name} is phone-only ({PhoneOnlyTemplates[name]}) but {Glasses} has it");
                continue;
            }
            if (!twinned)
            {
                problems.Add($"{Glasses} lacks the template {name}");
                continue;
            }
            var mine = Objects(phone[name], Phone);
            var theirs = Objects(twin!, Glasses);
            foreach (var (path, made) in mine)
            {
                if (PhoneOnlyObjects.Contains(path)) problems.AddRange(theirs.ContainsKey(path) ? [$"{path} is phone-only but {Glasses} has it"] : []);
                else if (!theirs.TryGetValue(path, out var other)) problems.Add($"{Glasses} lacks {path}");
                else if (other != made) problems.Add($"{path} differs:\n  {Phone}: {made}\n  {Glasses}: {other}");
            }
            problems.AddRange(theirs.Keys.Where(p => !mine.ContainsKey(p)).Select(p => $"{p} is in {Glasses} only"));
        }
        problems.AddRange(glasses.Keys.Where(n => !phone.ContainsKey(n)).Select(n => $"the template {n} is in {Glasses} only"));

        Assert.True(problems.Count == 0, string.Join("\n", problems) + Remedy);
    }

    [Fact]
    public void The_glasses_description_places_the_same_templates_on_the_same_blocks_with_the_same_settings()
    {
        static JsonObject Fields(string project) =>
            Templates(project)[Description]["roots"]![0]!["components"]!.AsArray()
                .Single(c => ((string)c!["type"]!).EndsWith("." + Description, StringComparison.Ordinal))!["fields"]!.AsObject();
        var phone = Fields(Phone);
        var glasses = Fields(Glasses);

        var placed = phone["mSpatialMapInfoList"]!.AsArray()
            .Where(m => !PhoneOnlyTemplates.ContainsKey((string)m!["mAssetName"]!)).Select(m => m!.ToJsonString());
        Assert.Equal(placed, glasses["mSpatialMapInfoList"]!.AsArray().Select(m => m!.ToJsonString()));
        foreach (var (key, value) in phone)
        {
            if (key == "mSpatialMapInfoList") continue;
            if (PhoneOnlyFields.Contains(key)) Assert.False(glasses.ContainsKey(key), $"{Glasses} sets the phone-only {key}");
            else Assert.True(JsonNode.DeepEquals(value, glasses[key]), $"{key}: {value?.ToJsonString()} on the phone, {glasses[key]?.ToJsonString()} on the glasses");
        }
        Assert.DoesNotContain(glasses, f => !phone.ContainsKey(f.Key));
    }

    [Fact]
    public void The_glasses_package_bundles_the_same_folders_with_the_same_files_and_packs_without_a_missing_asset()
    {
        static JsonObject Bundles(string project) => JsonNode.Parse(File.ReadAllText(Path.Combine(Folder(project), "bundles.json")))!["bundles"]!.AsObject();
        var phone = Bundles(Phone);
        Assert.Equal(phone.ToJsonString(), Bundles(Glasses).ToJsonString());

        // Every file of those folders but the templates (compared object by object above), and the frames the
        // films are drawn from, byte for byte.
        var folders = phone.SelectMany(b => b.Value!.AsArray().Select(f => (string)f!)).Where(f => f != "prefabs").ToList();
        var files = folders.SelectMany(f => Directory.GetFiles(Path.Combine(Folder(Phone), f), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Folder(Phone), f)).ToList();
        var frames = files.Where(f => f.EndsWith(".video", StringComparison.Ordinal))
            .SelectMany(f => JsonNode.Parse(File.ReadAllText(Path.Combine(Folder(Phone), f)))!["frames"]!.AsArray()
                .Select(p => Path.GetRelativePath(Folder(Phone), Path.GetFullPath(Path.Combine(Folder(Phone), Path.GetDirectoryName(f)!, (string)p!)))));
        var problems = new List<string>();
        foreach (var file in files.Concat(frames).Distinct())
        {
            var twin = Path.Combine(Folder(Glasses), file);
            if (!File.Exists(twin)) problems.Add($"{Glasses} lacks {file}");
            else if (!File.ReadAllBytes(twin).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder(Phone), file)))) problems.Add($"{file} differs");
        }
        var extra = folders.SelectMany(f => Directory.GetFiles(Path.Combine(Folder(Glasses), f), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Folder(Glasses), f)).Where(f => !files.Contains(f));
        problems.AddRange(extra.Select(f => $"{f} is in {Glasses} only"));
        Assert.True(problems.Count == 0, string.Join("\n", problems) + Remedy);

        // A reference the packer cannot resolve is only a warning there, and a null field in the app.
        var output = Path.Combine(Path.GetTempPath(), "tarvelo-twin-" + Guid.NewGuid().ToString("N"));
        try
        {
            var said = new StringWriter();
            var code = PackCommand.Run(["bundles", "--source", Folder(Glasses), "--out", output], said, said);
            Assert.True(code == 0, said.ToString());
            Assert.DoesNotContain("missing asset", said.ToString());
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }
}
