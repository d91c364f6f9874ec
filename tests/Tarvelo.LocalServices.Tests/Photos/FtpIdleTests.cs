using Tarvelo.LocalServices.Photos;

namespace Tarvelo.LocalServices.Tests.Photos;

/// <summary>The idle limit, on a host of its own with a short one, so the other tests' connections never meet it.</summary>
public sealed class FtpIdleTests
{
    [Fact]
    public async Task An_idle_connection_is_closed_by_the_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarvelo-ftp-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                PackagesRoot = Path.Combine(folder, "packages"),
                DataRoot = Path.Combine(folder, "data"),
                // Long enough that a loaded machine still logs in between two commands; the wait below is the idle part.
                Ftp = new FtpSettings { User = "u", Password = "p", IdleTimeout = TimeSpan.FromSeconds(5) },
            });
            using var control = new RawFtp(host.Ftp!.Port);
            control.Login("u", "p");

            // The bound only keeps a server that never closes from hanging the run.
            Assert.True(control.ClosedByServerWithin(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
