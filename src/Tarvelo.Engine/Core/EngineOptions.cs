namespace Tarvelo.Engine.Core;

/// <summary>What a host sets up before the first frame.</summary>
public sealed class EngineOptions
{
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 1080;

    /// <summary>Writable folder that survives restarts; null picks the user's data folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only data that ships with the app; null picks "BuiltIn" beside the program.</summary>
    public string? BuiltInDataPath { get; init; }

    /// <summary>
    /// Where preferences are kept; null puts "playerprefs.json" directly in the persistent data folder (never in
    /// one of its subfolders, which clearing the cache deletes).
    /// </summary>
    public string? PreferencesFile { get; init; }

    public string ProductName { get; init; } = "Tarvelo";
    public string CompanyName { get; init; } = "Tarvelo";
    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>Echo every line, not only warnings and errors, to standard error: standard output is the caller's.</summary>
    public bool EchoLogToStandardError { get; init; }

    /// <summary>False on hosts without a display; set by the host.</summary>
    public bool HasDisplay { get; init; }
}
