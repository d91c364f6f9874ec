/*
 * Runs the built program as a child process through dotnet and judges it by its output, its exit
 * code and the services it opens. One test follows a whole run: read the announced addresses in
 * order, fetch a file over HTTP, log in over FTP, then stop it with SIGTERM. The other passes
 * command lines that end at once and checks where the usage text goes. Waits for the child's
 * output lines and exit are limited to 30 seconds, so a hang fails the test.
 */
using System.Diagnostics;

namespace Tarvelo.LocalServices.Tests;

public sealed class ProgramTests
{
    [Fact]
    public async Task Runs_alone_announces_its_address_and_stops_cleanly_on_sigterm()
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
        // Only the packages folder exists at this point; the program has to create data itself.
        // Port 0 lets the system pick a free port, which is why the address must be read from the
        // output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvelo.LocalServices.dll"), "--packages", Path.Combine(folder, "packages"), "--data", Path.Combine(folder, "data"), "--port", "0" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            Assert.Matches(@"^Tarvelo local services listening on http://127\.0\.0\.1:\d+$", line);
            // Cutting off the fixed prefix leaves the base address without a trailing slash, so
            // the paths appended below bring their own.
            var url = line!["Tarvelo local services listening on ".Length..];
            using var client = new HttpClient();
            Assert.Equal("hi", await client.GetStringAsync(url + "/res/hello.txt"));
            Assert.True(Directory.Exists(Path.Combine(folder, "data")));

            // The photo FTP server: its address and where its generated account is, never the password.
            var ftpLine = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches(@"^FTP on 127\.0\.0\.1:\d+$", ftpLine);
            var accountLine = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var accountPath = Path.Combine(folder, "data", "ftp-account.json");
            Assert.Equal($"FTP account in {accountPath}; photos at {url}/VELQIR/", accountLine);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(accountPath));
            var account = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(accountPath)).RootElement;
            var password = account.GetProperty("password").GetString()!;
            Assert.DoesNotContain(password, line + ftpLine + accountLine, StringComparison.Ordinal);
            // The line matched above has one colon, so index 1 is the port.
            var ftpPort = int.Parse(ftpLine!.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
            using (var ftp = new FluentFTP.FtpClient("127.0.0.1", account.GetProperty("user").GetString()!, password, ftpPort))
            {
                ftp.Config.DataConnectionType = FluentFTP.FtpDataConnectionType.PASV;
                ftp.Connect();
                Assert.Empty(ftp.GetListing("/"));
            }

            // Process.Kill would end the child by force; the kill command sends SIGTERM, which the
            // program can handle. Exit code 0 shows an orderly shutdown, as death by the signal
            // would give a nonzero code.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            // The child is still running here when an earlier step failed; it is ended before its
            // folders are deleted.
            if (!p.HasExited) p.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    // arguments → exit code, where the usage goes
    [Theory]
    [InlineData("--help", 0, "stdout")]
    [InlineData("-h", 0, "stdout")]
    [InlineData("--port 5 --help", 0, "stdout")]
    [InlineData("--frobnicate", 2, "stderr")]
    [InlineData("--port", 2, "stderr")]
    [InlineData("--port 70000 --packages p --data d", 2, "stderr")]
    [InlineData("--packages p", 2, "stderr")]
    [InlineData("--ftp-port 70000 --packages p --data d", 2, "stderr")]
    [InlineData("--ftp-port", 2, "stderr")]
    public async Task Help_prints_the_usage_and_succeeds_and_bad_arguments_fail_with_it(string args, int exit, string where)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarvelo.LocalServices.dll"));
        // Splitting on spaces works because no row has an argument containing one.
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are read from before the wait: a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }

        Assert.Equal(exit, p.ExitCode);
        // Picks the usage stream by the row, so that the remaining one can be required to be
        // empty.
        var (usage, other) = where == "stdout" ? (await stdout, await stderr) : (await stderr, await stdout);
        Assert.Contains("usage: Tarvelo.LocalServices --packages DIR --data DIR", usage);
        Assert.Equal("", other);
        if (exit == 0) Assert.Contains("--control", usage);
    }
}
