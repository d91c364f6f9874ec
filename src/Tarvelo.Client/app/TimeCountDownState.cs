/*
 * Decides whether a countdown steps, waits or gets removed.
 */
namespace Tarvelo.Client.App;

public enum TimeCountDownState
{
    Execute = 0,
    Stop = 1,
    /// <summary>
    /// Set before the finish callback, so restarting there sticks.
    /// </summary>
    End = 2,
}
