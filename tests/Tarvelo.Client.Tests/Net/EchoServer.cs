using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.Client.Tests.Net;

/// <summary>
/// A loopback server that answers every request with what it received: method, headers and body. It binds
/// port 0 and reads back the port it got.
/// </summary>
public sealed class EchoServer : IDisposable
{
    private readonly LoopbackServer mServer;

    public EchoServer()
    {
        mServer = new LoopbackServer(EchoAsync);
        Url = mServer.BaseUrl + "/";
    }

    public string Url { get; }

    private static async Task EchoAsync(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        var echo = JsonSerializer.SerializeToUtf8Bytes(new { method = ctx.Request.Method, headers, body });
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(echo);
    }

    public void Dispose()
    {
        mServer.Dispose();
    }
}
