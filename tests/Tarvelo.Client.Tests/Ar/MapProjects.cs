using Tarvelo.PackTool;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// Small experience projects with spatial maps, packed once per test class: each has a "prefabs" bundle with
/// a spatial-map description (or a broken one, or none) and the content of its maps.
/// </summary>
public sealed class MapProjects : IDisposable
{
    /// <summary>Default watermark, no far plane; maps A (preloaded), B (unloads after 1 s), E (no asset name), F (missing asset), N (negative unload time).</summary>
    public const string Plain = "MapsPlain";

    /// <summary>Drawing on with one gradient, the project's own watermark overlay with upload, far plane 250.</summary>
    public const string Switches = "MapsSwitches";

    /// <summary>Asks for its own watermark overlay but ships none; upload on.</summary>
    public const string NoOverlay = "MapsNoOverlay";

    /// <summary>The default watermark with upload on.</summary>
    public const string DefaultUpload = "MapsDefaultUpload";

    /// <summary>Its "ProjectSpatialMapInfo" template lacks the component.</summary>
    public const string BadTemplate = "MapsBadTemplate";

    /// <summary>Has a "prefabs" bundle without any description.</summary>
    public const string NoDescription = "MapsNone";

    public static readonly string[] All = [Plain, Switches, NoOverlay, DefaultUpload, BadTemplate, NoDescription];

    private const string PlainDescription = """
        { "mSpatialMapInfoList": [
            { "mLoadType": "Preload", "mId": "map-a", "mAssetName": "ContentA", "mUnloadTime": 0 },
            { "mLoadType": 1, "mId": "map-b", "mAssetName": "ContentB", "mUnloadTime": 1 },
            { "mLoadType": 1, "mId": "map-e", "mAssetName": "", "mUnloadTime": 0 },
            { "mLoadType": 1, "mId": "map-f", "mAssetName": "Nope", "mUnloadTime": 0 },
            { "mLoadType": 1, "mId": "map-n", "mAssetName": "ContentN", "mUnloadTime": -5 } ] }
        """;

    private const string SwitchesDescription = """
        { "mSpatialMapInfoList": [ { "mLoadType": 1, "mId": "map-a", "mAssetName": "ContentA", "mUnloadTime": 0 } ],
          "mIsOpenARDrawLine": true,
          "mGradients": [ { "colorKeys": [ { "color": [1, 0, 0, 1], "time": 0 }, { "color": [0, 0, 1, 1], "time": 1 } ] } ],
          "mIsDefaultWatermark": false, "mIsUploadScreenshot": true, "mCameraFar": 250 }
        """;

    private const string NoOverlayDescription = """
        { "mIsDefaultWatermark": false, "mIsUploadScreenshot": true }
        """;

    private const string DefaultUploadDescription = """
        { "mIsDefaultWatermark": true, "mIsUploadScreenshot": true }
        """;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarvelo-maps-" + Guid.NewGuid().ToString("N"));

    public MapProjects()
    {
        var sources = Path.Combine(Folder, "src");
        Write(sources, Plain, ("ProjectSpatialMapInfo", Description(PlainDescription)), ("ContentA", Content("ContentA")),
            ("ContentB", Content("ContentB")), ("ContentN", Content("ContentN")));
        Write(sources, Switches, ("ProjectSpatialMapInfo", Description(SwitchesDescription)), ("ContentA", Content("ContentA")),
            ("CaptureOverlayWatermark", Overlay));
        Write(sources, NoOverlay, ("ProjectSpatialMapInfo", Description(NoOverlayDescription)));
        Write(sources, DefaultUpload, ("ProjectSpatialMapInfo", Description(DefaultUploadDescription)));
        Write(sources, BadTemplate, ("ProjectSpatialMapInfo", Content("ProjectSpatialMapInfo")));
        Write(sources, NoDescription, ("ContentA", Content("ContentA")));
        foreach (var project in All)
        {
            var errors = new StringWriter();
            var code = PackCommand.Run(["builtin", "--source", Path.Combine(sources, project), "--out", Path.Combine(Folder, "out"),
                "--platform", Ui.ContentPack.Platform], new StringWriter(), errors);
            if (code != 0) throw new InvalidOperationException(errors.ToString());
        }
    }

    /// <summary>Puts a packed project on the device, as an extraction leaves it.</summary>
    public void Install(string project)
    {
        var from = Path.Combine(Folder, "out", project, Ui.ContentPack.Platform);
        var to = OrvexManager.OrvexTools.DataPath(project);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    private static void Write(string root, string project, params (string name, string json)[] prefabs)
    {
        var dir = Path.Combine(root, project);
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        File.WriteAllText(Path.Combine(dir, "bundles.json"),
            "{ \"project\": \"" + project + "\", \"suffix\": \".ab\", \"bundles\": { \"prefabs\": [\"prefabs\"] } }");
        foreach (var (name, json) in prefabs) File.WriteAllText(Path.Combine(dir, "prefabs", name + ".prefab"), json);
    }

    private static string Description(string fields) =>
        "{ \"format\": 1, \"roots\": [ { \"name\": \"ProjectSpatialMapInfo\", \"components\": [ { \"type\": \"ProjectSpatialMapInfo\", \"fields\": " +
        fields + " } ] } ] }";

    private static string Content(string name) => "{ \"format\": 1, \"roots\": [ { \"name\": \"" + name + "\" } ] }";

    private const string Overlay = """
        { "format": 1, "roots": [ { "name": "CaptureOverlayWatermark",
            "components": [ { "type": "CaptureOverlayWatermark" } ],
            "children": [ { "name": "Camera", "components": [ { "type": "Tarvelo.Engine.Rendering.Camera" } ] } ] } ] }
        """;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
