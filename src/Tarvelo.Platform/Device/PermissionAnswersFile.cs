using System.Text.Json;
using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Device;

/// <summary>
/// The stand-in device's remembered prompt answers: a JSON object of full permission names to "Granted" or
/// "DeniedForGood". A plain refusal is not kept, as a phone asks again after one.
/// </summary>
internal static class PermissionAnswersFile
{
    public static IReadOnlyDictionary<string, PermissionState> Read(string path)
    {
        var answers = new Dictionary<string, PermissionState>(StringComparer.Ordinal);
        if (!File.Exists(path)) return answers;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<PermissionState>(p.Value.GetString(), out var s) && Kept(s))
                    answers[p.Name] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file forgets the answers: the prompts come again, nothing is granted unasked.
            Debug.LogWarning($"Permission answers in {path} could not be read ({e.Message}); asking again");
            answers.Clear();
        }
        return answers;
    }

    public static void Write(string path, IReadOnlyDictionary<string, PermissionState> states)
    {
        var kept = states.Where(s => Kept(s.Value)).OrderBy(s => s.Key, StringComparer.Ordinal)
            .ToDictionary(s => s.Key, s => s.Value.ToString());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Written beside and renamed over, so a stop half way leaves the previous answers whole.
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(kept, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Permission answers could not be kept in {path}: {e.Message}");
        }
    }

    private static bool Kept(PermissionState s) => s is PermissionState.Granted or PermissionState.DeniedForGood;
}
