using System.Diagnostics;

namespace Tarvelo.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, the way a person would start it.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="withoutDisplay">Starts the program as if no display existed.</param>
    public static Result Run(bool withoutDisplay, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        WaitForExit(p, args);
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the program, waits until it printed a line containing <paramref name="ready"/>, sends it
    /// <paramref name="signal"/> (as Ctrl+C or a service manager would) and waits for it to end.
    /// </summary>
    public static Result RunUntilSignalled(bool withoutDisplay, string ready, int signal, params string[] args)
    {
        using var p = Start(withoutDisplay, args);
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new System.Text.StringBuilder();
        var readyBy = DateTime.UtcNow + Limit;
        for (var line = p.StandardOutput.ReadLine(); ; line = p.StandardOutput.ReadLine())
        {
            if (line is null || DateTime.UtcNow > readyBy)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                Assert.Fail($"the program never printed \"{ready}\"; it wrote:\n{stdout}{stderr.Result}");
            }
            stdout.AppendLine(line);
            if (line.Contains(ready, StringComparison.Ordinal)) break;
        }
        Assert.Equal(0, Kill(p.Id, signal));
        var rest = p.StandardOutput.ReadToEndAsync();
        WaitForExit(p, args);
        return new Result(p.ExitCode, stdout + rest.Result, stderr.Result);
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
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        p.StandardInput.Close();
        return p;
    }

    private static void WaitForExit(Process p, string[] args)
    {
        if (p.WaitForExit(Limit)) return;
        p.Kill(entireProcessTree: true);
        Assert.Fail($"Tarvelo.Desktop {string.Join(' ', args)} still ran after {Limit.TotalSeconds} s");
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
