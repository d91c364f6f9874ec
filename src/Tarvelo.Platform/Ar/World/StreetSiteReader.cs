/*
 * Turns the JSON site files of a folder into StreetSite objects and chooses one of them by map
 * block id. ReadFolder passes each file's text to Parse, which pulls the fields out through the
 * small typed helpers at the end; a missing or mistyped field throws there, so a site is built
 * whole or not at all. ReadFolder catches the failure per file, while a direct caller of Parse has
 * to handle it. Pick works on the finished dictionary alone and touches no file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Ar.World;

/// <summary>
/// Reads the site files of the world folder ("*.json", one site each). A malformed file is skipped with an
/// error naming it, so one bad file never hides the other sites.
/// </summary>
public static class StreetSiteReader
{
    private static readonly JsonDocumentOptions sOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Every readable site by name; a missing folder has none.</summary>
    /// <param name="error">Gets one line per skipped file; the engine's error log when null.</param>
    public static IReadOnlyDictionary<string, StreetSite> ReadFolder(string folder, Action<string>? error = null)
    {
        error ??= m => Debug.LogError(m);
        var sites = new Dictionary<string, StreetSite>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return sites;
        // Sorted because the file system promises no order and the first file to claim a site name
        // keeps it: if a.json and b.json both define "street", a.json wins on every machine.
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var site = Parse(File.ReadAllText(file));
                // The key is the name inside the file, not the file name, and case counts. The
                // throw lands in the catch below, so a duplicate is reported like a malformed
                // file.
                if (!sites.TryAdd(site.Site, site)) throw new InvalidDataException($"site \"{site.Site}\" is already defined");
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or IOException)
            {
                error($"site file {file} skipped: {e.Message}");
            }
        }
        return sites;
    }

    /// <summary>
    /// The site holding the first id of <paramref name="spatialMapIds"/> (comma-separated), else
    /// <see cref="StreetSite.DefaultSite"/>; null when neither is in <paramref name="sites"/>.
    /// </summary>
    public static StreetSite? Pick(IReadOnlyDictionary<string, StreetSite> sites, string? spatialMapIds)
    {
        // Null, blank or " , " gives no id; " a, b" gives "a", and "b" is not tried even when no
        // site holds "a".
        var first = (spatialMapIds ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        if (first is not null)
        {
            // Parse keeps block ids unique within one site only, so two sites may share one;
            // ordering by name makes the choice independent of dictionary order.
            foreach (var site in sites.Values.OrderBy(s => s.Site, StringComparer.Ordinal))
                if (site.Blocks.Any(b => b.Id == first)) return site;
        }
        return sites.GetValueOrDefault(StreetSite.DefaultSite);
    }

    /// <exception cref="InvalidDataException">Not a well-formed site.</exception>
    /// <exception cref="JsonException">Not JSON.</exception>
    public static StreetSite Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, sOptions);
        var root = doc.RootElement;
        // Without this check a top-level list would fail in TryGetProperty with
        // InvalidOperationException, which ReadFolder does not catch.
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        var name = Text(root, "site");
        if (name.Length == 0) throw new InvalidDataException("\"site\" is empty");
        var start = Object(root, "start");
        var sp = Numbers(start, "position", 3);
        var buildings = new List<StreetBuilding>();
        // An absent list means no buildings, but a present one of the wrong kind, even null,
        // rejects the site.
        if (root.TryGetProperty("buildings", out var bl))
        {
            foreach (var b in List(bl, "buildings"))
            {
                // Position is a ground point (x, z) and size is (x, height, z). StreetWorldView
                // lifts the box by half its height: position [5, 20] with size [10, 12, 8] is
                // centred at (5, 6, 20).
                var p = Numbers(b, "position", 2);
                var size = Numbers(b, "size", 3);
                if (size.Any(v => v <= 0)) throw new InvalidDataException("a building size is not positive");
                // Only a missing colour takes the default grey; one that is present but unreadable
                // rejects the site.
                var colour = b.TryGetProperty("colour", out var c)
                    ? c.ValueKind == JsonValueKind.String && ParseColour(c.GetString()!) is { } parsed ? parsed : throw new InvalidDataException("a building colour is not \"#RRGGBB\"")
                    : new Color(0.7f, 0.68f, 0.64f);
                buildings.Add(new StreetBuilding(new Vector2(p[0], p[1]), new Vector3(size[0], size[1], size[2]), Number(b, "yaw"), colour));
            }
        }
        var blocks = new List<StreetBlock>();
        if (root.TryGetProperty("blocks", out var list))
        {
            foreach (var b in List(list, "blocks"))
            {
                var id = Text(b, "id");
                if (id.Length == 0) throw new InvalidDataException("a block id is empty");
                // StreetWorldView keys its plaques by block id, so a repeated id would replace the
                // earlier entry there.
                if (blocks.Any(x => x.Id == id)) throw new InvalidDataException($"block \"{id}\" twice");
                var p = Numbers(b, "position", 3);
                var zone = Object(b, "zone");
                var centre = Numbers(zone, "centre", 2);
                var radius = Number(zone, "radius");
                var view = Number(b, "viewAngle");
                if (radius < 0) throw new InvalidDataException($"block \"{id}\": negative zone radius");
                if (view is < 0 or > 360) throw new InvalidDataException($"block \"{id}\": view angle outside 0..360");
                blocks.Add(new StreetBlock(id, Text(b, "name"), new Vector3(p[0], p[1], p[2]), Number(b, "yaw"), new Vector2(centre[0], centre[1]), radius, view));
            }
        }
        var pictures = new List<StreetPicture>();
        if (root.TryGetProperty("pictures", out var pl))
        {
            foreach (var p in List(pl, "pictures"))
            {
                var target = Text(p, "target");
                if (target.Length == 0) throw new InvalidDataException("a picture target is empty");
                if (pictures.Any(x => x.Target == target)) throw new InvalidDataException($"picture \"{target}\" twice");
                var at = Numbers(p, "position", 3);
                // Pitch may be left out and is then level, unlike yaw; a pitch that is present
                // must still be a finite number.
                var pitch = p.TryGetProperty("pitch", out _) ? Number(p, "pitch") : 0f;
                if (pitch is < -90 or > 90) throw new InvalidDataException($"picture \"{target}\": pitch outside -90..90");
                pictures.Add(new StreetPicture(target, new Vector3(at[0], at[1], at[2]), Number(p, "yaw"), pitch));
            }
        }
        return new StreetSite(name, new StreetStart(new Vector3(sp[0], sp[1], sp[2]), Number(start, "yaw")), buildings, blocks) { Pictures = pictures };
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null when it is neither.</summary>
    public static Color? ParseColour(string text)
    {
        // The length is tested first, so an empty text is never indexed.
        if (text.Length is not (7 or 9) || text[0] != '#') return null;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return null;
        // Six digits leave the top byte free, so the shift loses nothing and appends full alpha:
        // "#336699" becomes 0x336699FF, read below as 0.2, 0.4, 0.6, 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        return new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    private static JsonElement Object(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new InvalidDataException($"\"{name}\" is missing or not an object");

    private static JsonElement.ArrayEnumerator List(JsonElement v, string name) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new InvalidDataException($"\"{name}\" is not a list");

    /// <summary>
    /// Empty text passes; callers that need a value test the length themselves. A block name may
    /// stay empty.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"\"{name}\" is missing or not text");

    /// <summary>
    /// The finite test matters for numbers such as 1e39, valid JSON but too large for a float.
    /// </summary>
    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : throw new InvalidDataException($"\"{name}\" is missing or not a finite number");

    /// <summary>
    /// The exact length is checked up front, so callers can index the result without testing it.
    /// </summary>
    private static float[] Numbers(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"\"{name}\" must be a list of {count} numbers");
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
