using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// Starts a child with SIGINT at its default action, as a terminal starts a program. A shell starts its background
/// jobs with SIGINT ignored and every child inherits that, so a test run started from a script's '&amp;' (or under
/// nohup) would start the program deaf to the Ctrl+C a test sends it. The test run keeps ignoring SIGINT itself.
/// </summary>
internal static class InterruptDefault
{
    private const int SigInt = 2;
    private static readonly IntPtr SigDfl = IntPtr.Zero;
    private static readonly IntPtr SigIgn = new(1);

    // One start at a time changes the test run's own disposition.
    private static readonly Lock sGate = new();

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    public static Process? Start(ProcessStartInfo psi)
    {
        if (!OperatingSystem.IsLinux() || !IgnoredHere()) return Process.Start(psi);
        lock (sGate)
        {
            Signal(SigInt, SigDfl);
            try
            {
                return Process.Start(psi);
            }
            finally
            {
                Signal(SigInt, SigIgn);
            }
        }
    }

    /// <summary>Whether this process ignores SIGINT, from the kernel's own mask of ignored signals.</summary>
    public static bool IgnoredHere() => IsIgnored(File.ReadLines("/proc/self/status"));

    public static bool IsIgnored(int pid) => IsIgnored(File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"));

    private static bool IsIgnored(IEnumerable<string> status)
    {
        var line = status.FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (mask & (1UL << (SigInt - 1))) != 0;
    }
}
