/*
 * Runs the built program as a separate process and checks it from outside, through its command
 * line, console output and HTTP API. The test writes a seed with a single project, starts the
 * program on it, and takes the base URL from the first line printed. Console lines are read
 * strictly in order, so the SMS line can only be read after the start-up lines and after the
 * request that triggers it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Tarvelo.LocalServices.Tests.Operator;

public sealed class OperatorProgramTests
{
    [Fact]
    public async Task The_program_serves_the_seed_named_with_content_and_prints_the_sms_code_on_its_console()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarvelo-op-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "content", "catalogue"));
        await File.WriteAllTextAsync(Path.Combine(folder, "content", "catalogue", "seed.json"),
            """{"projects":[{"id":42,"projectName":"only","kind":"ImageRecongnizer","orientation":"landscape-left"}]}""");
        // Redirected output requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so folder paths with spaces need no
        // quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarvelo.LocalServices.dll"), "--packages", Path.Combine(folder, "packages"),
                     "--data", Path.Combine(folder, "data"), "--content", Path.Combine(folder, "content") })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        try
        {
            // Waiting for this line also makes sure that the server is listening before the first
            // request.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var url = line!["Tarvelo local services listening on ".Length..];
            using var client = new HttpClient();
            using var get = new HttpRequestMessage(HttpMethod.Get, url + "/admin-api/mr/project/findAll");
            get.Headers.Add("tenant-id", "1");
            using var res = await client.SendAsync(get);
            var project = JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("data")[0];
            using var send = await client.PostAsync(url + "/admin-api/sys/login/sendCaptcha",
                new StringContent("""{"mobile":"13812345678"}""", Encoding.UTF8, "application/json"));
            // The photo FTP server's two lines come before it.
            string? sms;
            // A null means that the program closed its output; the loop then ends and the pattern
            // check below fails instead of hanging.
            do sms = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (sms is not null && sms.StartsWith("FTP ", StringComparison.Ordinal));

            // The seed states neither showAssetType nor needLogin; the server derives both from
            // the project's kind and orientation.
            Assert.Equal((42, 2, 2), (project.GetProperty("id").GetInt32(), project.GetProperty("showAssetType").GetInt32(), project.GetProperty("needLogin").GetInt32()));
            Assert.Matches(@"^SMS code for 13812345678: \d{4}$", sms);
            Assert.True(File.Exists(Path.Combine(folder, "data", "operator.db")));
        }
        finally
        {
            // The process holds files in the folder open, so it has to be gone before the folder
            // is deleted.
            if (!p.HasExited) p.Kill();
            await p.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
