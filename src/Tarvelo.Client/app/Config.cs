namespace Tarvelo.Client.App;

/// <summary>
/// The app's built-in defaults. The four positioning-service values are deployment configuration: they come
/// from the client's settings at start-up (<see cref="SetServiceDefaults"/>) and are empty until then.
/// </summary>
public static class Config
{
    /// <summary>The app's own UI and configuration content project.</summary>
    public const string mMainProjectName = "MainArt";

    /// <summary>32 lower-case hex characters.</summary>
    public static string mApiKey { get; private set; } = "";

    /// <summary>64 lower-case hex characters. A secret: never logged.</summary>
    public static string mApiSecret { get; private set; } = "";

    /// <summary>HTTPS base address of the positioning service.</summary>
    public static string mClsAddress { get; private set; } = "";

    /// <summary>32 lower-case hex characters.</summary>
    public static string mClsAppId { get; private set; } = "";

    public static void SetServiceDefaults(string apiKey, string apiSecret, string clsAddress, string clsAppId)
    {
        mApiKey = apiKey ?? "";
        mApiSecret = apiSecret ?? "";
        mClsAddress = clsAddress ?? "";
        mClsAppId = clsAppId ?? "";
    }
}
