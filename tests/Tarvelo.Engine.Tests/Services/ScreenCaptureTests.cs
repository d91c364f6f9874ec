/*
 * Exercises ScreenCapture.CaptureScreenshot, a static call that leaves its request in the queue of
 * the HeadlessHost, from which the test collects it with TakeScreenshotRequests.
 */
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Engine.Tests.Services;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly TempFolder mTemp = new();

    public void Dispose() => mTemp.Dispose();

    private HeadlessHost Host(bool hasDisplay) => new(new EngineOptions
    {
        EchoLogToConsole = false,
        HasDisplay = hasDisplay,
        PersistentDataPath = mTemp.File("data"),
    });

    [Fact]
    public void Requests_are_queued_with_full_paths_and_handed_over_once()
    {
        // The host has to exist before the static calls, which take no host argument.
        using var host = Host(hasDisplay: true);
        var elsewhere = mTemp.File("out/b.png");

        ScreenCapture.CaptureScreenshot("shots/a.png");
        ScreenCapture.CaptureScreenshot(elsewhere);

        // The relative name is joined to PersistentDataPath and the full path is kept as given, in
        // call order; the second take is empty because taking a request removes it.
        Assert.Equal([Path.Combine(mTemp.File("data"), "shots", "a.png"), elsewhere], host.Screen.TakeScreenshotRequests());
        Assert.Empty(host.Screen.TakeScreenshotRequests());
    }

    [Theory]
    [InlineData(false, "a.png")]
    [InlineData(true, "")]
    public void Without_a_window_or_a_file_name_nothing_is_queued_and_a_warning_says_why(bool hasDisplay, string name)
    {
        using var host = Host(hasDisplay);
        ScreenCapture.CaptureScreenshot(name);
        Assert.Empty(host.Screen.TakeScreenshotRequests());
        Assert.Single(host.LogTexts(LogType.Warning));
    }
}
