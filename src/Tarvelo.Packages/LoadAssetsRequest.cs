/*
 * Loads the bundle, then asks it for several assets in the way Kind selects, and publishes the
 * array once that load is done. Both waits yield the inner request itself instead of polling it,
 * so Load does not update progress along the way.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>Loads an asset with its sub-assets, or all assets of a bundle (optionally of a type), over frames.</summary>
public sealed class LoadAssetsRequest : CustomAsyncOperation<LoadAssetsRequest>
{
    /// <summary>
    /// Selects the bundle call in Load and decides whether an asset name is required.
    /// </summary>
    internal enum Kind
    {
        SubAssets,
        All,
        AllOfType,
    }

    public Object[]? assets { get; private set; }

    internal IEnumerator Load(string projectName, string bundleName, string assetName, Type? type, Kind kind)
    {
        // Only SubAssets needs an asset name; the other kinds do not use it, so an empty one
        // passes.
        if (string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(bundleName) || (kind == Kind.SubAssets && string.IsNullOrEmpty(assetName)))
        {
            yield return new WaitForEndOfFrame();
            Completed(kind == Kind.SubAssets
                ? string.Format(CultureInfo.InvariantCulture, "项目名 bundle名 或 资源名为空! projectName:{0} bundleName:{1} assetName:{2} ", projectName, bundleName, assetName)
                : string.Format(CultureInfo.InvariantCulture, "项目名 bundle名 或 资源名为空! projectName:{0} bundleName:{1} ", projectName, bundleName));
            yield break;
        }
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", projectName, bundleName);
        var bundleLoad = AssetBundleManager.LoadAssetBundleAsync(projectName, key);
        if (bundleLoad is not null) yield return bundleLoad;
        if (bundleLoad?.assetBundle is not { } bundle || !string.IsNullOrEmpty(bundleLoad.error))
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "加载AssetBundle:{0}/{1} 失败:{2}", projectName, key, bundleLoad?.error));
            yield break;
        }
        // Without a type, SubAssets and AllOfType fall back to Object; All ignores a type that is
        // given.
        var load = kind switch
        {
            Kind.SubAssets => bundle.LoadAssetWithSubAssetsAsync(assetName, type ?? typeof(Object)),
            Kind.AllOfType => bundle.LoadAllAssetsAsync(type ?? typeof(Object)),
            _ => bundle.LoadAllAssetsAsync(),
        };
        yield return load;
        var found = load.allAssets;
        // An empty result counts as a failure: AllOfType on a bundle with no asset of that type
        // ends with the error, and assets stays null.
        if (found.Length > 0)
        {
            assets = found;
            foreach (var a in found) AssetBundleManager.Record(projectName, bundleName, a);
            Completed();
        }
        else
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "资源{0}/{1}加载失败!", projectName, key));
        }
    }
}
