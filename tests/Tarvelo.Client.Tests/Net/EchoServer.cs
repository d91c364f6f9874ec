using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tarvelo.Client.Tests.Net;

/// <summary>A loopback server that answers every request with what it received: method, headers and body.</summary>
public sealed class EchoServer : IDisposable
{
    private readonly HttpListener mListener = new();
    private readonly Task mLoop;

    public EchoServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        mListener.Prefixes.Add(Url);
        mListener.Start();
        mLoop = Task.Run(LoopAsync);
    }

    public string Url { get; }

    private async Task LoopAsync()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await mListener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!.ToLowerInvariant(), k => ctx.Request.Headers[k]);
            var echo = JsonSerializer.SerializeToUtf8Bytes(new { method = ctx.Request.HttpMethod, headers, body });
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(echo);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        mListener.Stop();
        mListener.Close();
        mLoop.Wait(TimeSpan.FromSeconds(5));
    }
}
