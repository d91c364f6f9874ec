using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0, read back) whose handler writes the raw answer, so a test can
/// send what no well-behaved server would: endless bodies, trickles, cuts. One request per connection.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Stream, Task> mHandler;
    private readonly CancellationTokenSource mStop = new();
    private readonly Task mLoop;
    private long mBodyBytesSent;

    /// <summary>One request; <see cref="Server"/> is the server it came to (for its byte count).</summary>
    public sealed record Request(LoopbackServer Server, string Method, string Path, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public LoopbackServer(Func<Request, Stream, Task> handler)
    {
        mHandler = handler;
        mListener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mLoop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }

    public List<Request> Requests { get; } = new();

    /// <summary>Body bytes the handlers handed (or were handing) to the socket (see <see cref="CountBody"/>).</summary>
    public long BodyBytesSent => Interlocked.Read(ref mBodyBytesSent);

    public void CountBody(int n) => Interlocked.Add(ref mBodyBytesSent, n);

    public Request[] Seen()
    {
        lock (Requests) return Requests.ToArray();
    }

    private async Task LoopAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var request = await ReadRequestAsync(stream);
                        if (request is null) return;
                        lock (Requests) Requests.Add(request);
                        await mHandler(request, stream);
                        await stream.FlushAsync();
                    }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
                    {
                        // The client went away: what the test is about, often.
                    }
                }
            });
        }
    }

    private async Task<Request?> ReadRequestAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
            if (head.Length > 16384) return null;
        }
        var lines = head.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new Request(this, first[0], first.Length > 1 ? first[1] : "/", headers);
    }

    /// <summary>Writes a status line and headers (Connection: close is added).</summary>
    public static Task HeadAsync(Stream stream, int status, params string[] headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(Reason(status)).Append("\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString())).AsTask();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        _ => "Status",
    };

    /// <summary>Body bytes without end (or until <paramref name="max"/>), counted, until the client goes away.</summary>
    public async Task EndlessAsync(Stream stream, byte fill = (byte)'a', long max = long.MaxValue)
    {
        var block = new byte[64 * 1024];
        Array.Fill(block, fill);
        long sent = 0;
        while (sent < max && !mStop.IsCancellationRequested)
        {
            var n = (int)Math.Min(block.Length, max - sent);
            // Counted before the write: the client may see the bytes (and the test look) before it returns.
            CountBody(n);
            await stream.WriteAsync(block.AsMemory(0, n));
            sent += n;
        }
    }

    /// <summary>One byte every <paramref name="ms"/> milliseconds until the client goes away.</summary>
    public async Task TrickleAsync(Stream stream, int ms)
    {
        while (!mStop.IsCancellationRequested)
        {
            CountBody(1);
            await stream.WriteAsync("0"u8.ToArray());
            await stream.FlushAsync();
            await Task.Delay(ms, mStop.Token);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        try
        {
            mLoop.Wait(2000);
        }
        catch (AggregateException)
        {
            // Stopped.
        }
    }
}
