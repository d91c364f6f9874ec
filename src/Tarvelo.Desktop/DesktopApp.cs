using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;

namespace Tarvelo.Desktop;

/// <summary>Runs the app as the command line asks: in a window, or headless.</summary>
internal static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>What the window shows where nothing else is drawn.</summary>
    public static readonly Color ClearColor = new(0.09f, 0.11f, 0.15f);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            stderr.WriteLine($"Tarvelo.Desktop: {error}");
            stderr.WriteLine();
            stderr.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        var stop = new StopSignal();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);
        try
        {
            return options.Headless ? RunHeadless(options, stop) : RunWindow(options, stop);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"Tarvelo.Desktop: {e.Message}");
            return ExitFailed;
        }
    }

    private static EngineOptions EngineOptionsFor(DesktopOptions o, bool hasDisplay) => new()
    {
        ScreenWidth = o.Width,
        ScreenHeight = o.Height,
        PersistentDataPath = o.DataPath is null ? null : Path.GetFullPath(o.DataPath),
        HasDisplay = hasDisplay,
    };

    private static int RunWindow(DesktopOptions o, StopSignal stop)
    {
        using var host = new RaylibHost(EngineOptionsFor(o, hasDisplay: true))
        {
            clearColor = ClearColor,
            touchEmulation = o.TouchEmulation,
        };
        stop.Requested += host.RequestStop;
        var settings = DesktopSettings.Load(o);
        ClientStartup.Apply(settings);
        using var logFile = ClientStartup.StartLogFile(settings);
        FirstScene.Open(settings);
        host.Run(o.Frames, o.ScreenshotPath);
        return ExitOk;
    }

    private static int RunHeadless(DesktopOptions o, StopSignal stop)
    {
        using var host = new HeadlessHost(EngineOptionsFor(o, hasDisplay: false));
        var settings = DesktopSettings.Load(o);
        ClientStartup.Apply(settings);
        using var logFile = ClientStartup.StartLogFile(settings);
        FirstScene.Open(settings);

        // Paced like the window so that a long headless run follows the wall clock instead of spinning.
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        for (var frame = 0;
             !stop.IsRequested && !host.Application.isQuitRequested && (o.Frames is not { } max || frame < max);
             frame++)
        {
            var rate = host.Context.Time.targetFrameRate;
            host.frameTime = 1.0 / (rate > 0 ? rate : 30);
            host.Step();
            if (rate <= 0) continue;
            due += TimeSpan.FromSeconds(1.0 / rate);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else due = clock.Elapsed; // behind: don't rush to catch up
        }
        return ExitOk;
    }

    /// <summary>Ctrl+C and SIGTERM end the run after the current frame instead of killing the process.</summary>
    private sealed class StopSignal
    {
        private volatile bool mRequested;

        public event Action? Requested;

        public bool IsRequested => mRequested;

        public void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            mRequested = true;
            Requested?.Invoke();
        }
    }
}
