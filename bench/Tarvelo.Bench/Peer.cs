/*
 * Starts a command-line tool, waits for it to exit and returns the wall time in seconds, launch
 * included; a non-zero exit code throws.
 */
using System.Diagnostics;

namespace Tarvelo.Bench;

/// <summary>Runs a command-line peer and times it.</summary>
internal static class Peer
{
    public static double Time(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        // Both pipes are drained while the process runs, since a full pipe would block it and the
        // wait would not end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {errors.Result}");
        LastOutput = output.Result;
        return seconds;
    }

    /// <summary>
    /// Replaced by each successful call; a failing one throws first and leaves the earlier text.
    /// </summary>
    public static string LastOutput { get; private set; } = "";
}
