using System.Net;

namespace Tarvelo.Engine.Net;

/// <summary>The one HTTP client of the process: connections are pooled and bodies arrive exactly as sent.</summary>
internal static class WebClientPool
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None, // Content-Length and Range must mean the bytes on the wire
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request sets its own limit
    };
}
