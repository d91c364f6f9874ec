namespace Tarvelo.Tests.Shared;

/// <summary>A table of cases that open a real window; skipped as a whole without a display (see <see cref="WindowFactAttribute"/>).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.SkipReason is { } why) Skip = why;
    }
}
