using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tarvelo.Desktop.Tests;

/// <summary>The photo scenario of the repository: a photo on the feed, saved, uploaded to the local default, and its QR code on screen.</summary>
public sealed partial class PhotoScenarioTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-photo-" + Guid.NewGuid().ToString("N"));

    public PhotoScenarioTests() => Directory.CreateDirectory(mRoot);

    public void Dispose()
    {
        // The data folder, its gallery and the local default's folder all lie inside.
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Scenario(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return Path.Combine(dir.FullName, "tests", "scenarios", name);
        throw new DirectoryNotFoundException("tests/scenarios");
    }

    private static string Decode(string png)
    {
        var start = new ProcessStartInfo(ZbarFactAttribute.ZbarImg!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", "-q", png }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "zbarimg did not finish");
        Assert.True(p.ExitCode == 0, "zbarimg found no code in the screenshot: " + p.StandardError.ReadToEnd());
        return output.TrimEnd('\n');
    }

    [GeneratedRegex(@"^http://127\.0\.0\.1:[0-9]+/VELQIR/([0-9]{18}\.jpg)$")]
    private static partial Regex PhotoLink();

    [WindowFact]
    public void The_photo_scenario_uploads_the_photo_and_its_QR_code_on_screen_links_to_the_served_copy()
    {
        Assert.True(ZbarFactAttribute.ZbarImg is not null, "needs zbarimg (zbar-tools)");
        var data = Path.Combine(mRoot, "data");
        Directory.CreateDirectory(data);
        // The settings file of the data folder, as a person would keep it: location and photo library allowed.
        File.WriteAllText(Path.Combine(data, "client-settings.json"),
            """{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted", "WRITE_EXTERNAL_STORAGE": "granted" } } }""");

        var r = DesktopProcess.Run(false, "--data", data, "--script", Scenario("photo-upload.txt"));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        Assert.Contains("ok photo UICamera", r.Stdout);
        Assert.Single(Directory.GetFiles(Path.Combine(data + "-gallery", "Tarvelo"), "*.jpg"));
        var link = Decode(Path.Combine(data, "photo-upload.png"));
        var match = PhotoLink().Match(link);
        Assert.True(match.Success, "the code reads " + link);
        var name = match.Groups[1].Value;
        var local = File.ReadAllBytes(Path.Combine(data, name));
        Assert.Equal(local, File.ReadAllBytes(Path.Combine(data + "-local", "services", "photos", name)));
    }
}
