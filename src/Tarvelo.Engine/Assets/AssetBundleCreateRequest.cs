using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Assets;

/// <summary>A bundle file load in progress; <see cref="assetBundle"/> is null when it failed (see <c>error</c>).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Progress is the share of the file read so far; 1 only once the bundle is open.</summary>
    internal void SetReadProgress(float fraction) => progress = Math.Min(fraction, 0.99f);

    internal void Finish(AssetBundle? bundle, string error)
    {
        assetBundle = bundle;
        if (bundle is null && error.Length == 0) error = "AssetBundle load failed";
        Complete(error);
    }
}
