/*
 * Brings a bundle into the project's table in PackageState, dependencies first, then the bundle
 * itself. Load runs as a routine and gives up control while it waits, so other loads can change
 * the same table in between, and names are looked up again after each wait. A dependency that
 * fails ends the request before the bundle's own file is opened.
 */
using System.Collections;
using System.Globalization;
using Tarvelo.Engine.Assets;

namespace OrvexManager;

/// <summary>Loads one bundle (by key) with every bundle it needs, over frames.</summary>
public sealed class LoadAssetBundleRequest : CustomAsyncOperation<LoadAssetBundleRequest>
{
    public AssetBundle? assetBundle { get; private set; }

    internal IEnumerator Load(string projectName, string bundleName)
    {
        var s = PackageState.Current;
        // The table is searched and filled under the lower-cased name, so "UI_Main" and "ui_main"
        // share one entry.
        var key = bundleName.ToLowerInvariant();
        var table = AssetBundleManager.Table(s, projectName);
        var deps = AssetBundleManager.GetAssetBundleDependences(projectName, key);
        var count = deps.Length;
        if (table.TryGetValue(key, out var loaded))
        {
            assetBundle = loaded;
            AssetBundleManager.TrackLoaded(s, table, projectName, key, loaded, deps);
            Completed();
            yield break;
        }
        var suffix = AssetBundleManager.GetAssetBundleSuffix(projectName);
        for (var i = 0; i < count; i++)
        {
            var dep = deps[i];
            if (table.TryGetValue(dep, out var depBundle))
            {
                AssetBundleManager.AddDependencesBundles(depBundle, projectName, key, dep);
                continue;
            }
            var path = PathOf(projectName, dep, suffix);
            var load = path is null ? null : AssetBundleManager.LoadAssetBundleAsync(path);
            while (load is { isDone: false })
            {
                // Each dependency and the bundle itself get an equal share: with three
                // dependencies, the second one half loaded gives (0.5 + 1) / 4 = 0.375.
                progress = (load.progress + i) / (count + 1);
                yield return null;
            }
            // A null path, a null request and a load without a bundle all end here; dependencies
            // entered earlier stay in the table.
            if (load?.assetBundle is not { } got)
            {
                Completed(string.Format(CultureInfo.InvariantCulture, "AssetBundle:{0}加载失败!", path ?? dep));
                yield break;
            }
            // Another load may have entered the same file while this one waited: keep the first.
            if (!table.TryGetValue(dep, out var entered)) table[dep] = entered = got;
            AssetBundleManager.AddDependencesBundles(entered, projectName, key, dep);
        }
        var own = PathOf(projectName, key, suffix);
        var main = own is null ? null : AssetBundleManager.LoadAssetBundleAsync(own);
        while (main is { isDone: false })
        {
            progress = (main.progress + count) / (count + 1);
            yield return null;
        }
        if (main?.assetBundle is not { } bundle)
        {
            Completed(string.Format(CultureInfo.InvariantCulture, "AssetBundle:{0}加载失败!", own ?? key));
            yield break;
        }
        // Another load of this bundle may have finished during the wait; taking its instance keeps
        // the table and assetBundle on the same object.
        if (table.TryGetValue(key, out var first)) bundle = first;
        AssetBundleManager.DeleteDependencesBundles(bundle);
        table[key] = bundle;
        assetBundle = bundle;
        Completed();
    }

    /// <summary>
    /// Turns an ArgumentException into null, so Load ends with its own failure message, which then
    /// names the key in place of the path.
    /// </summary>
    private static string? PathOf(string projectName, string key, string suffix)
    {
        try
        {
            return AssetBundleManager.GetAssetBundlePath(projectName, key, suffix);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
