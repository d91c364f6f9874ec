/*
 * Loads in two stages, first the bundle through AssetBundleManager and then the asset out of it,
 * polling each once per frame to pass on its progress. The request ends through Completed, with an
 * error text unless the asset was found, and asset stays null on failure.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Routines;

namespace OrvexManager;

/// <summary>Loads one asset from a project's bundle over frames: 0.8 of the progress is the bundle, the rest the asset.</summary>
public sealed class LoadAssetRequest : CustomAsyncOperation<LoadAssetRequest>
{
    public Object? asset { get; private set; }

    internal IEnumerator Load(string projectName, string bundleName, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(projectName) || string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName))
        {
            yield return new WaitForEndOfFrame();
            Completed(string.Format(CultureInfo.InvariantCulture, "项目名 bundle名 或 资源名为空! projectName:{0} bundleName:{1} assetName:{2} ", projectName, bundleName, assetName));
            yield break;
        }
        // The bundle is loaded under the joined name, so "shop" and "icons" give "shop_icons";
        // Record below takes the bare bundle name instead.
        var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", projectName, bundleName);
        var bundleLoad = AssetBundleManager.LoadAssetBundleAsync(projectName, key);
        while (bundleLoad is { isDone: false })
        {
            progress = bundleLoad.progress * 0.8f;
            yield return null;
        }
        // A null request also lands here, since the pattern fails on it; going on takes both a
        // bundle and an empty error.
        if (bundleLoad?.assetBundle is not { } bundle || !string.IsNullOrEmpty(bundleLoad.error))
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "加载AssetBundle:{0}/{1}出错:{2}", projectName, key, bundleLoad?.error));
            yield break;
        }
        progress = 0.8f;
        var load = bundle.LoadAssetAsync(assetName, type);
        while (!load.isDone)
        {
            // An asset half loaded gives 0.8 + 0.5 * 0.2 = 0.9.
            progress = 0.8f + load.progress * 0.2f;
            yield return null;
        }
        if (load.asset is { } found)
        {
            asset = found;
            AssetBundleManager.Record(projectName, bundleName, found);
            Completed();
        }
        else
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "资源{0}/{1}/{2}加载失败!", projectName, key, assetName));
        }
    }
}
