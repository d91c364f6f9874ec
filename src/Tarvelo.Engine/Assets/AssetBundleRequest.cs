using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Assets;

/// <summary>An asset load from a bundle in progress: <see cref="asset"/> is the first result, <see cref="allAssets"/> all.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    public Core.Object? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public Core.Object[] allAssets { get; private set; } = Array.Empty<Core.Object>();

    internal void Finish(Core.Object[] assets, string error)
    {
        allAssets = assets;
        Complete(error);
    }
}
