using Tarvelo.Engine.Assets;

namespace Kelvane.LBSMap;

/// <summary>A tile's place in the queue of a transfer: what to call with the image, and whether it still wants it.</summary>
public sealed class TileWaiter
{
    internal Action<Sprite>? callback;
    internal string? filePath;

    /// <summary>The transfer has ended for this waiter (image delivered, failed, or cancelled).</summary>
    public bool done { get; internal set; }
}
