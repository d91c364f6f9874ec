using System.Collections;
using Tarvelo.Engine.Core;

namespace OrvexManager;

/// <summary>
/// The package system's facade: profiles and initialisation, shared requests, version sources, device records.
/// All state belongs to the current engine context.
/// </summary>
public static partial class AssetBundleManager
{
    private const string NotInitialised = "AssetBundleManager 没有初始化!请调用 AssetBundleManager.InitializeAsync() 进行初始化!";

    private static PackageState S => PackageState.Current;

    public static bool isInited => S.isInited;

    public static Profile[] profiles => S.profiles;

    /// <summary>Bounds on text bodies and archive contents; from the profile file once initialised.</summary>
    public static PackageLimits limits
    {
        get => S.limits;
        set => S.limits = value ?? new PackageLimits();
    }

    /// <summary>The installed composer of server URLs; null until initialisation (or until one is set).</summary>
    public static IServerFilePath? ServerFilePath => S.serverFilePath;

    internal static Dictionary<string, object?> async_cache => S.async_cache;

    /// <summary>Reads the profile file once; concurrent callers share the request. Null once initialised.</summary>
    public static InitializeRequest? InitializeAsync() =>
        ExecuteOnlyOnceAtATime<InitializeRequest>("Initialize", () =>
        {
            if (S.isInited) return null;
            var request = new InitializeRequest();
            RoutineStarter.Start(request.Initialize());
            return request;
        });

    internal static void CompleteInitialisation(Profile[] loaded, PackageLimits limits)
    {
        var s = S;
        s.profiles = loaded;
        s.limits = limits;
        s.isInited = true;
        if (GetProfile("") is { useDefaultGetProjectVersion: true }) s.getProjectVersion = typeof(GetProjectVersionDefault);
        s.serverFilePath = new DefaultServerFilePath();
        // Nothing installs before initialisation ends, so no staging folder or archive can be in use yet.
        ArchiveInstall.RemoveLeftoverInstalls(Application.persistentDataPath, OrvexTools.GetCurrentPlatformName());
    }

    /// <summary>
    /// The profile that governs a project: the first whose ProjectName is the name, else the first named
    /// "Default" (null when there is none).
    /// </summary>
    /// <exception cref="InvalidOperationException">The package is not initialised.</exception>
    public static Profile? GetProfile(string projectName)
    {
        var s = S;
        if (!s.isInited) throw new InvalidOperationException(NotInitialised);
        if (!string.IsNullOrEmpty(projectName))
            foreach (var p in s.profiles)
                if (p.ProjectName == projectName) return p;
        foreach (var p in s.profiles)
            if (p.name == "Default") return p;
        return null;
    }

    public static void SetServerFilePath(IServerFilePath serverFilePath) => S.serverFilePath = serverFilePath;

    /// <summary>Points a project's profiles (all profiles for an empty name) at another server, now or once initialised.</summary>
    public static void SetProjectUpdateUrl(string url, string projectName)
    {
        if (S.isInited)
        {
            SetProfileUrl(url, projectName);
            return;
        }
        var init = InitializeAsync();
        if (init is null) SetProfileUrl(url, projectName);
        else init.completed += _ => SetProfileUrl(url, projectName);
    }

    public static void SetProfileUrl(string url, string projectName)
    {
        foreach (var p in S.profiles)
            if (string.IsNullOrEmpty(projectName) || p.ProjectName == projectName) p.url = url;
    }

    /// <summary>
    /// Returns the request running under <paramref name="key"/>, or makes one with <paramref name="execute"/> and
    /// keeps it under the key until a routine sees it done (one frame when there is none).
    /// </summary>
    public static T? ExecuteOnlyOnceAtATime<T>(string key, Func<T?> execute) where T : class
    {
        var cache = S.async_cache;
        if (cache.TryGetValue(key, out var running)) return running as T;
        var result = execute();
        cache[key] = result;
        RoutineStarter.Start(WaitForOperation(result as Tarvelo.Engine.Routines.IWaitable, () => cache.Remove(key)));
        return result;
    }

    public static IEnumerator WaitForOperation(Tarvelo.Engine.Routines.IWaitable? operation, Action? onFinsh)
    {
        if (operation is null) yield return null;
        else yield return operation;
        onFinsh?.Invoke();
    }
}
