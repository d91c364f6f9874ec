using Tarvelo.Engine.Core;

namespace Tarvelo.Platform.Glasses;

/// <summary>The glasses SDK's application calls on the desktop.</summary>
public static class GlassesSdk
{
    private static readonly RunLocal<Clock> sClock = new(() => new Clock(), "GlassesSdk.clock");

    public const string QuitText = "GlassesSdk: quit the application";

    /// <summary>
    /// Ends the application after the current frame. <paramref name="returnToHome"/> would show the glasses'
    /// home space on the device; the desktop has none, so the run simply ends. Logged, so a run's log shows who
    /// ended it.
    /// </summary>
    public static void Quit(bool returnToHome = false)
    {
        Debug.Log(QuitText + (returnToHome ? ", back to the home space" : ""));
        Application.Quit();
    }

    /// <summary>The SDK's time stamp: Unix milliseconds, each one later than the one before (names made from it never repeat).</summary>
    public static ulong GetCurrentTimestamp()
    {
        var clock = sClock.Value;
        lock (clock)
        {
            var now = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            clock.last = now > clock.last ? now : clock.last + 1;
            return clock.last;
        }
    }

    private sealed class Clock
    {
        public ulong last;
    }
}
