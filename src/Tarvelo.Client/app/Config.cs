using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// The app's built-in defaults. The four positioning-service values are deployment configuration: they come
/// from the client's settings at start-up (<see cref="SetServiceDefaults"/>), belong to that run, and are empty
/// until then.
/// </summary>
public static class Config
{
    /// <summary>The app's own UI and configuration content project.</summary>
    public const string mMainProjectName = "MainArt";

    private static readonly RunLocal<ServiceDefaults> sRun = new(() => new ServiceDefaults(), nameof(Config));

    /// <summary>32 lower-case hex characters.</summary>
    public static string mApiKey => sRun.Value.apiKey;

    /// <summary>64 lower-case hex characters. A secret: never logged.</summary>
    public static string mApiSecret => sRun.Value.apiSecret;

    /// <summary>HTTPS base address of the positioning service.</summary>
    public static string mClsAddress => sRun.Value.clsAddress;

    /// <summary>32 lower-case hex characters.</summary>
    public static string mClsAppId => sRun.Value.clsAppId;

    public static void SetServiceDefaults(string apiKey, string apiSecret, string clsAddress, string clsAppId)
    {
        var run = sRun.Value;
        run.apiKey = apiKey ?? "";
        run.apiSecret = apiSecret ?? "";
        run.clsAddress = clsAddress ?? "";
        run.clsAppId = clsAppId ?? "";
    }

    private sealed class ServiceDefaults
    {
        public string apiKey = "", apiSecret = "", clsAddress = "", clsAppId = "";
    }
}
