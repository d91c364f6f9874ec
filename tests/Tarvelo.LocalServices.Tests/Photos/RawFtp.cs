using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvelo.LocalServices.Tests.Photos;

/// <summary>A bare FTP control connection, for what a well-behaved client never does (reset a transfer, sit idle).</summary>
public sealed class RawFtp : IDisposable
{
    private readonly TcpClient mClient = new();
    private readonly StreamReader mReader;
    private readonly NetworkStream mStream;

    public RawFtp(int port)
    {
        mClient.Connect(IPAddress.Loopback, port);
        mStream = mClient.GetStream();
        mStream.ReadTimeout = 10_000;
        mReader = new StreamReader(mStream, Encoding.ASCII);
        Assert.StartsWith("220", Reply(), StringComparison.Ordinal);
    }

    public void Send(string line)
    {
        var bytes = Encoding.ASCII.GetBytes(line + "\r\n");
        mStream.Write(bytes);
    }

    /// <summary>The last line of the next reply ("CODE text"); multi-line replies are read to their end.</summary>
    public string Reply()
    {
        var line = mReader.ReadLine() ?? throw new IOException("the server closed the connection");
        if (line.Length > 3 && line[3] == '-')
        {
            var code = line[..3] + " ";
            while (!(line = mReader.ReadLine() ?? throw new IOException("the server closed the connection")).StartsWith(code, StringComparison.Ordinal)) { }
        }
        return line;
    }

    public void Login(string user, string password)
    {
        Send("USER " + user);
        Assert.StartsWith("331", Reply(), StringComparison.Ordinal);
        Send("PASS " + password);
        Assert.StartsWith("230", Reply(), StringComparison.Ordinal);
    }

    /// <summary>Enters passive mode and returns the data port the server opened.</summary>
    public int Passive()
    {
        Send("PASV");
        var reply = Reply();
        Assert.StartsWith("227", reply, StringComparison.Ordinal);
        var inner = reply[(reply.IndexOf('(') + 1)..reply.IndexOf(')')].Split(',');
        Assert.Equal("127.0.0.1", string.Join('.', inner[..4]));
        return int.Parse(inner[4], CultureInfo.InvariantCulture) * 256 + int.Parse(inner[5], CultureInfo.InvariantCulture);
    }

    /// <summary>Reads until the server ends the connection (true) or the bound passes (false).</summary>
    public bool ClosedByServerWithin(TimeSpan bound)
    {
        mStream.ReadTimeout = (int)bound.TotalMilliseconds;
        try
        {
            while (mReader.ReadLine() is not null) { }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        mReader.Dispose();
        mClient.Dispose();
    }
}
