using System.Diagnostics;

namespace Tarvelo.Tests.Shared;

/// <summary>xdotool, run the way every window test needs it.</summary>
internal static class XDo
{
    /// <summary>
    /// Runs xdotool with <paramref name="args"/> and returns what it printed; a failure fails the test with
    /// xdotool's own message. A window search walks every window of the display, and the windows of other test
    /// processes on it open and close all the time: a search that met a window closing under it ("BadWindow")
    /// has not looked at ours, so it is asked again (a few times) instead of failing.
    /// </summary>
    public static string Run(params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (code, output, error) = Once(args);
            if (code == 0) return output.Trim();
            var raced = args.Length > 0 && args[0] == "search" && error.Contains("BadWindow", StringComparison.Ordinal);
            if (!raced || attempt == 5) Assert.Fail($"xdotool {string.Join(' ', args)} failed: {error}");
        }
    }

    /// <summary>
    /// Finds the window titled <paramref name="title"/>, puts it in the top-left corner above every other window
    /// (other test processes may have windows open in the middle of the same display) and gives it the keyboard.
    /// </summary>
    public static string TakeWindow(string title)
    {
        var window = Run("search", "--sync", "--name", title).Split('\n')[0];
        Run("windowmove", "--sync", window, "0", "0");
        Run("windowraise", window);
        Run("windowfocus", "--sync", window);
        return window;
    }

    private static (int Code, string Output, string Error) Once(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xdotool");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish in 20 s");
        }
        return (p.ExitCode, output.Result, error.Result);
    }
}
