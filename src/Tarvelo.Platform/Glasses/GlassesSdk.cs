using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Glasses;

/// <summary>The glasses SDK's application calls on the desktop.</summary>
public static class GlassesSdk
{
    /// <summary>
    /// Ends the application after the current frame. <paramref name="returnToHome"/> would show the glasses'
    /// home space on the device; the desktop has none, so the run simply ends.
    /// </summary>
    public static void Quit(bool returnToHome = false) => Application.Quit();
}
