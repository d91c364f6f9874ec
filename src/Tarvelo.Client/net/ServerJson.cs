using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvelo.Client.Net;

/// <summary>
/// Reads and writes the server records by field name, exactly as spelled (no naming policy, case-sensitive).
/// A key that is absent or null leaves the field at its default; unknown keys are ignored; a value of the
/// wrong type or a repeated key makes the whole reply unparsable.
/// </summary>
public static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The body text of a request record, its fields in declaration order.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses a reply; false (and no record) when the text is not a record of this shape.</summary>
    public static bool TryParse<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            // A repeated key makes a reply ambiguous: unparsable.
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (node is null) return false;
            DropNulls(node);
            record = node.Deserialize<T>(Options);
            return record is not null;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A null value means "not given": removing it lets the field keep its default. A null list entry is no entry.
    private static void DropNulls(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Where(p => p.Value is null).Select(p => p.Key).ToList()) o.Remove(key);
                foreach (var (_, value) in o) DropNulls(value!);
                break;
            case JsonArray a:
                for (var i = a.Count - 1; i >= 0; i--)
                {
                    if (a[i] is null) a.RemoveAt(i);
                    else DropNulls(a[i]!);
                }
                break;
        }
    }
}
