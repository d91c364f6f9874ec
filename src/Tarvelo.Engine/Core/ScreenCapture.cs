namespace Tarvelo.Engine.Core;

/// <summary>Screenshots of the window, written by the window host once the current frame is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for a PNG of the current frame at <paramref name="filename"/>; a relative path is taken inside
    /// <see cref="Application.persistentDataPath"/>. Without a window nothing can be captured: the request is
    /// dropped with a warning rather than left to look as if it worked.
    /// </summary>
    public static void CaptureScreenshot(string filename)
    {
        var c = EngineContext.Current;
        if (string.IsNullOrWhiteSpace(filename))
        {
            Debug.LogWarning("CaptureScreenshot: no file name given");
            return;
        }
        var path = Path.GetFullPath(Path.IsPathRooted(filename)
            ? filename
            : Path.Combine(c.Application.persistentDataPath, filename));
        if (!c.Options.HasDisplay)
        {
            Debug.LogWarning($"CaptureScreenshot needs a window; no screenshot is written to {path}");
            return;
        }
        c.Screen.RequestScreenshot(path);
    }
}
