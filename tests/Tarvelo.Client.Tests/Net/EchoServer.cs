using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarvelo.Client.Tests.Net;

/// <summary>
/// A loopback server that answers every request with what it received: method, headers and body. It binds
/// port 0 and reads back the port it got.
/// </summary>
public sealed class EchoServer : IDisposable
{
    private readonly WebApplication mApp;

    public EchoServer()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        mApp = builder.Build();
        mApp.Run(EchoAsync);
        mApp.StartAsync().GetAwaiter().GetResult();
        var address = mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = "http://127.0.0.1:" + new Uri(address).Port.ToString(CultureInfo.InvariantCulture) + "/";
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
        mApp.StopAsync().GetAwaiter().GetResult();
        mApp.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
