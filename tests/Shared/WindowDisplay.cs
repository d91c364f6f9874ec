using Tarvelo.Engine.Hosting;

namespace Tarvelo.Tests.Shared;

/// <summary>Whether this test process can open a window, asked once: the display does not come or go during a run.</summary>
internal static class WindowDisplay
{
    private static readonly Lazy<string?> sWhyNot = new(RaylibHost.WhyNoWindow);

    /// <summary>Null when a window can be opened, else the reason a window test is skipped.</summary>
    public static string? SkipReason =>
        sWhyNot.Value is { } why ? $"needs a window ({why}); run the tests under xvfb-run" : null;
}
