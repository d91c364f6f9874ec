/*
 * Makes one GET over a plain socket, reads until the server closes the connection, and splits the
 * reply into status code and body.
 */
using System.Net.Sockets;
using System.Text;

namespace Tarvelo.LocalServices.Tests;

/// <summary>Sends a request target byte for byte (HttpClient would normalise dot segments and escapes).</summary>
internal static class RawHttp
{
    public static async Task<(int status, byte[] body)> GetAsync(int port, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        await using var stream = tcp.GetStream();
        // Connection: close is what ends the copy below; on a kept-alive connection it would go on
        // waiting.
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var ms = new MemoryStream();
        await stream.CopyToAsync(ms);
        var all = ms.ToArray();
        // Latin-1 turns each byte into one character, so an index in the text is also an offset in
        // the bytes.
        var text = Encoding.Latin1.GetString(all);
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? [] : all[(split + 4)..]);
    }
}
