using Tarvelo.Engine.Assets.Serialization;

namespace Tarvelo.Engine.Tests.Assets;

/// <summary>Names and resolves assets from a fixed table, standing in for a bundle in tree tests.</summary>
internal sealed class TestAssets : IAssetNamer, IAssetResolver
{
    private readonly Dictionary<string, Object> mByName = new();

    public T Add<T>(T asset) where T : Object
    {
        mByName[asset.name] = asset;
        return asset;
    }

    public AssetReference? NameAsset(Object asset) =>
        mByName.ContainsValue(asset) ? new AssetReference(asset.name, asset.GetType().FullName!) : null;

    public Object? ResolveAsset(AssetReference reference, Type expected) =>
        mByName.TryGetValue(reference.Name, out var o) && expected.IsInstanceOfType(o) ? o : null;
}
