using Tarvelo.Engine.Routines;

namespace Tarvelo.Engine.Assets;

/// <summary>A bundle file load in progress; <see cref="assetBundle"/> is null when it failed (see <c>error</c>).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private volatile float mRead;

    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    // Progress is the share of the file read so far: the reading thread reports it, and the main thread
    // publishes it once a frame so that progress only moves between frames.
    internal void ReportRead(float fraction) => mRead = Math.Min(fraction, 0.99f);

    internal void PublishProgress()
    {
        if (!isDone) progress = mRead;
    }

    internal void Finish(AssetBundle? bundle, string error)
    {
        assetBundle = bundle;
        if (bundle is null && error.Length == 0) error = "AssetBundle load failed";
        Complete(error);
    }
}
