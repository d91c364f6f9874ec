using Tarvelo.Engine.Net;
using Tarvelo.Engine.Routines;

namespace Kelvane.LBSMap;

/// <summary>One fetch of one cache file, shared by every tile waiting for it.</summary>
internal sealed class TileTransfer(string filePath, string url)
{
    public readonly string filePath = filePath;
    public readonly string url = url;
    public readonly List<TileWaiter> waiters = new();
    public WebRequest? request;
    public Coroutine? routine;
}
