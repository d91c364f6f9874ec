using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarvelo.Tests.Shared;

/// <summary>
/// A loopback port that refuses every connection while this lives: the socket is bound but never listens, so
/// the port stays ours and nothing else started meanwhile (another test's server) can answer on it.
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket mSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort()
    {
        mSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)mSocket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => mSocket.Dispose();
}
