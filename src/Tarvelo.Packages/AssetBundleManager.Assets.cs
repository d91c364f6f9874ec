/*
 * Loads assets, sub-assets, whole bundles and scenes for a project, and lets callers give them
 * back one at a time. The overloads without a bundle name ask the asset map for it, then pass on
 * to the fuller overload, which opens the bundle through BundleFor. What the synchronous loads
 * hand out is filed in the shared bundle_assets record, by project, then bundle, then object
 * reference; scenes are filed once they count as loaded. UnloadAsset works that record backwards:
 * it asks the map for the bundle again, drops the entry, and unloads the bundle when nothing holds
 * it. A load must therefore be recorded under the same bundle name that the map gives.
 */
using System.Globalization;
using System.Reflection;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Scenes;

namespace OrvexManager;

public static partial class AssetBundleManager
{
    // ---- choosing the bundle ----

    /// <summary>The mapped bundle of the asset, else the one the caller named.</summary>
    private static string ChooseBundle(string projectName, string bundleName, string assetName, Type type)
    {
        // Without both names the map cannot be asked, so the caller's bundle name comes back
        // unchanged, even when it is empty.
        if (string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(assetName)) return bundleName;
        var mapped = GetBundleName(projectName, assetName, type);
        // The map wins over the caller: asked for "ui" when the map says "common", this gives
        // "common". Only an empty answer from the map leaves "ui" standing.
        return mapped.Length > 0 ? mapped : bundleName;
    }

    /// <summary>The mapped bundle of the asset; "" (with an error line) when the map does not know it.</summary>
    private static string LookUpBundle(string projectName, string assetName, Type type)
    {
        // Empty names skip the map but end in the same error line as an unknown asset, so callers
        // need only test for an empty result.
        var mapped = string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(assetName) ? "" : GetBundleName(projectName, assetName, type);
        if (mapped.Length == 0) Debug.LogErrorFormat("bundleName 查询失败: assetName: {0} type:{1}", assetName, type.FullName);
        return mapped;
    }

