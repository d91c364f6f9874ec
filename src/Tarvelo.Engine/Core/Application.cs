using System.Reflection;

namespace Tarvelo.Engine.Core;

/// <summary>The running application: its folders, version, platform, quitting and the system browser.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.Application;

    /// <summary>Writable folder that survives restarts; it exists once read.</summary>
    public static string persistentDataPath => S.persistentDataPath;

    /// <summary>The read-only data folder that ships with the app.</summary>
    public static string streamingAssetsPath => S.streamingAssetsPath;

    public static string version => S.version;

    /// <summary>
    /// The version a build of <paramref name="assembly"/> reports as <see cref="version"/> when it is the entry
    /// assembly; readable before any run exists.
    /// </summary>
    public static string VersionOf(Assembly assembly) =>
        ApplicationState.CleanVersion(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    public static string platformFolderName => S.platformFolderName;
    public static string platform => S.platform;
    public static string productName => S.productName;
    public static string companyName => S.companyName;
    public static string deviceModel => S.deviceModel;
    public static bool isPlaying => S.isPlaying;
    public static NetworkReachability internetReachability => S.internetReachability;

    public static int targetFrameRate
    {
        get => EngineContext.Current.Time.targetFrameRate;
        set => EngineContext.Current.Time.targetFrameRate = value;
    }

    /// <summary>Asks the host to stop after the current frame; <see cref="quitting"/> runs once.</summary>
    public static void Quit() => S.Quit();

    /// <summary>Opens an absolute http or https URL in the system browser; false (and a warning) for anything else.</summary>
    public static bool OpenURL(string url) => S.OpenURL(url);

    public static event Action? quitting
    {
        add => S.quitting += value;
        remove => S.quitting -= value;
    }

    /// <summary>Every log line of the current context, on the main thread: (text, stack trace, type).</summary>
    public static event Action<string, string, LogType>? logMessageReceived
    {
        add => EngineContext.Current.Log.messageReceived += value;
        remove => EngineContext.Current.Log.messageReceived -= value;
    }
}
