using System.Text;
using System.Text.Json;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Scenes;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// The one saved format of prefabs, UI layouts and scenes: a JSON node tree (see AssetFormats.md beside the
/// assets code). Writing is deterministic; reading never throws for content it does not understand: unknown
/// component types and fields are warnings, broken JSON is an error line and gives nothing.
/// </summary>
public static class SerializedTree
{
    /// <summary>Written into every file; a reader that meets a newer one still reads what it knows.</summary>
    public const int FormatVersion = 1;

    private static readonly JsonWriterOptions sWriterOptions = new() { Indented = true, SkipValidation = false };
    private static readonly JsonDocumentOptions sReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    // ---- writing ----

    public static string WritePrefab(GameObject root, IAssetNamer? namer = null) => WriteRoots(new[] { root }, namer, root.name);

    public static string WriteScene(IReadOnlyList<GameObject> roots, IAssetNamer? namer = null, string label = "scene") =>
        WriteRoots(roots, namer, label);

    private static string WriteRoots(IReadOnlyList<GameObject> roots, IAssetNamer? namer, string label)
    {
        namer ??= AssetOrigins.Namer;
        var paths = TreePaths.Assign(roots);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, sWriterOptions))
        {
            var fields = new FieldWriter(w, o => TreeReference(o, paths, namer), label);
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("roots");
            foreach (var r in roots) WriteNode(w, fields, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteNode(Utf8JsonWriter w, FieldWriter fields, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("name", go.name);
        w.WriteBoolean("active", go.activeSelf);
        w.WriteNumber("layer", go.layer);
        w.WriteString("tag", go.tag);
        w.WritePropertyName("transform");
        w.WriteStartObject();
        if (go.transform.GetType() != typeof(Transform)) w.WriteString("type", TypeRegistry.NameOf(go.transform.GetType()));
        w.WritePropertyName("fields");
        fields.WriteFields(go.transform);
        w.WriteEndObject();
        w.WriteStartArray("components");
        foreach (var c in go.components)
        {
            if (c is Transform || c.isDestroyed) continue;
            if (c is MissingComponent missing)
            {
                w.WriteStartObject();
                w.WriteString("type", missing.typeName);
                w.WritePropertyName("fields");
                using (var kept = JsonDocument.Parse(missing.fieldsJson))
                {
                    var next = 0;
                    WriteKept(w, kept.RootElement, missing.mResolvedAssets, ref next, fields);
                }
                w.WriteEndObject();
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", TypeRegistry.NameOf(c.GetType()));
            w.WritePropertyName("fields");
            fields.WriteFields(c);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in go.transform.children)
            if (!child.gameObject.isDestroyed) WriteNode(w, fields, child.gameObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Writes kept fields back as read, except asset references, which are named afresh when possible.</summary>
    private static void WriteKept(Utf8JsonWriter w, JsonElement e, List<Core.Object?> assets, ref int next, FieldWriter fields)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object when e.TryGetProperty("asset", out var name) && name.ValueKind == JsonValueKind.String:
                var asset = next < assets.Count ? assets[next] : null;
                next++;
                if (asset is not null && fields.ReferenceFor(asset) is { } named) named(w);
                else e.WriteTo(w);
                break;
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    WriteKept(w, p.Value, assets, ref next, fields);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteKept(w, item, assets, ref next, fields);
                w.WriteEndArray();
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    private static Action<Utf8JsonWriter>? TreeReference(Core.Object o, Dictionary<GameObject, string> paths, IAssetNamer namer)
    {
        if (o is GameObject go && paths.TryGetValue(go, out var goPath))
            return w =>
            {
                w.WriteStartObject();
                w.WriteString("node", goPath);
                w.WriteEndObject();
            };
        if (o is Component c && c.isAttached && paths.TryGetValue(c.gameObject, out var cPath))
        {
            var type = c.GetType();
            var index = 0;
            foreach (var other in c.gameObject.components)
            {
                if (other == c) break;
                if (type.IsInstanceOfType(other)) index++;
            }
            return w =>
            {
                w.WriteStartObject();
                w.WriteString("node", cPath);
                w.WriteString("component", TypeRegistry.NameOf(type));
                if (index > 0) w.WriteNumber("index", index);
                w.WriteEndObject();
            };
        }
        return AssetReferenceWriter(o, namer);
    }

    internal static Action<Utf8JsonWriter>? AssetReferenceWriter(Core.Object o, IAssetNamer namer)
    {
        if (namer.NameAsset(o) is not { } r) return null;
        return w =>
        {
            w.WriteStartObject();
            w.WriteString("asset", r.Name);
            if (r.SubName.Length > 0) w.WriteString("sub", r.SubName);
            w.WriteString("type", r.TypeName.Length > 0 ? r.TypeName : TypeRegistry.NameOf(o.GetType()));
            if (r.Bundle.Length > 0) w.WriteString("bundle", r.Bundle);
            w.WriteEndObject();
        };
    }

    // ---- reading ----

    /// <summary>
    /// Reads a prefab: the first root of the file as a template that is in no scene and never wakes; instantiate
    /// it to use it. Null (with an error line) when the text is not a tree file.
    /// </summary>
    public static GameObject? ReadPrefab(string json, IAssetResolver? resolver = null, string label = "prefab")
    {
        var roots = ReadRoots(json, resolver, label);
        if (roots is null || roots.Count == 0) return null;
        for (var i = 1; i < roots.Count; i++) MarkTemplateDestroyed(roots[i]);
        return roots[0];
    }

    /// <summary>Reads a scene file into <paramref name="scene"/> (a scene being built); false on a broken file.</summary>
    public static bool ReadSceneInto(Scene scene, string json, IAssetResolver? resolver = null, string label = "scene")
    {
        var roots = ReadRoots(json, resolver, label);
        if (roots is null) return false;
        foreach (var r in roots)
        {
            r.mDetachedFromLifecycle = false;
            scene.AddRoot(r);
        }
        return true;
    }

    /// <summary>
    /// The roots of a scene (or any tree) file as detached objects, in no scene and not awake, for tools that
    /// check or re-save scenes. Null (with an error line) when the text is not a tree file.
    /// </summary>
    public static IReadOnlyList<GameObject>? ReadSceneRoots(string json, IAssetResolver? resolver = null, string label = "scene") =>
        ReadRoots(json, resolver, label);

    /// <summary>The roots of a tree file, built but detached: in no scene and not awake.</summary>
    internal static List<GameObject>? ReadRoots(string json, IAssetResolver? resolver, string label)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, sReaderOptions);
        }
        catch (JsonException e)
        {
            Core.Debug.LogError($"{label}: not a readable tree file: {e.Message}");
            return null;
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("roots", out var rootsJson) || rootsJson.ValueKind != JsonValueKind.Array)
            {
                Core.Debug.LogError($"{label}: not a tree file (no \"roots\" list)");
                return null;
            }
            if (top.TryGetProperty("format", out var fmt) && fmt.ValueKind == JsonValueKind.Number && fmt.TryGetInt32(out var version) && version > FormatVersion)
                Core.Debug.LogWarning($"{label}: written in format {version}, newer than {FormatVersion}; reading what this build knows");
            var reader = new TreeReader(resolver, label);
            return reader.Read(rootsJson);
        }
    }

    internal static void MarkTemplateDestroyed(GameObject root)
    {
        foreach (var t in GameObject.EnumerateInChildren<Transform>(root, true).ToArray())
        {
            foreach (var c in t.gameObject.components.ToArray()) c.MarkDestroyed();
            t.gameObject.MarkDestroyed();
        }
    }

    // ---- asset fields ----

    /// <summary>The saved fields of an asset (a material, a clip) as JSON; references name other assets.</summary>
    public static string WriteAssetFields(Core.Object asset, IAssetNamer? namer = null)
    {
        namer ??= AssetOrigins.Namer;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, sWriterOptions))
            new FieldWriter(w, o => AssetReferenceWriter(o, namer), asset.name).WriteFields(asset);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Fills an asset's saved fields from <see cref="WriteAssetFields"/> text; false when the text is not JSON.</summary>
    public static bool ReadAssetFields(Core.Object asset, string json, IAssetResolver? resolver = null, string? label = null)
    {
        label ??= asset.name;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, sReaderOptions);
        }
        catch (JsonException e)
        {
            Core.Debug.LogError($"{label}: not readable: {e.Message}");
            return false;
        }
        using (doc)
        {
            var reader = new FieldReader((e, type, where) => ResolveAssetReference(e, type, where, resolver, label), label);
            reader.ReadFields(asset, doc.RootElement, asset.GetType().Name);
        }
        return true;
    }

    internal static Core.Object? ResolveAssetReference(JsonElement e, Type type, string where, IAssetResolver? resolver, string label)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var nameJson) || nameJson.ValueKind != JsonValueKind.String)
            throw new FormatException("expected a reference");
        var reference = new AssetReference(
            nameJson.GetString()!,
            Text(e, "type"),
            Text(e, "bundle"),
            Text(e, "sub"));
        var found = resolver?.ResolveAsset(reference, type);
        if (found is null)
        {
            Core.Debug.LogWarning($"{label}: {where}: missing asset '{Describe(reference)}'");
            return null;
        }
        if (!type.IsInstanceOfType(found))
        {
            Core.Debug.LogWarning($"{label}: {where}: asset '{Describe(reference)}' is a {found.GetType().Name}, not a {type.Name}");
            return null;
        }
        return found;
    }

    private static string Describe(AssetReference r) =>
        (r.Bundle.Length > 0 ? r.Bundle + "/" : "") + r.Name + (r.SubName.Length > 0 ? ":" + r.SubName : "");

    internal static string Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
