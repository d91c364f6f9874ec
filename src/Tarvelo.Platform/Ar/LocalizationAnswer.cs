/*
 * Turns the JSON body of a positioning reply into a status, block poses, calculation time and
 * error text for the localization filter. Parse checks the root and the status first, since
 * without them the whole body is refused, then takes the blocks one by one, with Numbers reading
 * each pose. A faulty block costs only itself, and a calculation time or error of the wrong type
 * just becomes null. The filter parses replies with HTTP error codes too, to get their error text.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarvelo.Platform.Ar;

/// <summary>The service's answer as read from its body; blocks that cannot be used are left out.</summary>
internal sealed class LocalizationAnswer
{
    public LocalizationStatus status { get; private init; }
    public List<(string id, string name, Vector3 position, Quaternion rotation)> blocks { get; } = new();
    public double? calculationSeconds { get; private init; }
    public string? error { get; private init; }

    /// <summary>Entries of the block list as sent, usable or not.</summary>
    public int sentBlockCount { get; private set; }

    /// <summary>The answer, or null when the body is not one (an unknown status counts as not one).</summary>
    public static LocalizationAnswer? Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var statusText = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            // TryParse also takes numbers, so "1" would pass as Found; the letter test refuses it.
            // It comes last because an empty text has already failed TryParse by then, which keeps
            // the index in range.
            if (statusText is null || !Enum.TryParse<LocalizationStatus>(statusText, out var status) || !Enum.IsDefined(status)
                || !char.IsLetter(statusText[0]))
                return null;
            var answer = new LocalizationAnswer
            {
                status = status,
                calculationSeconds = root.TryGetProperty("calculationSeconds", out var c) && c.ValueKind == JsonValueKind.Number
                                     && c.TryGetDouble(out var cs) && double.IsFinite(cs) ? cs : null,
                error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null,
            };
            // A missing or null list is no blocks.
            if (root.TryGetProperty("blocks", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                // Counted before unusable entries are dropped, so the filter's block limit applies
                // to what was sent: 70 entries with 10 usable still count as 70.
                answer.sentBlockCount = list.GetArrayLength();
                foreach (var b in list.EnumerateArray())
                {
                    if (b.ValueKind != JsonValueKind.Object) continue;
                    var id = b.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
                    var name = b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                    if (id.Length == 0 || Numbers(b, "position", 3) is not { } p || Numbers(b, "rotation", 4) is not { } r) continue;
                    var q = new Quaternion(r[0], r[1], r[2], r[3]);
                    // A rotation of near-zero length has no direction to normalise. The negated
                    // comparison also catches NaN.
                    if (!(q.Length() > 1e-6f)) continue;
                    answer.blocks.Add((id, name, new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(q)));
                }
            }
            return answer;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives exactly count finite floats or null; one bad element voids the whole array, so no pose
    /// is half filled.
    /// </summary>
    private static float[]? Numbers(JsonElement e, string name, int count)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var result = new float[count];
        var k = 0;
        foreach (var x in v.EnumerateArray())
        {
            // A number beyond float range, such as 1e39, can be read as infinity, hence the finite
            // test.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
            result[k++] = f;
        }
        return result;
    }
}
