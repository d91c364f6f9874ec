namespace Tarvelo.Engine.Core;

/// <summary>
/// Small typed settings that survive restarts. Each value keeps its type: reading a key as another type gives
/// the default. Every change is on disk when the call returns.
/// </summary>
public static class PlayerPrefs
{
    private static PreferencesStore S => EngineContext.Current.Application.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.TryGetInt(Key(key), out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => S.TryGetFloat(Key(key), out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") => S.TryGetString(Key(key), out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => S.Set(Key(key), value);

    public static void SetFloat(string key, float value) => S.Set(Key(key), value);

    public static void SetString(string key, string value) => S.Set(Key(key), value ?? "");

    public static bool HasKey(string key) => S.HasKey(Key(key));

    public static void DeleteKey(string key) => S.Delete(Key(key));

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the values again (each change is already written; this retries after a failed write).</summary>
    public static void Save() => S.Save();

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
