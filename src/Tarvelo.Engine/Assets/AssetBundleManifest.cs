using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>One bundle of a project in its manifest: file name, direct dependencies (file names) and content hash.</summary>
[Serializable]
public sealed class AssetBundleManifestEntry
{
    public string bundle = "";
    public List<string> dependencies = new();
    public string hash = "";
}

/// <summary>
/// The dependency list of a project's bundles, stored as the asset "AssetBundleManifest" in the bundle named
/// after the platform folder. Names are bundle file names (key plus suffix).
/// </summary>
public sealed class AssetBundleManifest : Core.Object
{
    public const string AssetName = "AssetBundleManifest";

    [SerializeField] private List<AssetBundleManifestEntry> mBundles = new();

    public AssetBundleManifest() => name = AssetName;

    /// <summary>Adds or replaces a bundle's record; bundles are kept sorted by name for stable files.</summary>
    public void Set(string bundle, IEnumerable<string> dependencies, string hash = "")
    {
        mBundles.RemoveAll(b => b.bundle == bundle);
        mBundles.Add(new AssetBundleManifestEntry
        {
            bundle = bundle,
            dependencies = dependencies.Where(d => d != bundle).Distinct().OrderBy(d => d, StringComparer.Ordinal).ToList(),
            hash = hash,
        });
        mBundles.Sort((a, b) => string.CompareOrdinal(a.bundle, b.bundle));
    }

    public string[] GetAllAssetBundles() => mBundles.Select(b => b.bundle).ToArray();

    public string[] GetDirectDependencies(string assetBundleName) =>
        Find(assetBundleName)?.dependencies.ToArray() ?? Array.Empty<string>();

    public string GetAssetBundleHash(string assetBundleName) => Find(assetBundleName)?.hash ?? "";

    /// <summary>
    /// Every bundle the named bundle needs, directly or through others, each once. A dependency comes after the
    /// bundles it needs itself (so loading in this order never waits), and siblings keep their sorted order.
    /// A cycle does not loop; the bundle itself is never listed.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { Find(assetBundleName)?.bundle ?? assetBundleName };
        void Visit(string bundle)
        {
            foreach (var dep in Find(bundle)?.dependencies ?? new List<string>())
            {
                if (!visited.Add(dep)) continue;
                Visit(dep);
                result.Add(dep);
            }
        }
        Visit(assetBundleName);
        return result.ToArray();
    }

    private AssetBundleManifestEntry? Find(string bundle) =>
        mBundles.Find(b => b.bundle == bundle) ??
        mBundles.Find(b => string.Equals(b.bundle, bundle, StringComparison.OrdinalIgnoreCase));
}
