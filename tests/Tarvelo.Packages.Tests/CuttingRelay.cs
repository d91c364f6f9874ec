/*
 * Relays raw bytes between a test's HTTP client and a real server, and breaks chosen answers
 * partway. LoopAsync accepts connections and hands each to RelayAsync, which runs one pump per
 * direction. The request pump spots the GET to be cut and completes the `armed` task; the answer
 * pump sees that and starts counting bytes towards CutAfter. The connections share the cut
 * settings and two counters, which are touched through Volatile and Interlocked because the pumps
 * run on pool threads.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 (port 0) in front of another server. A connection that carries a GET whose line
/// contains <see cref="CutPath"/> is closed after <see cref="CutAfter"/> bytes of its answer, as many times as
/// <see cref="Cuts"/> says: a connection that breaks mid-body, with a server that knows nothing of it.
/// </summary>
internal sealed class CuttingRelay : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly int mUpstreamPort;
    private readonly CancellationTokenSource mStop = new();
    private readonly Task mLoop;
    private int mCuts;

    public CuttingRelay(int upstreamPort)
    {
        mUpstreamPort = upstreamPort;
        // Port 0 lets the system pick a free port, so the listener must be started before
        // LocalEndpoint can tell which one it is.
        mListener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)mListener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        mLoop = Task.Run(LoopAsync);
    }

    public string BaseUrl { get; }
    public string CutPath { get; set; } = "";
    public long CutAfter { get; set; }

    public int Cuts
    {
        get => Volatile.Read(ref mCuts);
        set => Volatile.Write(ref mCuts, value);
    }

    /// <summary>How many connections were cut so far.</summary>
    public int Done => Volatile.Read(ref mDone);

    private int mDone;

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
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, mUpstreamPort, mStop.Token);
                var down = client.GetStream();
                var up = upstream.GetStream();
                var armed = new TaskCompletionSource();
                var toServer = PumpRequestsAsync(down, up, armed);
                var toClient = PumpAnswersAsync(up, down, armed.Task);
                // The first pump to end finishes the connection: leaving the using blocks closes
                // both sockets, which also ends the other pump. WhenAny does not rethrow a pump's
                // exception.
                await Task.WhenAny(toServer, toClient);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Either side went away.
            }
        }
    }

    private async Task PumpRequestsAsync(NetworkStream from, NetworkStream to, TaskCompletionSource armed)
    {
        var buffer = new byte[16384];
        int n;
        while ((n = await from.ReadAsync(buffer, mStop.Token)) > 0)
        {
            var text = Encoding.Latin1.GetString(buffer, 0, n);
            // The decrement comes last, so only a matching GET on a connection not yet armed
            // spends a cut. With Cuts at 1, the first match brings it to 0 and arms; the next
            // brings it to -1 and passes untouched.
            if (!armed.Task.IsCompleted && CutPath.Length > 0 && text.Contains("GET ", StringComparison.Ordinal)
                && text.Contains(CutPath, StringComparison.Ordinal) && Interlocked.Decrement(ref mCuts) >= 0)
                armed.TrySetResult();
            // Forwarded only after arming, so the server cannot answer the request before the
            // answer pump is able to see the flag.
            await to.WriteAsync(buffer.AsMemory(0, n), mStop.Token);
        }
    }

    private async Task PumpAnswersAsync(NetworkStream from, NetworkStream to, Task armed)
    {
        var buffer = new byte[16384];
        long sinceArmed = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, mStop.Token)) > 0)
        {
            if (armed.IsCompleted)
            {
                // Status line and headers count too. With CutAfter 20000 and two full reads of
                // 16384, the first passes whole and the second is trimmed to 3616 bytes.
                var room = CutAfter - sinceArmed;
                if (n >= room)
                {
                    await to.WriteAsync(buffer.AsMemory(0, (int)Math.Max(0, room)), mStop.Token);
                    Interlocked.Increment(ref mDone);
                    return;
                }
                sinceArmed += n;
            }
            await to.WriteAsync(buffer.AsMemory(0, n), mStop.Token);
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the pumps' pending reads and writes. Only the loop
        // is waited for, for at most two seconds.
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
