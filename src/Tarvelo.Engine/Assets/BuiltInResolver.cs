using Tarvelo.Engine.Assets.Serialization;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Resolves references in built-in files (resources, scene files): a path beside the referring file first,
/// then from the built-in folder's root; a reference that names a bundle looks in that loaded bundle.
/// </summary>
internal sealed class BuiltInResolver : IAssetResolver
{
    private readonly string mFolder;

    /// <param name="folder">The referring file's folder, relative to the built-in root ("" for the root).</param>
    public BuiltInResolver(string folder) => mFolder = folder.Replace('\\', '/').Trim('/');

    public Core.Object? ResolveAsset(AssetReference r, Type expected)
    {
        if (r.Bundle.Length > 0)
        {
            var bundle = AssetSystem.Current.FindBundleByName(r.Bundle);
            if (bundle is null) return null;
            return r.SubName.Length == 0
                ? bundle.LoadAsset(r.Name, expected)
                : bundle.LoadAssetWithSubAssets(r.Name, expected).FirstOrDefault(a => a.name == r.SubName);
        }
        var candidates = mFolder.Length > 0 ? new[] { mFolder + "/" + r.Name, r.Name } : new[] { r.Name };
        foreach (var path in candidates)
        {
            if (r.SubName.Length == 0)
            {
                if (Resources.Load(path, expected) is { } found) return found;
                continue;
            }
            if (Resources.LoadAll<Core.Object>(path).FirstOrDefault(a => a.name == r.SubName && expected.IsInstanceOfType(a)) is { } sub)
                return sub;
        }
        return null;
    }
}
