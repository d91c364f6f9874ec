using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tarvelo.Desktop.Tests;

/// <summary>What the scenario and journey tests share: where the repository's files are, a script's steps and
/// their answers, log marks in order, and the photo link a QR code reads.</summary>
internal static partial class Journey
{
    /// <summary>The repository the tests were built in: the folder holding Tarvelo.sln above the test binaries.</summary>
    public static string Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tarvelo.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A scenario file of tests/scenarios.</summary>
    public static string Scenario(string name) => Path.Combine(Repository, "tests", "scenarios", name);

    /// <summary>A script's steps: its lines without blanks and "#" comments, trimmed.</summary>
    public static List<string> Steps(IEnumerable<string> lines) =>
        lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    /// <summary>The "ok …" lines a run printed, in order.</summary>
    public static List<string> Oks(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("ok ", StringComparison.Ordinal)).ToList();

    /// <summary>Each mark on a log line after the previous mark's line.</summary>
    public static void AssertInOrder(IReadOnlyList<string> lines, IEnumerable<string> marks)
    {
        var at = -1;
        foreach (var mark in marks)
        {
            var next = -1;
            for (var i = at + 1; i < lines.Count && next < 0; i++)
                if (lines[i].Contains(mark, StringComparison.Ordinal)) next = i;
            Assert.True(next > at, $"no \"{mark}\" after line {at + 1} of the log");
            at = next;
        }
    }

    /// <summary>The text of the QR code in a PNG, read by zbarimg.</summary>
    public static string DecodeQr(string png)
    {
        var start = new ProcessStartInfo(ZbarFactAttribute.ZbarImg!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", "-q", png }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "zbarimg did not finish");
        Assert.True(p.ExitCode == 0, $"zbarimg found no code in {png}: " + p.StandardError.ReadToEnd());
        return output.TrimEnd('\n');
    }

    /// <summary>A photo's link on the local default's photo site; the group is the photo's file name.</summary>
    [GeneratedRegex(@"^http://127\.0\.0\.1:[0-9]+/VELQIR/([0-9]{18}\.jpg)$")]
    public static partial Regex PhotoLink();
}
