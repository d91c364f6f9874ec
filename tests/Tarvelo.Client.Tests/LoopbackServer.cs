using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarvelo.Client.Tests;

/// <summary>
/// A Kestrel app on 127.0.0.1 that hands every request to one handler. It binds port 0 and reads back the port
/// it got, so test servers never race each other for a port.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication mApp;

    public LoopbackServer(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        mApp = builder.Build();
        mApp.Run(handler);
        mApp.StartAsync().GetAwaiter().GetResult();
        var address = mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = "http://127.0.0.1:" + new Uri(address).Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"http://127.0.0.1:PORT", without a closing slash.</summary>
    public string BaseUrl { get; }

    public void Dispose()
    {
        mApp.StopAsync().GetAwaiter().GetResult();
        mApp.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
