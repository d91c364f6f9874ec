namespace Tarvelo.Tests.Shared;

/// <summary>
/// A test that opens a real window. Without a display it is reported as skipped rather than passed, so a
/// headless run never counts pixels it did not draw; CI runs under Xvfb and fails on any skip.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.SkipReason is { } why) Skip = why;
    }
}
