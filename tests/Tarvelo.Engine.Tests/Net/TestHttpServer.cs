using System.Net;
using System.Net.Sockets;

namespace Tarvelo.Engine.Tests.Net;

/// <summary>A small HTTP server on 127.0.0.1 for request tests; each request goes to the handler.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener mListener = new();
    private readonly Func<HttpListenerContext, Task> mHandler;
    private readonly Task mLoop;

    public TestHttpServer(Func<HttpListenerContext, Task> handler)
    {
        mHandler = handler;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        mListener.Prefixes.Add(BaseUrl);
        mListener.Start();
        mLoop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    public List<(string method, string path, Dictionary<string, string> headers, byte[] body)> Received { get; } = new();

    private async Task LoopAsync()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await mListener.GetContextAsync();
            }
            catch (Exception) when (!mListener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    using var ms = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(ms);
                    var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null)
                        .ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                    lock (Received) Received.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, ms.ToArray()));
                    await mHandler(ctx);
                    ctx.Response.Close();
                }
                catch (Exception)
                {
                    try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
                }
            });
        }
    }

    public static async Task Write(HttpListenerContext ctx, int status, string body, string contentType = "text/plain")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        mListener.Stop();
        mListener.Close();
        try { mLoop.Wait(2000); } catch (AggregateException) { }
    }
}
