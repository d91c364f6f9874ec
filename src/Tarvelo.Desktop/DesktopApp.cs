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
            var script = options.ScriptPath is null ? null : ScenarioScript.Parse(File.ReadAllText(options.ScriptPath));
            var local = PrepareLocalDefault(options, script is null ? stdout : stderr);
            var run = new RunPlan(options, local, script, stdout, script is null ? stdout : stderr);
            return options.Headless ? RunHeadless(run, stop) : RunWindow(run, stop);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"Tarvelo.Desktop: {e.Message}");
            return ExitFailed;
        }
    }

    private static EngineOptions EngineOptionsFor(DesktopOptions o, LocalPlan? local, bool hasDisplay) => new()
    {
        ScreenWidth = o.Width,
        ScreenHeight = o.Height,
        PersistentDataPath = o.DataPath is null ? null : Path.GetFullPath(o.DataPath),
        BuiltInDataPath = local is null ? null : LocalDefault.BuiltInFolder(local.Folder),
        HasDisplay = hasDisplay,
        // A scenario's standard output is its step results alone, one ok or FAIL line a step.
        EchoLogToStandardError = o.ScriptPath is not null,
    };

    /// <summary>Where the embedded default keeps its packed content and state, and the content it serves.</summary>
    private sealed record LocalPlan(string Folder, string Content, bool Serve, string SettingsPath);

    // The persistent data folder as the engine will choose it, needed before the engine exists.
    private static string DataFolder(DesktopOptions o)
    {
        if (o.DataPath is not null) return Path.GetFullPath(o.DataPath);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.GetFullPath(Path.Combine(root, "Tarvelo", "Tarvelo"));
    }

    /// <summary>
    /// Packs the demo content when it changed: it is the built-in data folder of every run from the repository.
    /// With no server named on the command line or in the settings file the local services will serve it, and
    /// the shared secrets are made. Packing runs its own engine, so this comes before the host.
    /// </summary>
    private static LocalPlan? PrepareLocalDefault(DesktopOptions o, TextWriter progress)
    {
        var data = DataFolder(o);
        var settingsPath = o.SettingsPath is null ? Path.Combine(data, DesktopSettings.FileName) : Path.GetFullPath(o.SettingsPath);
        if (o.SettingsPath is not null && !File.Exists(settingsPath))
            throw new FileNotFoundException($"no settings file at {settingsPath}", settingsPath);
        var serve = o.ServerUrl is null && string.IsNullOrEmpty(ClientSettings.Load(settingsPath).server);
        var content = LocalDefault.FindContent();
        if (content is null)
            return serve ? throw new InvalidOperationException("no server given and no content folder to serve; use --server URL") : null;
        var folder = LocalDefault.FolderFor(data);
        LocalDefault.BuildContent(content, folder, progress);
        if (serve) LocalDefault.EnsureSecrets(settingsPath);
        return new LocalPlan(folder, content, serve, settingsPath);
    }

    /// <summary>
    /// Starts the local services in the background, before the window opens: they come up while the window and
    /// the splash page do, and the update page waits for them.
    /// </summary>
    private static LocalDefault? StartLocalDefault(LocalPlan? plan, TextWriter notes) =>
        plan is { Serve: true } ? LocalDefault.Start(plan.Folder, plan.Content, ClientSettings.Load(plan.SettingsPath), notes) : null;

    /// <summary>The stand-in device keeps its prompt answers beside the data folder, as a phone keeps them between starts.</summary>
    private static void RememberPermissionAnswers() =>
        Tarvelo.Platform.Device.PermissionService.Current.RememberAnswersIn(
            Path.Combine(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath)) + "-device", "permissions.json"));

    /// <summary>Points this run's client at the local services, once its engine exists.</summary>
    private static void UseLocalDefault(LocalDefault? local, ClientSettings settings)
    {
        if (local is null) return;
        local.PointSettingsHere(settings);
        Client.Net.ServerReadiness.Instance.mStarting = local.Ready;
        Tarvelo.Engine.Core.Debug.Log("local services at " + local.BaseUrl);
    }

    /// <summary>
    /// The app's boot table with the settings' package address: the embedded services' when they run, else the
    /// one the settings name (a --server run against a test's own services), else the profiles' own.
    /// </summary>
    private static GameManagerSteps BootStepsFor(ClientSettings settings) =>
        ClientStartup.CreateSteps(new BootOptions { packagesUrl = string.IsNullOrEmpty(settings.packagesUrl) ? null : settings.packagesUrl });

    /// <summary>Everything a run was asked for; <c>Notes</c> takes the lines for a person (SMS codes), kept off a scenario's results.</summary>
    private sealed record RunPlan(DesktopOptions Options, LocalPlan? Plan, IReadOnlyList<ScenarioStep>? Script, TextWriter Stdout, TextWriter Notes);

    private static ScenarioRunner? StartScript(RunPlan run, LocalDefault? local) =>
        run.Script is null ? null : ScenarioRunner.Start(run.Script, run.Stdout, local is null ? null : local.SmsCode);

    private static int ExitFor(ScenarioRunner? runner, TextWriter stdout)
    {
        if (runner is null) return ExitOk;
        if (runner.Passed is null) stdout.WriteLine("FAIL the run ended before the scenario did");
        return runner.Passed == true ? ExitOk : ExitFailed;
    }

    private static int RunWindow(RunPlan run, StopSignal stop)
    {
        var (o, plan) = (run.Options, run.Plan);
        var local = StartLocalDefault(plan, run.Notes);
        using var stopLocal = new LocalStop(local);
        using var host = new RaylibHost(EngineOptionsFor(o, plan, hasDisplay: true))
        {
            clearColor = ClearColor,
            touchEmulation = o.TouchEmulation,
            showFps = o.Dev,
        };
        stop.Requested += host.RequestStop;
        var settings = DesktopSettings.Load(o);
        UseLocalDefault(local, settings);
        ClientStartup.Apply(settings);
        RememberPermissionAnswers();
        using var logFile = ClientStartup.StartLogFile(settings);
        // Placed first so that the scenario sees every log line of the boot.
        var runner = StartScript(run, local);
        FirstScene.Open(settings, BootStepsFor(settings));
        if (o.OpenProject is { } project) ProjectOpener.Start(project);
        if (o.FrameTimesPath is not null) host.frameWorkTimes = new FrameWorkTimes();
        host.Run(o.Frames, o.ScreenshotPath);
        host.frameWorkTimes?.WriteTo(o.FrameTimesPath!);
        return ExitFor(runner, run.Stdout);
    }

    private static int RunHeadless(RunPlan run, StopSignal stop)
    {
        var (o, plan) = (run.Options, run.Plan);
        var local = StartLocalDefault(plan, run.Notes);
        using var stopLocal = new LocalStop(local);
        using var host = new HeadlessHost(EngineOptionsFor(o, plan, hasDisplay: false));
        var settings = DesktopSettings.Load(o);
        UseLocalDefault(local, settings);
        ClientStartup.Apply(settings);
        RememberPermissionAnswers();
        using var logFile = ClientStartup.StartLogFile(settings);
        // Placed first so that the scenario sees every log line of the boot.
        var runner = StartScript(run, local);
        FirstScene.Open(settings, BootStepsFor(settings));
        if (o.OpenProject is { } project) ProjectOpener.Start(project);

        // Headless, a frame's work is the whole step: there is no drawing, swap or wait in it.
        var frameTimes = o.FrameTimesPath is null ? null : new FrameWorkTimes();
        // Paced like the window so that a long headless run follows the wall clock instead of spinning.
        var clock = Stopwatch.StartNew();
        var due = TimeSpan.Zero;
        for (var frame = 0;
             !stop.IsRequested && !host.Application.isQuitRequested && (o.Frames is not { } max || frame < max);
             frame++)
        {
            var rate = host.Context.Time.targetFrameRate;
            host.frameTime = 1.0 / (rate > 0 ? rate : 30);
            var started = Stopwatch.GetTimestamp();
            host.Step();
            // Stamped with the wall-clock start, as the window host's frames are, so both files read alike.
            if (frameTimes is not null)
            {
                var work = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                frameTimes.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)work, work);
            }
            if (rate <= 0) continue;
            due += TimeSpan.FromSeconds(1.0 / rate);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else due = clock.Elapsed; // behind: don't rush to catch up
        }
        frameTimes?.WriteTo(o.FrameTimesPath!);
        return ExitFor(runner, run.Stdout);
    }

    /// <summary>Stops the embedded services when the run ends, however it ends.</summary>
    private sealed class LocalStop(LocalDefault? local) : IDisposable
    {
        public void Dispose() => local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
