/*
 * Points the settings at a camera path file with one bad row and checks that a headless run exits
 * with an error that leads to that row.
 */
namespace Tarvelo.Desktop.Tests;

public sealed class ArSettingsTests : IDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-ar-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_malformed_camera_path_stops_the_start_naming_its_file_and_line()
    {
        var data = Path.Combine(mRoot, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(mRoot, "walk.csv");
        // The first row is well formed and only the second has a word, "two", where a number
        // belongs. Stderr must therefore hold the path followed by ":2:", which also pins the line
        // count to start at one.
        File.WriteAllText(path, "0,0,1.6,0,0,0\n1,0,1.6,two,0,0\n");
        File.WriteAllText(Path.Combine(data, DesktopSettings.FileName),
            System.Text.Json.JsonSerializer.Serialize(new { server = "http://127.0.0.1:9", ar = new { cameraPath = path } }));

        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "5", "--data", data);

        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(path + ":2:", r.Stderr, StringComparison.Ordinal);
    }
}
