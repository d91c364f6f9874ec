namespace OrvexManager;

/// <summary>
/// The one check for names that come from the server or from content before they become paths or URLs.
/// Project names and versions are a single segment; file names may be relative paths whose every segment is
/// non-empty, not "." or "..", free of "\" and ":", and which stay inside the project folder.
/// </summary>
public static class PackageNames
{
    public static bool IsSegment(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return true;
    }

    public static bool IsFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
            if (!IsSegment(segment)) return false;
        return true;
    }

    /// <summary>True when <paramref name="fileName"/> is a valid file name that resolves inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string fileName)
    {
        if (!IsFileName(fileName)) return false;
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    public static string CheckSegment(string? name, string what)
    {
        if (!IsSegment(name)) throw new ArgumentException($"非法的{what}:{name}");
        return name!;
    }

    public static string CheckFileName(string? name)
    {
        if (!IsFileName(name)) throw new ArgumentException($"非法的文件名:{name}");
        return name!;
    }

    public static string EscapeSegment(string name) => Uri.EscapeDataString(CheckSegment(name, "名称"));

    public static string EscapePath(string fileName) =>
        string.Join('/', CheckFileName(fileName).Split('/').Select(Uri.EscapeDataString));
}
