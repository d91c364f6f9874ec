namespace Tarvelo.Platform.Gallery;

/// <summary>Checks on album and file names, which come from callers and must stay one plain name inside the gallery.</summary>
public static class GalleryNames
{
    /// <summary>Why <paramref name="name"/> cannot be an album or file name, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)) return "the name holds \"..\"";
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':') return "the name holds a path separator";
            if (char.IsControl(c)) return "the name holds a control character";
        }
        if (name.Length > 200) return "the name is too long";
        return null;
    }

    /// <summary>"name.ext", then "name (1).ext", "name (2).ext" … for the <paramref name="n"/>-th taken name.</summary>
    public static string Numbered(string name, int n)
    {
        if (n == 0) return name;
        var ext = Path.GetExtension(name);
        var stem = name[..^ext.Length];
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1}){2}", stem, n, ext);
    }
}
