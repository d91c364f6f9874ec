using System.Diagnostics;

namespace Tarvelo.LocalServices.Tests;

public sealed class ProgramTests
{
    [Fact]
    public async Task RunsAloneAnnouncesItsAddressAndStopsCleanlyOnSigterm()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarvelo-ls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "packages"));
        await File.WriteAllTextAsync(Path.Combine(folder, "packages", "hello.txt"), "hi");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvelo.LocalServices.dll"), "--packages", Path.Combine(folder, "packages"), "--data", Path.Combine(folder, "data"), "--port", "0" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            Assert.Matches(@"^Tarvelo local services listening on http://127\.0\.0\.1:\d+$", line);
            var url = line!["Tarvelo local services listening on ".Length..];
            using var client = new HttpClient();
            Assert.Equal("hi", await client.GetStringAsync(url + "/res/hello.txt"));
            Assert.True(Directory.Exists(Path.Combine(folder, "data")));

            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }
}
