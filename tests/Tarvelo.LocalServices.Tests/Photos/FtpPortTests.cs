/*
 * Checks that a host whose FTP port is already in use fails to start with an IOException that
 * names the port.
 */
using System.Net;
using System.Net.Sockets;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.LocalServices.Tests.Photos;

public sealed class FtpPortTests
{
    [Fact]
    public async Task A_taken_ftp_port_fails_the_start_at_once_naming_the_port()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarvelo-ftp-port-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port; the listener holds it until the test ends, so
        // the host cannot bind it.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
        try
        {
            var e = await Assert.ThrowsAsync<IOException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                PackagesRoot = Path.Combine(folder, "packages"),
                DataRoot = Path.Combine(folder, "data"),
                Ftp = new FtpSettings { Port = port, User = "u", Password = "p" },
            }));

            Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        }
        finally
        {
            // The start may fail before it creates the folder, and deleting a missing one would
            // throw and hide the real result.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
