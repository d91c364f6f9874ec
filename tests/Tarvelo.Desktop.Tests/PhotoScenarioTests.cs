
/*
 * Drives the desktop app as a child process through scripts that take a photo, and judges each run
 * by its exit code, its step lines on stdout and the files it leaves behind. Headless prepares
 * settings and a script for the runs without a display, while the windowed test starts the app
 * directly on a script from the repository. xUnit creates a new instance for each test case, so
 * each gets its own root folder, made by the constructor and deleted in Dispose.
 */
namespace Tarvelo.Desktop.Tests;

/// <summary>The photo scenario of the repository: a photo on the feed, saved, uploaded to the local default, and its QR code on screen.</summary>
public sealed class PhotoScenarioTests : IDisposable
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

    /// <summary>
    /// The storage text goes unchanged into the settings as the state of WRITE_EXTERNAL_STORAGE,
    /// for example "granted" or "ask". Location is granted in each case, so only the photo library
    /// permission varies.
    /// </summary>
    private DesktopProcess.Result Headless(string script, string storage, bool localDefault)
    {
        var data = Path.Combine(mRoot, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(mRoot, "settings.json");
        File.WriteAllText(settings, $$"""{ "device": { "permissions": { "ACCESS_FINE_LOCATION": "granted", "WRITE_EXTERNAL_STORAGE": "{{storage}}" } } }""");
        var file = Path.Combine(mRoot, "scenario.txt");
        File.WriteAllText(file, script);
        // An empty array spreads to no arguments, which leaves the app on its local default.
        // Otherwise --server names a loopback address instead, so such a script must not depend on
        // the services.
        string[] server = localDefault ? [] : ["--server", "http://127.0.0.1:9"];
        return DesktopProcess.Run(true, ["--headless", "--data", data, "--settings", settings, "--script", file, .. server]);
    }

    // a photo step that cannot go through → its failure line; nothing is saved
    [Theory]
    [InlineData("photo NoSuchCamera", "granted", "FAIL photo NoSuchCamera (line 2): no camera NoSuchCamera")]
    [InlineData("photo UICamera", "denied-for-good", "FAIL photo UICamera (line 2): the photo library permission was refused")]
    [InlineData("photo UICamera", "ask", "FAIL photo UICamera (line 2): the photo library permission was refused")]
    public void A_photo_step_without_its_camera_or_the_photo_library_fails_and_saves_nothing(string step, string storage, string failure)
    {
        var r = Headless("frames 3\n" + step + "\n", storage, localDefault: false);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(failure, r.Stdout);
        Assert.False(Directory.Exists(Path.Combine(mRoot, "data-gallery")));
    }

    [Fact]
    public void Headless_the_photo_step_saves_to_the_gallery_and_opens_the_review_page()
    {
        var r = Headless("""
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UIDiscovery 60
            photo UICamera
            wait-window UIShowPhotograph 10

            """, "granted", localDefault: true);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("ok photo UICamera", r.Stdout);
        // Exactly one picture must be there, so a photo saved twice fails just as a missing one
        // does.
        Assert.Single(Directory.GetFiles(Path.Combine(mRoot, "data-gallery", "Tarvelo"), "*.jpg"));
    }

    [WindowFact]
    public void The_photo_scenario_uploads_the_photo_and_its_QR_code_on_screen_links_to_the_served_copy()
    {
        Assert.True(ZbarFactAttribute.ZbarImg is not null, "needs zbarimg (zbar-tools)");
        // A fresh data folder and nothing else: the scenario answers the permission prompts itself.
        var data = Path.Combine(mRoot, "data");

        var r = DesktopProcess.Run(false, "--data", data, "--script", Journey.Scenario("photo-upload.txt"));

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("FAIL", r.Stdout);
        Assert.Contains("ok photo UICamera", r.Stdout);
        Assert.Single(Directory.GetFiles(Path.Combine(data + "-gallery", "Tarvelo"), "*.jpg"));
        var link = Journey.DecodeQr(Path.Combine(data, "photo-upload.png"));
        var match = Journey.PhotoLink().Match(link);
        Assert.True(match.Success, "the code reads " + link);
        var name = match.Groups[1].Value;
        // The file name read from the link ties the three together: the same name must exist in
        // the data folder and in the services' photos folder, with equal bytes.
        var local = File.ReadAllBytes(Path.Combine(data, name));
        Assert.Equal(local, File.ReadAllBytes(Path.Combine(data + "-local", "services", "photos", name)));
    }
}
