using System.Runtime.CompilerServices;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>
/// Remembers which bundle (or built-in path) and name each loaded or packed asset has, so a saved reference to
/// it can be written as bundle + name. Entries go away with their objects.
/// </summary>
public static class AssetOrigins
{
    private static readonly ConditionalWeakTable<Core.Object, StrongBox<AssetReference>> sTable = new();

    public static void Set(Core.Object asset, AssetReference origin) => sTable.AddOrUpdate(asset, new StrongBox<AssetReference>(origin));

    public static AssetReference? Get(Core.Object asset) => sTable.TryGetValue(asset, out var box) ? box.Value : null;

    /// <summary>A namer that answers from the recorded origins.</summary>
    public static IAssetNamer Namer { get; } = new OriginNamer();

    private sealed class OriginNamer : IAssetNamer
    {
        public AssetReference? NameAsset(Core.Object asset) => Get(asset);
    }
}
