using Tarvelo.Client.App;

namespace Tarvelo.Desktop;

/// <summary>
/// The settings file on disk. It holds keys (the geocoder's secret among them), so on Unix it is written readable
/// by its owner only, as the preferences are, and a file found open to others is closed down when it is read.
/// </summary>
internal static class SettingsFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Makes an existing file owner-only. A file the app may not change (another user's) is still read: the
    /// returned warning says so; null when there is nothing to say.
    /// </summary>
    public static string? Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return null;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the settings file {path} is open to other users and could not be made owner-only ({e.Message}); reading it anyway";
        }
    }

    /// <summary>Writes the settings atomically (a new owner-only temp file, flushed, moved over the old one).</summary>
    public static void Write(string path, ClientSettings settings)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        // Never write into whatever is at the temp name (a stale file or a link): start a new one.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            // The create mode passes through the umask; set it outright before a key is written.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                writer.Write(settings.ToJson());
        }
        File.Move(temp, path, overwrite: true);
    }
}
