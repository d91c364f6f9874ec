using System.Text;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Writes one bundle file from assets in memory. Every added asset is recorded as belonging to this bundle, so
/// references to it from any bundle built afterwards name it; references to assets of other bundles become
/// the bundle's <see cref="dependencies"/>. The same assets give the same bytes, whatever order they were added in.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly List<(string name, string sub, Core.Object asset)> mAssets = new();
    private readonly List<(string name, IReadOnlyList<GameObject> roots)> mScenes = new();
    private readonly SortedSet<string> mDependencies = new(StringComparer.Ordinal);

    public AssetBundleBuilder(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        this.bundleName = bundleName;
    }

    /// <summary>The name written into the bundle: its file name, key plus suffix.</summary>
    public string bundleName { get; }

    /// <summary>Other bundles that the built assets refer to (filled by <see cref="Build"/>).</summary>
    public IReadOnlyCollection<string> dependencies => mDependencies;

    /// <summary>Adds a main asset (a prefab template is a <see cref="GameObject"/>) under its own name or <paramref name="name"/>.</summary>
    public void Add(Core.Object asset, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        name ??= asset.name;
        mAssets.Add((name, "", asset));
        AssetOrigins.Set(asset, new AssetReference(name, TypeRegistry.NameOf(asset.GetType()), bundleName));
    }

    /// <summary>Adds an asset that belongs to main asset <paramref name="mainName"/> (a sprite of a sheet).</summary>
    public void AddSubAsset(string mainName, Core.Object asset, string? subName = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        subName ??= asset.name;
        mAssets.Add((mainName, subName, asset));
        AssetOrigins.Set(asset, new AssetReference(mainName, TypeRegistry.NameOf(asset.GetType()), bundleName, subName));
    }

    /// <summary>Adds a scene made of <paramref name="roots"/> (objects built detached, as the tree reader makes them).</summary>
    public void AddScene(string sceneName, IReadOnlyList<GameObject> roots) => mScenes.Add((sceneName, roots));

    public byte[] Build(IAssetNamer? namer = null)
    {
        var local = new LocalNamer(this, namer ?? AssetOrigins.Namer);
        mDependencies.Clear();
        var entries = new List<(string name, string sub, string type, BundleEntryKind kind, byte[] meta, byte[] blob)>();
        foreach (var (name, sub, asset) in mAssets)
        {
            string meta;
            var blob = Array.Empty<byte>();
            if (asset is GameObject go) meta = SerializedTree.WritePrefab(go, local);
            else
            {
                meta = SerializedTree.WriteAssetFields(asset, local);
                if (asset is IAssetPayload payload) blob = payload.SavePayload();
            }
            entries.Add((name, sub, TypeRegistry.NameOf(asset.GetType()), BundleEntryKind.Asset, Encoding.UTF8.GetBytes(meta), blob));
        }
        foreach (var (name, roots) in mScenes)
            entries.Add((name, "", "Scene", BundleEntryKind.Scene, Encoding.UTF8.GetBytes(SerializedTree.WriteScene(roots, local, name)), Array.Empty<byte>()));
        entries.Sort((a, b) =>
        {
            var c = a.kind.CompareTo(b.kind);
            if (c == 0) c = string.CompareOrdinal(a.name, b.name);
            if (c == 0) c = string.CompareOrdinal(a.sub, b.sub);
            if (c == 0) c = string.CompareOrdinal(a.type, b.type);
            return c;
        });
        return BundleFile.Write(bundleName, entries);
    }

    /// <summary>Writes references to this bundle's own assets without a bundle name and notes the others.</summary>
    private sealed class LocalNamer : IAssetNamer
    {
        private readonly AssetBundleBuilder mOwner;
        private readonly IAssetNamer mInner;

        public LocalNamer(AssetBundleBuilder owner, IAssetNamer inner)
        {
            mOwner = owner;
            mInner = inner;
        }

        public AssetReference? NameAsset(Core.Object asset)
        {
            if (mInner.NameAsset(asset) is not { } r) return null;
            if (r.Bundle.Length == 0 || r.Bundle == mOwner.bundleName) return r with { Bundle = "" };
            mOwner.mDependencies.Add(r.Bundle);
            return r;
        }
    }
}
