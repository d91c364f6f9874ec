using System.Net;
using Tarvelo.Client.Account;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.App;

/// <summary>Hands the client's settings to the parts that read them and builds the first scene's objects.</summary>
public static class ClientStartup
{
    /// <summary>
    /// Applies settings to the current run: service defaults, cipher keys, the device stand-in, and the
    /// network report for a server on this machine (reachable without any outside network).
    /// </summary>
    public static void Apply(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var p = settings.positioning;
        Config.SetServiceDefaults(p.apiKey, p.apiSecret, p.clsAddress, p.clsAppId);
        RSAHelper.SetKeyPair(settings.crypto.rsaPublicKeyPem, settings.crypto.rsaPrivateKeyPem);
        NativePlugin.Configure(settings.device);
        if (IsLoopback(settings.server))
            EngineContext.Current.Application.internetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Places the root component, configured from <paramref name="settings"/> before it wakes. Developer builds
    /// (<see cref="ClientSettings.dev"/>) also get the log overlay, the console and the FPS label.
    /// </summary>
    public static GameManager BuildFirstScene(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var go = new GameObject("GameManager");
        // Inactive while the settings go in: the start-up runs when it wakes.
        go.SetActive(false);
        var root = go.AddComponent<GameManager>();
        root.mAppType = settings.appType;
        root.mGameMode = settings.mode;
        root.mServer = settings.server;
        root.mAllowNonEifRemote = settings.allowNonEifRemote;
        go.SetActive(true);

        if (settings.dev)
        {
            _ = LogSystem.Instance;
            ConsoleSelf.CreateInstance();
            new GameObject("ShowFPS").AddComponent<ShowFPS>();
        }
        return root;
    }

    /// <summary>The engine log goes to a file only when the settings name one; the caller closes it at exit.</summary>
    public static LogFileWriter? StartLogFile(ClientSettings settings) =>
        string.IsNullOrWhiteSpace(settings.logFile) ? null : new LogFileWriter(settings.logFile);

    public static bool IsLoopback(string? server)
    {
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri)) return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
