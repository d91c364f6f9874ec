using Tarvelo.Engine.Assets.Serialization;

namespace Tarvelo.Engine.Assets;

/// <summary>
/// Copies an asset for Instantiate through its saved form: the same fields and bulk data, references to other
/// assets kept pointing at the same objects.
/// </summary>
internal static class AssetCopier
{
    public static T Copy<T>(T source) where T : Core.Object, new()
    {
        var table = new Dictionary<string, Core.Object>(StringComparer.Ordinal);
        var identity = new Identity(table);
        var copy = new T { name = source.name };
        SerializedTree.ReadAssetFields(copy, SerializedTree.WriteAssetFields(source, identity), identity, source.name);
        if (source is IAssetPayload from && copy is IAssetPayload to) to.LoadPayload(from.SavePayload());
        return copy;
    }

    private sealed class Identity : IAssetNamer, IAssetResolver
    {
        private readonly Dictionary<string, Core.Object> mTable;

        public Identity(Dictionary<string, Core.Object> table) => mTable = table;

        public AssetReference? NameAsset(Core.Object asset)
        {
            var key = "#" + mTable.Count;
            mTable[key] = asset;
            return new AssetReference(key, "");
        }

        public Core.Object? ResolveAsset(AssetReference reference, Type expected) =>
            mTable.TryGetValue(reference.Name, out var o) ? o : null;
    }
}
