namespace Tarvelo.LocalServices.Files;

/// <summary>Maps a raw request target to a file inside the package root, or refuses it.</summary>
public sealed class PackagePaths
{
    private readonly string mRoot;

    public PackagePaths(string root)
    {
        var full = Path.GetFullPath(root);
        mRoot = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    public string Root => mRoot;

    /// <summary>
    /// The full path for the part of the target after the route prefix, or null when it would leave the root.
    /// Containment is checked on the fully decoded and resolved path, so "%2e%2e", "%2f" and "%5c" cannot escape.
    /// </summary>
    public string? Resolve(string rawRelative)
    {
        var q = rawRelative.IndexOfAny(['?', '#']);
        if (q >= 0) rawRelative = rawRelative[..q];
        var decoded = Uri.UnescapeDataString(rawRelative);
        if (decoded.Length == 0 || decoded.Contains('\0')) return null;
        // A backslash is a separator somewhere; treat it as one everywhere.
        decoded = decoded.Replace('\\', '/');
        if (decoded.Contains(':')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(mRoot + decoded);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return full.StartsWith(mRoot, StringComparison.Ordinal) && full.Length > mRoot.Length ? full : null;
    }
}
