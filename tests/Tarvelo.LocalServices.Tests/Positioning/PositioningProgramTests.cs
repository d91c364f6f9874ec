/*
 * Runs the console program as a separate process on a settings file whose secret cannot be used,
 * and checks that it exits with code 1, names the setting on stderr, and neither prints the secret
 * nor reports that it is listening.
 */
using System.Diagnostics;

namespace Tarvelo.LocalServices.Tests.Positioning;

public sealed class PositioningProgramTests
{
    [Fact]
    public async Task The_console_service_refuses_to_start_with_an_unusable_key_and_does_not_print_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarvelo-clsprog-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        const string badSecret = "NOT-A-HEX-SECRET-0123456789";
        await File.WriteAllTextAsync(Path.Combine(data, "positioning.json"), "{ \"apiSecret\": \"" + badSecret + "\" }");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvelo.LocalServices.dll"), "--packages", Path.Combine(folder, "packages"), "--data", data, "--maps", Path.Combine(folder, "maps") })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        try
        {
            // Both pipes are read before the wait begins; a child that fills an unread pipe would
            // block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("apiSecret", await stderr, StringComparison.Ordinal);
            // Awaiting a finished task again returns the same text, so the streams are not read
            // twice.
            Assert.DoesNotContain(badSecret, await stderr + await stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("listening", await stdout, StringComparison.Ordinal);
        }
        finally
        {
            // On a timeout the child is still running and may hold files in the folder, so it is
            // killed before the delete.
            if (!p.HasExited) p.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }
}