    /// <summary>
    /// Project "game" and bundle "ui" give "game_ui". LoadAssetBundle takes this joined key, while
    /// bundle_assets and UnLoadAssetBundle are given the two names separately.
    /// </summary>
    private static string Key(string projectName, string bundleName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", projectName, bundleName);

    internal static void Record(string projectName, string bundleName, object? asset)
    {
        // Null, and an engine Object that tests as false, are ignored, so the load methods can
        // pass their result here unchecked.
        if (asset is null || asset is Object o && !o) return;
        var s = B;
        if (!s.bundle_assets.TryGetValue(projectName, out var bundles))
        {
            bundles = new Dictionary<string, Dictionary<object, object>>(StringComparer.Ordinal);
            s.bundle_assets[projectName] = bundles;
        }
        if (!bundles.TryGetValue(bundleName, out var assets))
        {
            // Entries are compared by reference, so two distinct objects that count as equal are
            // held and released separately.
            assets = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            bundles[bundleName] = assets;
        }
        // This is a set, not a counter: loading the same object twice leaves one entry, and a
        // single UnloadAsset removes it.
        assets.TryAdd(asset, asset);
    }

    /// <summary>
    /// An empty project or bundle name gives null without trying a load; callers treat null as
    /// "nothing to load from".
    /// </summary>
    private static AssetBundle? BundleFor(string projectName, string bundleName) =>
        string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(bundleName) ? null : LoadAssetBundle(projectName, Key(projectName, bundleName));

    // ---- single assets ----

    public static Object? LoadAsset(string projectName, string bundleName, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        bundleName = ChooseBundle(projectName, bundleName, assetName, type);
        var asset = BundleFor(projectName, bundleName)?.LoadAsset(assetName, type);
        // Filed under the chosen name, not the one passed in, because UnloadAsset will search
        // under the mapped bundle.
        Record(projectName, bundleName, asset);
        return asset;
    }

    public static T? LoadAsset<T>(string projectName, string bundleName, string assetName) where T : Object =>
        LoadAsset(projectName, bundleName, assetName, typeof(T)) as T;

    public static Object? LoadAsset(string projectName, string assetName, Type type)
    {
        var bundle = LookUpBundle(projectName, assetName, type);
        // The fuller overload asks the map a second time through ChooseBundle, so the name found
        // here is also its fallback.
        return bundle.Length == 0 ? null : LoadAsset(projectName, bundle, assetName, type);
    }

    public static T? LoadAsset<T>(string projectName, string assetName) where T : Object => LoadAsset(projectName, assetName, typeof(T)) as T;

    public static LoadAssetRequest LoadAssetAsync(string projectName, string bundleName, string assetName, Type type)
    {
        bundleName = ChooseBundle(projectName, bundleName, assetName, type);
        var request = new LoadAssetRequest();
        // The request is returned straight away and its Load routine does the work, so a non-null
        // request does not mean that the asset was found.
        RoutineStarter.Start(request.Load(projectName, bundleName, assetName, type));
        return request;
    }

    public static LoadAssetRequest LoadAssetAsync<T>(string projectName, string bundleName, string assetName) where T : Object =>
        LoadAssetAsync(projectName, bundleName, assetName, typeof(T));

    /// <summary>
    /// Null means the map does not know the asset and no routine was started; check for it before
    /// waiting on the result.
    /// </summary>
    public static LoadAssetRequest? LoadAssetAsync(string projectName, string assetName, Type type)
    {
        var bundle = LookUpBundle(projectName, assetName, type);
        return bundle.Length == 0 ? null : LoadAssetAsync(projectName, bundle, assetName, type);
    }

    public static LoadAssetRequest? LoadAssetAsync<T>(string projectName, string assetName) where T : Object =>
        LoadAssetAsync(projectName, assetName, typeof(T));

    // ---- sub-assets ----

    public static Object[]? LoadAssetWithSubAssets(string projectName, string bundleName, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        bundleName = ChooseBundle(projectName, bundleName, assetName, type);
        var bundle = BundleFor(projectName, bundleName);
        if (bundle is null) return null;
        var assets = bundle.LoadAssetWithSubAssets(assetName, type);
        // Each distinct element gets its own entry, and any entry still left keeps UnloadAsset
        // from unloading the bundle.
        foreach (var a in assets) Record(projectName, bundleName, a);
        return assets;
    }

    /// <summary>
    /// The untyped overload has recorded its whole array before this filter runs, so elements
    /// dropped here are still held in the record. The null test is needed because ArrayCast throws
    /// on null.
    /// </summary>
    public static T[]? LoadAssetWithSubAssets<T>(string projectName, string bundleName, string assetName) where T : Object =>
        LoadAssetWithSubAssets(projectName, bundleName, assetName, typeof(T)) is { } all ? ArrayCast<T>(all) : null;

    public static Object[]? LoadAssetWithSubAssets(string projectName, string assetName, Type type)
    {
        var bundle = LookUpBundle(projectName, assetName, type);
        return bundle.Length == 0 ? null : LoadAssetWithSubAssets(projectName, bundle, assetName, type);
    }

    public static T[]? LoadAssetWithSubAssets<T>(string projectName, string assetName) where T : Object =>
        LoadAssetWithSubAssets(projectName, assetName, typeof(T)) is { } all ? ArrayCast<T>(all) : null;

    public static LoadAssetsRequest LoadAssetWithSubAssetsAsync(string projectName, string bundleName, string assetName, Type type)
    {
        bundleName = ChooseBundle(projectName, bundleName, assetName, type);
        var request = new LoadAssetsRequest();
        RoutineStarter.Start(request.Load(projectName, bundleName, assetName, type, LoadAssetsRequest.Kind.SubAssets));
        return request;
    }

    public static LoadAssetsRequest LoadAssetWithSubAssetsAsync<T>(string projectName, string bundleName, string assetName) where T : Object =>
        LoadAssetWithSubAssetsAsync(projectName, bundleName, assetName, typeof(T));

    public static LoadAssetsRequest? LoadAssetWithSubAssetsAsync(string projectName, string assetName, Type type)
    {
        var bundle = LookUpBundle(projectName, assetName, type);
        return bundle.Length == 0 ? null : LoadAssetWithSubAssetsAsync(projectName, bundle, assetName, type);
    }

    public static LoadAssetsRequest? LoadAssetWithSubAssetsAsync<T>(string projectName, string assetName) where T : Object =>
        LoadAssetWithSubAssetsAsync(projectName, assetName, typeof(T));

    // ---- whole bundles ----

    public static Object[]? LoadAllAssets(string projectName, string bundleName) => LoadAllAssets(projectName, bundleName, null);

    /// <summary>All assets of the bundle; with a type, only those of exactly that type.</summary>
    public static Object[]? LoadAllAssets(string projectName, string bundleName, Type? type)
    {
        var bundle = BundleFor(projectName, bundleName);
        if (bundle is null) return null;
        // Filtering comes before recording, so only the objects actually returned hold the bundle.
        // The map is not consulted, since the caller's bundle name is the request itself.
        var assets = type is null ? bundle.LoadAllAssets() : ArrayCast(bundle.LoadAllAssets(type), type);
        foreach (var a in assets) Record(projectName, bundleName, a);
        return assets;
    }

    /// <summary>All assets of the bundle that are a <typeparamref name="T"/>, derived types included.</summary>
    public static T[]? LoadAllAssets<T>(string projectName, string bundleName) where T : Object
    {
        var bundle = BundleFor(projectName, bundleName);
        if (bundle is null) return null;
        var assets = ArrayCast<T>(bundle.LoadAllAssets(typeof(T)));
        foreach (var a in assets) Record(projectName, bundleName, a);
        return assets;
    }

    public static LoadAssetsRequest LoadAllAssetsAsync(string projectName, string bundleName) => LoadAllAssetsAsync(projectName, bundleName, null);

    public static LoadAssetsRequest LoadAllAssetsAsync(string projectName, string bundleName, Type? type)
    {
        var request = new LoadAssetsRequest();
        // No single asset is wanted, hence the empty name; a null type selects Kind.All, any other
        // type Kind.AllOfType.
        RoutineStarter.Start(request.Load(projectName, bundleName, "", type, type is null ? LoadAssetsRequest.Kind.All : LoadAssetsRequest.Kind.AllOfType));
        return request;
    }

    public static LoadAssetsRequest LoadAllAssetsAsync<T>(string projectName, string bundleName) where T : Object =>
        LoadAllAssetsAsync(projectName, bundleName, typeof(T));

    // ---- scenes ----

    private sealed class LoadedScene
    {
        /// <summary>
        /// Wrapping gives each recorded load a reference of its own in the reference-keyed record,
        /// and lets UnloadAsset tell a scene from other objects.
        /// </summary>
        public LoadedScene(Scene scene) => this.scene = scene;
        public Scene scene { get; }
        public string name => scene.name;
    }

    private static void RecordScene(string projectName, string bundleName, string sceneName)
    {
        // A scene that is not loaded at this moment is skipped without a message, so the call has
        // to come after loading has finished.
        if (SceneManager.GetSceneByName(sceneName) is { isLoaded: true } scene) Record(projectName, bundleName, new LoadedScene(scene));
    }

    public static void LoadScene(string projectName, string bundleName, string sceneName, LoadSceneMode mode)
    {
        // Unlike LoadAsset, an empty bundle name stops here even if the map knows the scene; the
        // overload without a bundle name covers that case.
        if (string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(sceneName)) return;
        bundleName = ChooseBundle(projectName, bundleName, sceneName, typeof(Scene));
        // The bundle is opened before SceneManager is asked for the scene by name; if it cannot be
        // had, no scene load is attempted.
        if (BundleFor(projectName, bundleName) is null) return;
        SceneManager.LoadScene(sceneName, mode);
        RecordScene(projectName, bundleName, sceneName);
    }

    public static void LoadScene(string projectName, string sceneName, LoadSceneMode mode)
    {
        var bundle = LookUpBundle(projectName, sceneName, typeof(Scene));
        if (bundle.Length > 0) LoadScene(projectName, bundle, sceneName, mode);
    }

    public static AsyncOperation? LoadSceneAsync(string projectName, string bundleName, string sceneName, LoadSceneMode mode)
    {
        if (string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(sceneName)) return null;
        bundleName = ChooseBundle(projectName, bundleName, sceneName, typeof(Scene));
        if (BundleFor(projectName, bundleName) is null) return null;
        var load = SceneManager.LoadSceneAsync(sceneName, mode);
        // The caller and this routine share one operation: the caller may wait on it while the
        // routine records the scene afterwards.
        RoutineStarter.Start(RecordWhenLoaded(load, projectName, bundleName, sceneName));
        return load;
    }

    public static AsyncOperation? LoadSceneAsync(string projectName, string sceneName, LoadSceneMode mode)
    {
        var bundle = LookUpBundle(projectName, sceneName, typeof(Scene));
        return bundle.Length == 0 ? null : LoadSceneAsync(projectName, bundle, sceneName, mode);
    }

    private static System.Collections.IEnumerator RecordWhenLoaded(AsyncOperation load, string projectName, string bundleName, string sceneName)
    {
        // Recording before the operation completes would find the scene not loaded and leave it
        // out of the record.
        yield return load;
        RecordScene(projectName, bundleName, sceneName);
    }

    // ---- releasing ----

    /// <summary>Forgets a handed-out asset; unloads its bundle once nothing handed out from it is left and no loaded bundle needs it.</summary>
    public static void UnloadAsset(string projectName, object? asset)
    {
        if (asset is null) return;
        // Objects of other types are read by reflection; one without a public "name" property
        // yields null and is ignored below.
        var name = asset switch
        {
            Object o => o.name,
            LoadedScene scene => scene.name,
            _ => asset.GetType().GetProperty("name", BindingFlags.Public | BindingFlags.Instance)?.GetValue(asset) as string,
        };
        if (string.IsNullOrEmpty(name)) return;
        // Scenes are looked up as typeof(Scene), the type LoadScene chose the bundle with; other
        // assets use their runtime type, not the type requested at load.
        var type = asset is LoadedScene ? typeof(Scene) : asset.GetType();
        var bundle = string.IsNullOrEmpty(projectName) ? "" : GetBundleName(projectName, name, type);
        if (bundle.Length == 0)
        {
            Debug.LogErrorFormat("查询bundleName失败:projectName:{0} asset:{1} type:{2},请确认资源是否通过AssetBundleManager加载?\n" +
                "<color=red>*注:如果资源是通过AssetBundleManager加载,仍然报错,请确认该资源是否为子资源!子资源不能卸载,请卸载其所在的主资源!</color>",
                projectName, name, type.FullName);
            return;
        }
        var s = B;
        // Remove is false for an object that is not on record, so releasing the same asset twice
        // does nothing the second time.
        if (!s.bundle_assets.TryGetValue(projectName, out var bundles) || !bundles.TryGetValue(bundle, out var assets) || !assets.Remove(asset)) return;
        // With two assets on record, the first release leaves a count of 1 and stops here; the
        // second reaches 0 and goes on unless a dependent bundle is in use.
        if (assets.Count > 0 || IsHaveInUseAssetBundleDependence(projectName, bundle)) return;
        bundles.Remove(bundle);
        UnLoadAssetBundle(projectName, bundle);
    }

    // ---- array filters ----

    /// <summary>The elements whose exact type is <paramref name="type"/>, in order.</summary>
    /// <exception cref="ArgumentNullException">"objects is null!"</exception>
    public static Object[] ArrayCast(Object[] objects, Type type)
    {
        if (objects is null) throw new ArgumentNullException(nameof(objects), "objects is null!");
        // Asked for a base type, this drops instances of derived types, which the generic version
        // keeps; null elements are dropped too.
        return objects.Where(o => o is not null && o.GetType() == type).ToArray();
    }

    /// <summary>The elements that are a <typeparamref name="T"/> (derived types too), in order.</summary>
    /// <exception cref="ArgumentNullException">"objects is null!"</exception>
    public static T[] ArrayCast<T>(Object[] objects) where T : Object
    {
        if (objects is null) throw new ArgumentNullException(nameof(objects), "objects is null!");
        // OfType skips nulls and elements of other types, where a plain cast would throw on a
        // mismatch.
        return objects.OfType<T>().ToArray();
    }
}
