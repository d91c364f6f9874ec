/*
 * Runs an in-process Kestrel server for the length of a test. The constructor blocks until the
 * server listens, so BaseUrl can be used as soon as it returns. HandleAsync records a request in
 * Received before the handler answers, so a test that has its response also finds the entry.
 * Handlers can send text through Write, and Dispose shuts the server down.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarvelo.Engine.Tests.Net;

/// <summary>
/// A small HTTP server on 127.0.0.1 for request tests; each request goes to the handler. It binds port 0 and
/// reads back the port it got, so two test runs never race for one.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly WebApplication mApp;
    private readonly Func<HttpContext, Task> mHandler;

    public TestHttpServer(Func<HttpContext, Task> handler)
    {
        mHandler = handler;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        mApp = builder.Build();
        mApp.Run(HandleAsync);
        mApp.StartAsync().GetAwaiter().GetResult();
        // The port picked by the system is known once the server has started, so this lookup has
        // to follow StartAsync.
        var address = mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = "http://127.0.0.1:" + new Uri(address).Port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    public string BaseUrl { get; }

    public List<(string method, string path, Dictionary<string, string> headers, byte[] body)> Received { get; } = new();

    private async Task HandleAsync(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        // Reads the request body to its end, so the handler finds that stream already consumed.
        await ctx.Request.Body.CopyToAsync(ms);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Requests run on server threads and may overlap, so adding to the list is done under a
        // lock on the list itself.
        lock (Received) Received.Add((ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, ms.ToArray()));
        await mHandler(ctx);
    }

    public static async Task Write(HttpContext ctx, int status, string body, string contentType = "text/plain")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Requests still in flight (a deliberately slow answer) are cut off rather than waited for.
        using var soon = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            // The token limits the graceful stop to two seconds. Running out of time is an
            // expected end, so the cancellation is swallowed and the disposal below still runs.
            mApp.StopAsync(soon.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        mApp.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
