using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarvelo.Engine.Core;

/// <summary>
/// Application services of one engine context: data folders, version and platform names, quitting, opening
/// web pages, network reachability and the preferences store. <see cref="Application"/> reads the current one.
/// </summary>
public sealed class ApplicationState
{
    private const string PreferencesFileName = "playerprefs.json";
    // Enumerating interfaces reads the system's tables; pages that poll every frame get a recent answer.
    private const long ReachabilityCacheMilliseconds = 2000;

    private readonly EngineOptions mOptions;
    private string? mPersistentDataPath;
    private bool mPersistentDataPathCreated;
    private string mStreamingAssetsPath;
    private PreferencesStore? mPreferences;
    private NetworkReachability mCachedReachability;
    private long mReachabilityCheckedAt = long.MinValue;

    public ApplicationState(EngineOptions options)
    {
        mOptions = options;
        mPersistentDataPath = options.PersistentDataPath is { } p ? Path.GetFullPath(p) : null;
        mStreamingAssetsPath = Path.GetFullPath(options.BuiltInDataPath ?? Path.Combine(AppContext.BaseDirectory, "BuiltIn"));
        version = Application.VersionOf(Assembly.GetEntryAssembly() ?? typeof(ApplicationState).Assembly);
        platformFolderName = OperatingSystem.IsWindows() ? "StandaloneWindows"
            : OperatingSystem.IsMacOS() ? "StandaloneOSX"
            : "StandaloneLinux64";
        platform = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    }

    /// <summary>
    /// Writable folder that survives restarts (created on first use): the host's choice, else
    /// &lt;local application data&gt;/Tarvelo/&lt;product name&gt;.
    /// </summary>
    public string persistentDataPath
    {
        get
        {
            var path = PersistentRoot;
            if (!mPersistentDataPathCreated)
            {
                Directory.CreateDirectory(path);
                mPersistentDataPathCreated = true;
            }
            return path;
        }
        set
        {
            mPersistentDataPath = Path.GetFullPath(value);
            mPersistentDataPathCreated = false;
        }
    }

    /// <summary>The read-only data that ships with the app (profile, built-in layouts, scene files).</summary>
    public string streamingAssetsPath
    {
        get => mStreamingAssetsPath;
        set => mStreamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// The preferences file: the host's choice, else directly inside <see cref="persistentDataPath"/> (never in a
    /// subfolder: clearing the cache deletes those). Fixed once preferences were first used.
    /// </summary>
    public string preferencesPath =>
        mPreferences?.path
        ?? (mOptions.PreferencesFile is { } f ? Path.GetFullPath(f) : Path.Combine(PersistentRoot, PreferencesFileName));

    /// <summary>Dotted decimal version of the program ("1.4.2"); tests and hosts may set another.</summary>
    public string version { get; set; }

    /// <summary>Folder name of this platform in content and bundle paths.</summary>
    public string platformFolderName { get; set; }

    public string platform { get; }
    public string productName => mOptions.ProductName;
    public string companyName => mOptions.CompanyName;
    public string deviceModel => RuntimeInformation.OSDescription;
    public bool isPlaying => true;

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool isQuitRequested { get; private set; }

    /// <summary>Raised once, when quitting is first asked for.</summary>
    public event Action? quitting;

    /// <summary>Forces what <see cref="internetReachability"/> reports (settings, tests); null asks the machine.</summary>
    public NetworkReachability? internetReachabilityOverride { get; set; }

    /// <summary>
    /// The local network when any working non-loopback interface exists, else nothing. A desktop has no
    /// carrier network, so that value only comes from <see cref="internetReachabilityOverride"/>.
    /// </summary>
    public NetworkReachability internetReachability
    {
        get
        {
            if (internetReachabilityOverride is { } forced) return forced;
            var now = Environment.TickCount64;
            if (mReachabilityCheckedAt == long.MinValue || now - mReachabilityCheckedAt >= ReachabilityCacheMilliseconds)
            {
                mCachedReachability = AskMachine();
                mReachabilityCheckedAt = now;
            }
            return mCachedReachability;
        }
    }

    /// <summary>
    /// Starts the browser for a URL that has already been checked; returns whether it started. Replaceable so
    /// tests see the exact process that would be started.
    /// </summary>
    public Func<ProcessStartInfo, bool> urlLauncher { get; set; } = StartProcess;

    public void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        Handlers.Raise(quitting);
    }

    /// <summary>
    /// Opens an absolute http or https URL in the system browser. Anything else is refused with a warning. The
    /// URL goes to the browser launcher as one argument, never through a shell.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!TryCheckUrl(url, out var checkedUrl))
        {
            Debug.LogWarning($"OpenURL refused \"{url}\": only absolute http and https addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        start.ArgumentList.Add(checkedUrl);
        try
        {
            if (urlLauncher(start)) return true;
            Debug.LogWarning($"OpenURL: the browser did not start for {checkedUrl}");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"OpenURL: could not start {start.FileName} for {checkedUrl}: {e.Message}");
        }
        return false;
    }

    private string PersistentRoot => mPersistentDataPath ??= DefaultPersistentDataPath(productName);

    internal PreferencesStore Preferences => mPreferences ??= new PreferencesStore(preferencesPath);

    /// <summary>An absolute http(s) URL with a host and no spaces or control characters, in escaped form.</summary>
    internal static bool TryCheckUrl(string? url, out string checkedUrl)
    {
        checkedUrl = "";
        if (string.IsNullOrEmpty(url)) return false;
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        checkedUrl = uri.AbsoluteUri;
        return true;
    }

    /// <summary>
    /// The leading dotted-decimal part of an informational version: "1.2.3+abc" and "1.2.3-beta" read "1.2.3";
    /// anything without one reads "0.0.0".
    /// </summary>
    internal static string CleanVersion(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        var s = informational.Trim();
        var plus = s.IndexOf('+');
        if (plus >= 0) s = s[..plus];
        var end = 0;
        while (end < s.Length && (char.IsAsciiDigit(s[end]) || (s[end] == '.' && end > 0 && s[end - 1] != '.'))) end++;
        var v = s[..end].TrimEnd('.');
        return v.Length == 0 ? "0.0.0" : v;
    }

    private static string DefaultPersistentDataPath(string productName)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath(); // no home folder (service accounts, bare containers)
        var invalid = Path.GetInvalidFileNameChars();
        var folder = string.Concat(productName.Select(c => Array.IndexOf(invalid, c) >= 0 ? '_' : c));
        if (folder.Length == 0 || folder is "." or "..") folder = "Tarvelo";
        return Path.GetFullPath(Path.Combine(root, "Tarvelo", folder));
    }

    private static NetworkReachability AskMachine()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException)
        {
            // Not allowed to look: report no network rather than pretend there is one.
        }
        return NetworkReachability.NotReachable;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p is not null;
    }
}
