/*
 * Turns a folder of JSON site descriptions into the lookup from site name to blocks that the
 * positioning service answers from. ReadFolder hands each file's text to Parse, which walks the
 * JSON from top to bottom and gets its values through small typed helpers. A helper throws
 * InvalidDataException when the named value is absent or of the wrong kind, which abandons the
 * whole site, so no half-read site reaches the result. ReadFolder turns that exception into one
 * error line and goes on to the next file.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>
/// Reads the site files of a world folder ("*.json", one site each). The service needs only each site's name and
/// blocks, but a file is taken only when it is a whole, well-formed site; a malformed file is skipped with an
/// error naming it, so one bad file never takes the other sites down.
/// </summary>
public static class SiteMapReader
{
    private static readonly JsonDocumentOptions sOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Every readable site of <paramref name="folder"/> by name; a missing folder has none.</summary>
    /// <param name="error">Gets one line per skipped file.</param>
    public static IReadOnlyDictionary<string, SiteMap> ReadFolder(string folder, Action<string> error)
    {
        // Names compare ordinally, so "Hall" and "hall" are two sites and a request must give the
        // exact case.
        var sites = new Dictionary<string, SiteMap>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return sites;
        // The sort settles which file wins a duplicated name: if a.json and b.json both define
        // "hall", a.json is kept and b.json is reported, whatever order the file system lists them
        // in.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var site = Parse(File.ReadAllText(file));
                if (!sites.TryAdd(site.Site, site)) throw new InvalidDataException($"site \"{site.Site}\" is already defined");
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
            {
                error($"site file {file} skipped: {e.Message}");
            }
        }
        return sites;
    }

    /// <exception cref="InvalidDataException">The text is not a well-formed site.</exception>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static SiteMap Parse(string json)
    {
        // Elements are valid only until the document is disposed, so everything returned is copied
        // out into strings and floats first.
        using var doc = JsonDocument.Parse(json, sOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        var name = Text(root, "site");
        if (name.Length == 0) throw new InvalidDataException("\"site\" is empty");
        var start = Object(root, "start");
        // The start pose is checked and then dropped, as are the buildings below; the calls matter
        // only for their exceptions.
        Numbers(start, "position", 3);
        Number(start, "yaw");
        if (root.TryGetProperty("buildings", out var buildings))
        {
            foreach (var b in Array(buildings, "buildings"))
            {
                Numbers(b, "position", 2);
                var size = Numbers(b, "size", 3);
                if (size.Any(v => v <= 0)) throw new InvalidDataException("a building size is not positive");
                Number(b, "yaw");
                if (b.TryGetProperty("colour", out var c) && c.ValueKind != JsonValueKind.String) throw new InvalidDataException("a building colour is not text");
            }
        }
        var blocks = new List<MapBlock>();
        if (root.TryGetProperty("blocks", out var list))
        {
            foreach (var b in Array(list, "blocks"))
            {
                var id = Text(b, "id");
                if (id.Length == 0) throw new InvalidDataException("a block id is empty");
                // Ids must be unique within a site because BlockMatcher settles equal distances by
                // id.
                if (blocks.Any(x => x.Id == id)) throw new InvalidDataException($"block \"{id}\" twice");
                var p = Numbers(b, "position", 3);
                var zone = Object(b, "zone");
                var centre = Numbers(zone, "centre", 2);
                var radius = Number(zone, "radius");
                var view = Number(b, "viewAngle");
                // Zero is allowed: the zone then holds only a camera exactly at its centre.
                if (radius < 0) throw new InvalidDataException($"block \"{id}\": negative zone radius");
                // BlockMatcher halves this angle: 90 accepts headings up to 45 degrees to either
                // side, and 360 accepts every horizontal heading.
                if (view is < 0 or > 360) throw new InvalidDataException($"block \"{id}\": view angle outside 0..360");
                blocks.Add(new MapBlock(id, Text(b, "name"), new Vector3(p[0], p[1], p[2]), Number(b, "yaw"),
                    new Vector2(centre[0], centre[1]), radius, view));
            }
        }
        // A site without blocks is still returned, so a request for it can be answered as not
        // found without the "no map of this site" error.
        return new SiteMap(name, blocks);
    }

    private static JsonElement Object(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new InvalidDataException($"\"{name}\" is missing or not an object");

    /// <summary>
    /// Takes the list value itself, not its parent, because the callers look the property up first
    /// and allow it to be absent.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new InvalidDataException($"\"{name}\" is not a list");

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"\"{name}\" is missing or not text");

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on a non-number; the finite test keeps
    /// a value beyond float range, such as 1e40, from passing as infinity.
    /// </summary>
    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : throw new InvalidDataException($"\"{name}\" is missing or not a finite number");

    private static float[] Numbers(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"\"{name}\" must be a list of {count} numbers");
        // The length was matched to count above, so the index below stays within the array.
        var result = new float[count];
        var i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out var f) || !float.IsFinite(f))
                throw new InvalidDataException($"\"{name}\" must be a list of {count} finite numbers");
            result[i++] = f;
        }
        return result;
    }
}
