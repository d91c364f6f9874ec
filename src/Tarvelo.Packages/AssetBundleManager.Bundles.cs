using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

public static partial class AssetBundleManager
{
    /// <summary>Seconds between two passes of the sweep that unloads bundles whose handed-out assets were all released.</summary>
    public const float AutomaticResourceClearingTime = 600f;

    /// <summary>The package's state with the sweep running (it starts with the bundle tables).</summary>
    private static PackageState B
    {
        get
        {
            var s = S;
            if (!s.sweepStarted)
            {
                s.sweepStarted = true;
                RoutineStarter.Start(AutomaticResourceClearing());
            }
            return s;
        }
    }

    /// <summary>Project → bundle key → loaded bundle.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, AssetBundle>> AssetBundles => B.assetBundles;

    /// <summary>Project → short bundle name → assets handed out from it.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, Dictionary<object, object>>> BundleLoadedAssets => B.bundle_assets;

    /// <summary>The open dependency manifest bundle; replacing it closes the old one with its objects.</summary>
    public static AssetBundle? DependenceBundle
    {
        get => S.dependenceBundle;
        set
        {
            var s = S;
            if (s.dependenceBundle is { } old && !ReferenceEquals(old, value)) old.Unload(true);
            s.dependenceBundle = value;
            if (value is null) s.dependenceProjectName = "";
        }
    }

