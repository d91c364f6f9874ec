using System.Diagnostics;

namespace Tarvelo.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, the way a person would start it.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The data home of every child of this test run: the program's default data folder lies under it, so a run
    /// without --data neither meets another test run's folder (another checkout testing at the same time) nor
    /// touches the real one of the user running the tests. A test that needs a folder of its own passes --data.
    /// </summary>
    private static readonly Lazy<string> sDataHome = new(() =>
    {
        var home = Path.Combine(Path.GetTempPath(), "tarvelo-desktop-tests", "home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
                // Litter in the temp folder at worst.
            }
        };
        return home;
    });

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="withoutDisplay">Starts the program as if no display existed.</param>
    public static Result Run(bool withoutDisplay, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var output = new Output(p);
        WaitForExit(p, output, args);
        return new Result(p.ExitCode, output.Stdout, output.Stderr);
    }

    /// <summary>
    /// Starts the program, waits until it printed a line containing <paramref name="ready"/>, sends it
    /// <paramref name="signal"/> (as Ctrl+C or a service manager would) and waits for it to end. A program that
    /// goes quiet before the line is killed at the deadline and the test fails with what it wrote.
    /// </summary>
    public static Result RunUntilSignalled(bool withoutDisplay, string ready, int signal, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var output = new Output(p, ready);
        if (!output.Ready.Wait(Limit))
        {
            KillAndReap(p);
            output.WaitForEnd(Limit);
            Assert.Fail($"the program did not print \"{ready}\" within {Limit.TotalSeconds} s and was killed; it wrote:\n{output.Stdout}{output.Stderr}");
        }
        if (!output.Ready.Result)
        {
            output.WaitForEnd(Limit);
            Assert.Fail($"the program ended without printing \"{ready}\"; it wrote:\n{output.Stdout}{output.Stderr}");
        }
        if (signal == SigInt && OperatingSystem.IsLinux())
            Assert.False(InterruptDefault.IsIgnored(p.Id), "the program was started ignoring SIGINT");
        Assert.Equal(0, Kill(p.Id, signal));
        WaitForExit(p, output, args);
        return new Result(p.ExitCode, output.Stdout, output.Stderr);
    }

    /// <summary>
    /// Starts the program, waits until it printed a line containing <paramref name="ready"/>, then lets
    /// <paramref name="act"/> do what a user would (given what the program printed so far and its process id),
    /// and waits for the program to end.
    /// </summary>
    public static Result RunActing(bool withoutDisplay, string ready, Action<string, int> act, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var output = new Output(p, ready);
        if (!output.Ready.Wait(Limit) || !output.Ready.Result)
        {
            if (!p.HasExited) KillAndReap(p);
            output.WaitForEnd(Limit);
            Assert.Fail($"the program did not print \"{ready}\"; it wrote:\n{output.Stdout}{output.Stderr}");
        }
        act(output.Stdout, p.Id);
        WaitForExit(p, output, args);
        return new Result(p.ExitCode, output.Stdout, output.Stderr);
    }

    /// <summary>
    /// What a run that was to be killed did: its output (<paramref name="Lines"/> both streams as they arrived),
    /// and whether the kill came before it ended.
    /// </summary>
    public sealed record Killed(Result Run, string Lines, bool WasKilled, bool SawMarker);

    /// <summary>
    /// Starts the program and, <paramref name="after"/> past the line (of stdout or stderr) that completes
    /// <paramref name="markers"/> (each text in a line after the one before), kills it outright (SIGKILL: no
    /// handler, no flush, no clean-up), then reaps it. Markers that have not all come within
    /// <paramref name="markerLimit"/> kill it then. A program that ends by itself first is left to end.
    /// </summary>
    public static Killed RunUntilKilled(bool withoutDisplay, IReadOnlyList<string> markers, TimeSpan after, TimeSpan markerLimit, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var output = new Output(p, markers);
        var ready = output.Ready.Wait(markerLimit);
        var saw = ready && output.Ready.Result;
        if (saw && after > TimeSpan.Zero) p.WaitForExit(after);
        var killed = false;
        // A closed stdout without the markers is a program on its way out: it is let go.
        var ending = ready && !saw;
        if (!ending && !p.HasExited)
        {
            killed = true;
            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
                // It ended between the check and the kill.
                killed = false;
            }
        }
        WaitForExit(p, output, args);
        return new Killed(new Result(p.ExitCode, output.Stdout, output.Stderr), output.Lines, killed, saw);
    }

    public const int SigInt = 2;
    public const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static Process Start(bool withoutDisplay, string[] args)
    {
        // The program is built beside the tests, because this project references it.
        var program = Path.Combine(AppContext.BaseDirectory, "Tarvelo.Desktop.dll");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = sDataHome.Value;
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        var p = InterruptDefault.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Waits for the program and the end of its output, both bounded; past the deadline it is killed and the test fails.</summary>
    private static void WaitForExit(Process p, Output output, string[] args)
    {
        if (p.WaitForExit(Limit) && output.WaitForEnd(Limit)) return;
        KillAndReap(p);
        output.WaitForEnd(TimeSpan.FromSeconds(10));
        Assert.Fail($"Tarvelo.Desktop {string.Join(' ', args)} still ran after {Limit.TotalSeconds} s and was killed; it wrote:\n{output.Stdout}{output.Stderr}");
    }

    /// <summary>Kills the program and waits until it is gone, so the next test does not meet its ports or files.</summary>
    private static void KillAndReap(Process p)
    {
        p.Kill(entireProcessTree: true);
        p.WaitForExit(TimeSpan.FromSeconds(10));
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
