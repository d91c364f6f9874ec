using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Desktop;

/// <summary>The client's settings for this run: the settings file, then the command line over it.</summary>
internal static class DesktopSettings
{
    public const string FileName = "client-settings.json";

    /// <summary>
    /// Where the settings file is when no --settings is given: directly inside the data folder, never in one of
    /// its subfolders (clearing the cache deletes those).
    /// </summary>
    public static string DefaultPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// Reads the settings file (a missing default file gives the defaults), made owner-only first, and applies
    /// the options.
    /// </summary>
    /// <exception cref="FileNotFoundException">A file named with --settings does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not valid settings.</exception>
    public static ClientSettings Load(DesktopOptions o)
    {
        var path = o.SettingsPath is null ? DefaultPath : Path.GetFullPath(o.SettingsPath);
        if (o.SettingsPath is not null && !File.Exists(path)) throw new FileNotFoundException($"no settings file at {path}", path);
        if (SettingsFile.Tighten(path) is { } warning) Debug.LogWarning(warning);
        return Override(ClientSettings.Load(path), o);
    }

    public static ClientSettings Override(ClientSettings s, DesktopOptions o)
    {
        if (o.ServerUrl is { } server) s.server = server.OriginalString;
        if (o.Mode is { } mode) s.mode = mode;
        if (o.AppType is { } appType) s.appType = appType;
        if (o.Dev) s.dev = true;
        if (o.LogFile is { } logFile) s.logFile = Path.GetFullPath(logFile);
        return s;
    }
}