    internal static string BundleKey(string projectName, string bundleName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", projectName, bundleName).ToLowerInvariant();

    public static string GetAssetBundlePath(string projectName, string bundleName, string suffix) =>
        OrvexTools.LocalResPath(projectName, string.Format(CultureInfo.InvariantCulture, "{0}{1}", bundleName, suffix));

    /// <summary>A bundle path, or null when a name from content would not make a path inside the project folder.</summary>
    private static string? TryBundlePath(string projectName, string bundleName, string suffix)
    {
        try
        {
            return GetAssetBundlePath(projectName, bundleName, suffix);
        }
        catch (ArgumentException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Closes the open dependency manifest when it belongs to <paramref name="projectName"/>: after an install the
    /// file on disk may list other dependencies.
    /// </summary>
    internal static void ForgetDependencies(string projectName)
    {
        var s = S;
        if (s.dependenceBundle is not null && s.dependenceProjectName == projectName) DependenceBundle = null;
    }

    /// <summary>The keys of every bundle the bundle needs, direct and indirect, without file extension.</summary>
    public static string[] GetAssetBundleDependences(string projectName, string bundleName)
    {
        var s = S;
        if (s.dependenceBundle is not null && s.dependenceProjectName != projectName) DependenceBundle = null;
        if (s.dependenceBundle is null || !s.dependenceBundle)
        {
            s.dependenceBundle = null;
            var path = TryBundlePath(projectName, OrvexTools.GetCurrentPlatformName(), "");
            var opened = path is null ? null : LoadAssetBundle(path);
            if (opened is not null)
            {
                s.dependenceBundle = opened;
                s.dependenceProjectName = projectName;
            }
        }
        var manifest = s.dependenceBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest is null)
        {
            // Never keep a manifest bundle that gave no manifest: the next call tries the file again.
            if (s.dependenceBundle is not null) DependenceBundle = null;
            Debug.LogErrorFormat("加载AssetBundleManifest失败:{0}", projectName);
            return [];
        }
        var suffix = GetAssetBundleSuffix(projectName);
        return manifest.GetAllDependencies(bundleName + suffix).Select(d => StripSuffix(d, suffix)).ToArray();
    }

    private static string StripSuffix(string fileName, string suffix)
    {
        if (suffix.Length > 0) return fileName.EndsWith(suffix, StringComparison.Ordinal) ? fileName[..^suffix.Length] : fileName;
        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    public static bool IsLoadedAssetBundle(string projectName, string bundleName) =>
        B.assetBundles.TryGetValue(projectName, out var table) && table.ContainsKey(bundleName.ToLowerInvariant());

    /// <summary>Loads a bundle file; null when the file is missing or does not open (with an error line).</summary>
    public static AssetBundle? LoadAssetBundle(string bundle_path)
    {
        if (!File.Exists(bundle_path)) return null;
        var bundle = AssetBundle.LoadFromFile(bundle_path);
        if (bundle is null) Debug.LogErrorFormat("AssetBundle {0} 加载失败！", bundle_path);
        return bundle;
    }

    /// <summary>Loads a bundle (by key) with every bundle it needs; null when it is not there.</summary>
    public static AssetBundle? LoadAssetBundle(string projectName, string bundleName)
    {
        var s = B;
        var key = bundleName.ToLowerInvariant();
        var table = Table(s, projectName);
        var deps = GetAssetBundleDependences(projectName, key);
        if (table.TryGetValue(key, out var loaded))
        {
            TrackLoaded(s, table, projectName, key, loaded, deps);
            return loaded;
        }
        var suffix = GetAssetBundleSuffix(projectName);
        foreach (var dep in deps)
        {
            if (!table.TryGetValue(dep, out var depBundle))
            {
                var path = TryBundlePath(projectName, dep, suffix);
                depBundle = path is null ? null : LoadAssetBundle(path);
                if (depBundle is not null) table[dep] = depBundle;
            }
            AddDependencesBundles(depBundle, projectName, key, dep);
        }
        var own = TryBundlePath(projectName, key, suffix);
        var bundle = own is null ? null : LoadAssetBundle(own);
        if (bundle is null) return null;
        table[key] = bundle;
        DeleteDependencesBundles(bundle);
        return bundle;
    }

    /// <summary>A bundle asked for that is already loaded: it is now held in its own right; its dependents are noted.</summary>
    internal static void TrackLoaded(PackageState s, Dictionary<string, AssetBundle> table, string projectName, string key, AssetBundle loaded, string[] deps)
    {
        DeleteDependencesBundles(loaded);
        foreach (var dep in deps)
        {
            if (table.TryGetValue(dep, out var depBundle)) AddDependencesBundles(depBundle, projectName, key, dep);
            else Debug.LogWarningFormat("bundle:{0}:{1} 的依赖bundle:{2}未加载!", projectName, key, dep);
        }
    }

    internal static Dictionary<string, AssetBundle> Table(PackageState s, string projectName)
    {
        if (!s.assetBundles.TryGetValue(projectName, out var table))
        {
            table = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
            s.assetBundles[projectName] = table;
        }
        return table;
    }

    /// <summary>Starts (or joins) the load of a bundle file; null when the file is missing.</summary>
    public static AssetBundleCreateRequest? LoadAssetBundleAsync(string bundle_path)
    {
        var s = B;
        if (s.loading_assetbundle.TryGetValue(bundle_path, out var flying)) return flying;
        if (!File.Exists(bundle_path)) return null;
        AssetBundleCreateRequest load;
        try
        {
            load = AssetBundle.LoadFromFileAsync(bundle_path);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            Debug.LogErrorFormat("AssetBundle {0} 加载失败！", bundle_path);
            return null;
        }
        if (load.isDone) return load;
        s.loading_assetbundle[bundle_path] = load;
        RoutineStarter.Start(ForgetLoad(s, bundle_path, load));
        return load;
    }

    private static IEnumerator ForgetLoad(PackageState s, string path, AssetBundleCreateRequest load)
    {
        yield return load;
        if (s.loading_assetbundle.TryGetValue(path, out var held) && ReferenceEquals(held, load)) s.loading_assetbundle.Remove(path);
    }

    public static LoadAssetBundleRequest? LoadAssetBundleAsync(string projectName, string bundleName) =>
        ExecuteOnlyOnceAtATime("LoadAssetBundleAsync:" + projectName + bundleName, () =>
        {
            var request = new LoadAssetBundleRequest();
            RoutineStarter.Start(request.Load(projectName, bundleName));
            return request;
        });

    public static LoadAllAssetBundlesRequest? LoadAllAssetBundles(string projectName) =>
        ExecuteOnlyOnceAtATime("LoadAllAssetBundles:" + projectName, () =>
        {
            var request = new LoadAllAssetBundlesRequest();
            RoutineStarter.Start(request.Load(projectName));
            return request;
        });

    /// <summary>Unloads the bundle of a short name (with everything loaded from it) and the dependencies only it held.</summary>
    public static void UnLoadAssetBundle(string projectName, string bundleName) =>
        UnLoadAssetBundleInternal(projectName, BundleKey(projectName, bundleName));

    /// <summary>
    /// Unloads every bundle of the project and forgets what was handed out from them and which of them were
    /// held for others, so a later load starts clean.
    /// </summary>
    public static void UnLoadAllAssetBundles(string projectName, bool unloadAllLoadedObjects)
    {
        var s = B;
        if (!s.assetBundles.TryGetValue(projectName, out var table)) return;
        foreach (var bundle in table.Values)
        {
            s.depnecnce_deleted_bundles.Remove(bundle);
            s.dependence_assetbundles.Remove(bundle);
            bundle.Unload(unloadAllLoadedObjects);
        }
        table.Clear();
        s.bundle_assets.Remove(projectName);
    }

    /// <summary>Whether another loaded bundle of the project needs the bundle of this short name.</summary>
    public static bool IsHaveInUseAssetBundleDependence(string projectName, string bundleName)
    {
        var s = B;
        var key = BundleKey(projectName, bundleName);
        if (!s.assetBundles.TryGetValue(projectName, out var table)) return false;
        foreach (var other in table.Keys.ToArray())
        {
            if (other == key) continue;
            if (GetAssetBundleDependences(projectName, other).Contains(key, StringComparer.Ordinal)) return true;
        }
        return false;
    }

    internal static void AddDependencesBundles(AssetBundle? dependence, string projectName, string bundleName, string dependenceName)
    {
        var s = S;
        if (dependence is null || s.depnecnce_deleted_bundles.ContainsKey(dependence)) return;
        if (!s.dependence_assetbundles.TryGetValue(dependence, out var list))
        {
            list = new List<string>();
            s.dependence_assetbundles[dependence] = list;
        }
        var dependent = projectName + "/" + bundleName;
        if (!list.Contains(dependent)) list.Add(dependent);
    }

    internal static void RemoveDependencesBundles(AssetBundle? dependence, string projectName, string bundleName, string dependenceName)
    {
        var s = S;
        if (dependence is null || !s.dependence_assetbundles.TryGetValue(dependence, out var list)) return;
        list.Remove(projectName + "/" + bundleName);
        if (list.Count > 0) return;
        s.dependence_assetbundles.Remove(dependence);
        UnLoadAssetBundleInternal(projectName, dependenceName);
    }

    internal static void DeleteDependencesBundles(AssetBundle bundle)
    {
        var s = S;
        if (!s.dependence_assetbundles.Remove(bundle)) return;
        s.depnecnce_deleted_bundles[bundle] = bundle;
    }

    internal static void UnLoadAssetBundleInternal(string projectName, string bundleName)
    {
        var s = B;
        if (!s.assetBundles.TryGetValue(projectName, out var table) || !table.TryGetValue(bundleName, out var bundle)) return;
        s.depnecnce_deleted_bundles.Remove(bundle);
        bundle.Unload(true);
        table.Remove(bundleName);
        foreach (var dep in GetAssetBundleDependences(projectName, bundleName))
            if (table.TryGetValue(dep, out var depBundle)) RemoveDependencesBundles(depBundle, projectName, bundleName, dep);
    }

    /// <summary>Every 600 s: unloads the bundles whose handed-out assets were all released and nobody else needs.</summary>
    private static IEnumerator AutomaticResourceClearing()
    {
        var s = S;
        var toSweep = new List<(string project, string bundle)>();
        var swept = new List<(string project, string bundle)>();
        while (true)
        {
            toSweep.Clear();
            swept.Clear();
            foreach (var (project, bundles) in s.bundle_assets)
                foreach (var (bundle, assets) in bundles)
                    if (assets.Count == 0) toSweep.Add((project, bundle));
            foreach (var group in toSweep.GroupBy(e => e.project))
            {
                yield return null;
                foreach (var (project, bundle) in group)
                {
                    yield return null;
                    if (IsHaveInUseAssetBundleDependence(project, bundle)) continue;
                    UnLoadAssetBundle(project, bundle);
                    swept.Add((project, bundle));
                }
            }
            foreach (var (project, bundle) in swept)
                if (s.bundle_assets.TryGetValue(project, out var bundles) && bundles.TryGetValue(bundle, out var assets) && assets.Count == 0)
                    bundles.Remove(bundle);
            yield return new WaitForSecondsRealtime(AutomaticResourceClearingTime);
        }
    }
}
