using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>A small window for pixel tests of content components, and reading back what it shows.</summary>
internal static class RenderWindow
{
    /// <summary>Opens the window; only for tests marked [WindowFact] or [WindowTheory].</summary>
    public static RaylibHost Open(int width, int height, string what)
    {
        var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            HasDisplay = true,
            EchoLogToConsole = false,
        }, "tarvelo-" + what + "-" + Guid.NewGuid().ToString("N"));
        host.showFps = false;
        return host;
    }

    /// <summary>Runs one frame and reads the whole window after the cameras drew (pixels from the bottom-left).</summary>
    public static Texture2D Capture(RaylibHost host)
    {
        var w = host.Context.Screen.width;
        var h = host.Context.Screen.height;
        Texture2D? shot = null;
        host.Context.Phases.Add(FramePhase.Render, "test.capture", () =>
        {
            RenderTexture.active = null;
            shot = new Texture2D(w, h);
            shot.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        }, order: 500);
        host.Run(1);
        host.Context.Phases.Remove(FramePhase.Render, "test.capture");
        return shot ?? throw new InvalidOperationException("no frame was drawn");
    }

    /// <summary>Reads a render texture's pixels back into a new texture.</summary>
    public static Texture2D Read(RenderTexture rt)
    {
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = previous;
        return tex;
    }

    public static void AssertColor(Color32 expected, Color32 actual, string where, int tolerance = 3)
    {
        var d = Math.Max(Math.Abs(expected.r - actual.r), Math.Max(Math.Abs(expected.g - actual.g), Math.Abs(expected.b - actual.b)));
        Assert.True(d <= tolerance, $"{where}: expected {expected}, got {actual}");
    }
}
