using System.Text.RegularExpressions;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The names a photo may have: a letter or digit, then letters, digits, '.', '_' or '-', at most 128 in all.
/// No separator, no "..", no leading dot, so a name never leaves the photo folder and never hides a temp file.
/// </summary>
public static partial class PhotoNames
{
    public const int MaxLength = 128;

    [GeneratedRegex(@"\A[A-Za-z0-9][A-Za-z0-9._-]{0,127}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Rule();

    public static bool IsValid(string? name) => name is not null && name.Length <= MaxLength && Rule().IsMatch(name);

    /// <summary>The media type a photo is served with, by its extension.</summary>
    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".gif" => "image/gif",
        ".webp" => "image/webp",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };
}
