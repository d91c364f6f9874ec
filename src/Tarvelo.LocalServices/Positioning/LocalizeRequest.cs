using System.Numerics;
using System.Text.Json;

namespace Tarvelo.LocalServices.Positioning;

/// <summary>
/// One localization request as read from its body. <see cref="Parse"/> refuses text that is not a request at
/// all; values that are present but unusable (a number that is not finite, a zero quaternion) are kept in
/// <see cref="Problem"/>, so that the request is still authenticated before it is refused.
/// </summary>
internal sealed class LocalizeRequest
{
    public string AppId { get; private init; } = "";
    public string ApiKey { get; private init; } = "";
    public string Site { get; private init; } = "";
    public long Timestamp { get; private init; }
    public Vector3 Position { get; private init; }

    /// <summary>The camera's rotation, normalised.</summary>
    public Quaternion Rotation { get; private init; } = Quaternion.Identity;

    public string Tracking { get; private init; } = "";
    public bool Remote { get; private init; }

    /// <summary>Why the camera values cannot be used, or null.</summary>
    public string? Problem { get; private init; }

    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">JSON, but not the shape of a request.</exception>
    public static LocalizeRequest Parse(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
        if (!root.TryGetProperty("camera", out var camera) || camera.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("\"camera\" is missing");
        string? problem = null;
        var p = Numbers(camera, "position", 3, ref problem);
        var r = Numbers(camera, "rotation", 4, ref problem);
        var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (problem is null)
        {
            var length = rotation.Length();
            if (!(length > 1e-6f) || !float.IsFinite(length)) problem = "camera rotation is a zero quaternion";
            else rotation = Quaternion.Normalize(rotation);
        }
        if (!root.TryGetProperty("timestamp", out var ts) || ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out var timestamp))
            throw new InvalidDataException("\"timestamp\" must be whole milliseconds");
        return new LocalizeRequest
        {
            AppId = Text(root, "appId"),
            ApiKey = Text(root, "apiKey"),
            Site = Text(root, "site"),
            Timestamp = timestamp,
            Position = new Vector3(p[0], p[1], p[2]),
            Rotation = rotation,
            Tracking = root.TryGetProperty("tracking", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
            Remote = root.TryGetProperty("remote", out var rm) && rm.ValueKind == JsonValueKind.True,
            Problem = problem,
        };
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"\"{name}\" must be text");

    private static float[] Numbers(JsonElement e, string name, int count, ref string? problem)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"camera \"{name}\" must be {count} numbers");
        var result = new float[count];
        var i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"camera \"{name}\" must be {count} numbers");
            // A number too large for a float reads as infinity: present, but not usable.
            var f = n.TryGetDouble(out var d) ? (float)d : float.PositiveInfinity;
            if (!double.IsFinite(d) || !float.IsFinite(f)) problem ??= $"camera \"{name}\" holds a number that is not finite";
            result[i++] = float.IsFinite(f) ? f : 0;
        }
        return result;
    }
}
