using System.Text.Encodings.Web;
using System.Text.Json;

namespace OrvexManager;

/// <summary>How the package reads and writes its JSON files: public fields by their exact names, enums as numbers.</summary>
internal static class PackageJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // Release notes are Chinese; keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
