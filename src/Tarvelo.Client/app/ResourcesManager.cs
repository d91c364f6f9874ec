using System.Collections;
using OrvexManager;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>
/// The one place the app's own code loads assets through: built-in resources by path (optionally cached) and
/// package assets forwarded to the package manager with the app's bundle naming.
/// </summary>
public sealed class ResourcesManager : MonoSingleton<ResourcesManager>
{
    /// <summary>Kind of built-in resource.</summary>
    public enum ResType
    {
        UI = 0,
    }

    /// <summary>Kind of packaged asset; each names one bundle of a project.</summary>
    public enum AssetType
    {
        UI = 0,
        Config = 1,
        ARContent = 2,
    }

    public delegate void Handle(Object? obj);

    public const string UI_FOLDER = "prefabs/ui/";

    /// <summary>Built-in resources loaded with caching on; a miss is cached as null so it is looked up once.</summary>
    public readonly Dictionary<string, Object?> mResourceList = new(StringComparer.Ordinal);

    /// <summary>Sprites cut from packaged sheets, under project/bundle/asset/sprite.</summary>
    public readonly Dictionary<string, Sprite> mSpriteList = new(StringComparer.Ordinal);

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    // ---- built-in resources ----

    public static string GetResourcePath(string name, ResType resType) => resType == ResType.UI ? UI_FOLDER + name : "";

    public Object? LoadLocalAsset(string assetName, ResType resType, Handle? handle, bool isCache)
    {
        var path = GetResourcePath(assetName, resType);
        if (!mResourceList.TryGetValue(path, out var asset))
        {
            asset = Resources.Load(path);
            if (isCache) mResourceList[path] = asset;
            if (asset is null) Logger.LogError("ResourcesLoad错误，找不到对应资源：" + path);
        }
        handle?.Invoke(asset);
        return asset;
    }

    public IEnumerator LoadAssetAsync(string assetName, ResType resType, Handle? handle, bool isCache)
    {
        var path = GetResourcePath(assetName, resType);
        if (mResourceList.TryGetValue(path, out var cached))
        {
            handle?.Invoke(cached);
            yield break;
        }
        var request = Resources.LoadAsync(path);
        yield return request;
        var asset = request.asset;
        if (asset is null) Logger.LogError("ResourcesLoad错误，找不到对应资源：" + path);
        else if (isCache) mResourceList[path] = asset;
        handle?.Invoke(asset);
    }

    public T? ResourcesLoad<T>(string path, bool isCache) where T : Object
    {
        if (!mResourceList.TryGetValue(path, out var asset))
        {
            asset = Resources.Load(path);
            if (isCache) mResourceList[path] = asset;
            if (asset is null) Debug.LogError("ResourcesLoad错误，找不到对应资源：" + path);
        }
        return asset as T;
    }

    public T? ResourcesLoadByTypeAndName<T>(ResType type, string name, bool isCache) where T : Object =>
        ResourcesLoad<T>(GetResourcePath(name, type), isCache);

    // ---- packaged assets ----

    public static string GetAssetPath(AssetType assetType) => assetType switch
    {
        AssetType.UI => "ui",
        AssetType.Config => "configs",
        AssetType.ARContent => "arprefabs",
        _ => "",
    };

    public Object? LoadAssetBundleAsset(string project, string bundleName, string assetName, Type type) =>
        AssetBundleManager.LoadAsset(project, bundleName, assetName, type);

    public T? LoadAssetBundleAsset<T>(string project, string bundleName, string assetName) where T : Object =>
        AssetBundleManager.LoadAsset<T>(project, bundleName, assetName);

    public T? LoadAssetBundleAsset<T>(string project, AssetType assetType, string assetName) where T : Object =>
        AssetBundleManager.LoadAsset<T>(project, GetAssetPath(assetType), assetName);

    public LoadAssetRequest LoadAssetBundleAsync(string project, string bundleName, string assetName, Type type) =>
        AssetBundleManager.LoadAssetAsync(project, bundleName, assetName, type);

    public LoadAssetRequest LoadAssetBundleAsync<T>(string project, string bundleName, string assetName) where T : Object =>
        AssetBundleManager.LoadAssetAsync<T>(project, bundleName, assetName);

    /// <summary>A routine for the caller to start: loads the asset, then hands it (or null) to <paramref name="handle"/>.</summary>
    public IEnumerator LoadAssetBundleAsync<T>(string project, string bundleName, string assetName, Handle? handle) where T : Object
    {
        var request = AssetBundleManager.LoadAssetAsync<T>(project, bundleName, assetName);
        yield return request;
        handle?.Invoke(request.asset as T);
    }

    public IEnumerator LoadAssetBundleAsync<T>(string project, AssetType assetType, string assetName, Handle? handle) where T : Object =>
        LoadAssetBundleAsync<T>(project, GetAssetPath(assetType), assetName, handle);

    public T? LoadARProjectAssetBundleAsset<T>(string bundleName, string assetName) where T : Object
    {
        var project = CurrentProjectName(bundleName, assetName);
        return project is null ? null : LoadAssetBundleAsset<T>(project, bundleName, assetName);
    }

    public LoadAssetRequest? LoadARProjectAssetBundleAsync<T>(string bundleName, string assetName) where T : Object
    {
        var project = CurrentProjectName(bundleName, assetName);
        return project is null ? null : LoadAssetBundleAsync<T>(project, bundleName, assetName);
    }

    /// <summary>The current experience's package project, or null (with an error line) when there is none.</summary>
    private static string? CurrentProjectName(string bundleName, string assetName)
    {
        var info = UserData.Instance.mCurProjectInfo;
        if (info is null)
        {
            Logger.LogError("当前项目为空，无法加载：" + bundleName + "/" + assetName);
            return null;
        }
        var name = info.mOSSInfo?.projectAssetName;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>
    /// A sprite of a packaged sheet. The first ask for a sheet caches all its sprites, so the sheet is read once;
    /// callers ask for sheet sprites only through here.
    /// </summary>
    public Sprite? LoadSpriteAsset(string project, string bundleName, string assetName, string spriteName)
    {
        var key = SpriteKey(project, bundleName, assetName, spriteName);
        if (mSpriteList.TryGetValue(key, out var cached)) return cached;
        var sprites = AssetBundleManager.LoadAssetWithSubAssets<Sprite>(project, bundleName, assetName);
        if (sprites is null) return null;
        Sprite? wanted = null;
        foreach (var s in sprites)
        {
            mSpriteList[SpriteKey(project, bundleName, assetName, s.name)] = s;
            if (wanted is null && string.Equals(s.name, spriteName, StringComparison.Ordinal)) wanted = s;
        }
        return wanted;
    }

    private static string SpriteKey(string project, string bundle, string asset, string sprite) =>
        project + "/" + bundle + "/" + asset + "/" + sprite;

    /// <summary>Releases assets nothing references any more; the caches stay as they are.</summary>
    public void UnLoadAllCache()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
