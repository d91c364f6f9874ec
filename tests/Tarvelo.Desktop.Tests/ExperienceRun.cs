using System.Diagnostics;
using Tarvelo.Client.App;
using Tarvelo.Client.Ar;
using Tarvelo.Client.Scenes;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.LocalServices.Positioning;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// The app in this process, as the desktop runs it with its local default: the repository's content packed and
/// served by the real local services, the boot from the splash page on (consent already given, camera and
/// location allowed), and <c>--open-project</c>'s link into one project. Headless, or in a window.
/// </summary>
internal sealed class ExperienceRun : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly string mRoot;
    private readonly LocalDefault mLocal;
    private readonly HeadlessHost? mHeadless;
    private readonly RaylibHost? mWindow;
    private readonly LogFileWriter? mLogFile;

    public ClientSettings Settings { get; }

    public EngineContext Context => mHeadless?.Context ?? mWindow!.Context;

    public RaylibHost Window => mWindow ?? throw new InvalidOperationException("a headless run has no window");

    public ProjectOpener Opener { get; }

    /// <summary>Every log line of the run so far.</summary>
    public List<string> Log { get; } = new();

    private ExperienceRun(string root, LocalDefault local, ClientSettings settings, HeadlessHost? headless, RaylibHost? window, long project)
    {
        mRoot = root;
        mLocal = local;
        Settings = settings;
        mHeadless = headless;
        mWindow = window;
        Context.Log.messageReceived += (text, _, _) =>
        {
            lock (Log) Log.Add(text);
        };
        ClientStartup.Apply(settings);
        mLogFile = ClientStartup.StartLogFile(settings);
        Client.Net.ServerReadiness.Instance.mStarting = local.Ready;
        // The consent was given on an earlier run.
        Client.Net.UserData.Instance.isWarmPrompt = true;
        FirstScene.Open(settings, ClientStartup.CreateSteps(new BootOptions { packagesUrl = local.PackagesUrl }));
        Opener = ProjectOpener.Start(project);
    }

    /// <param name="window">A title to open a window with; null runs headless.</param>
    /// <param name="glasses">The glasses app, with the glasses companion installed, instead of the phone app.</param>
    public static async Task<ExperienceRun> StartAsync(string root, long project, string? window = null, int width = 360, int height = 640,
        bool glasses = false)
    {
        var content = LocalDefault.FindContent() ?? throw new InvalidOperationException("no content folder above the tests");
        var folder = LocalDefault.FolderFor(Path.Combine(root, "data"));
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        var settings = new ClientSettings { logFile = Path.Combine(root, "run.log") };
        settings.device.permissions["CAMERA"] = Tarvelo.Platform.Device.PermissionState.Granted;
        settings.device.permissions["ACCESS_FINE_LOCATION"] = Tarvelo.Platform.Device.PermissionState.Granted;
        if (glasses)
        {
            settings.appType = AppType.MR;
            settings.device.installedPackages.Add(ClientSettings.DefaultGlassesCompanionPackages[0]);
        }
        settings.positioning.apiKey = PositioningSettings.NewHex(32);
        settings.positioning.apiSecret = PositioningSettings.NewHex(64);
        settings.positioning.clsAppId = PositioningSettings.NewHex(32);
        var local = await LocalDefault.StartAsync(folder, content, settings, TextWriter.Null);
        var options = new EngineOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            PersistentDataPath = Path.Combine(root, "data"),
            BuiltInDataPath = LocalDefault.BuiltInFolder(folder),
            HasDisplay = window is not null,
            EchoLogToConsole = false,
        };
        try
        {
            return window is null
                ? new ExperienceRun(root, local, settings, new HeadlessHost(options), null, project)
                : new ExperienceRun(root, local, settings, null, new RaylibHost(options, window), project);
        }
        catch
        {
            await local.DisposeAsync();
            throw;
        }
    }

    public void Step()
    {
        if (mHeadless is { } headless)
        {
            Thread.Sleep(1);
            headless.Step();
        }
        else
        {
            // Each run of the window's loop starts its clock again, so its first frame has no time: run several.
            mWindow!.Run(10);
        }
    }

    /// <summary>Steps with real time passing until <paramref name="done"/> holds.</summary>
    public void StepUntil(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > (timeout ?? Patience))
                throw new TimeoutException($"{what}: not within {(timeout ?? Patience).TotalSeconds} s; last lines:\n" + string.Join("\n", LastLines(40)));
            Step();
        }
    }

    public bool HasLine(string line)
    {
        lock (Log) return Log.Contains(line);
    }

    public IEnumerable<string> LastLines(int n)
    {
        lock (Log) return Log.TakeLast(n).ToList();
    }

    public static SceneFSM Fsm => SceneFSM.Instance;

    public bool InState(SceneFSM.SceneName state) => Fsm.CurState == (int)state && !Fsm.mIsChanging;

    /// <summary>Waits for the link to have entered the AR scene with its session assembled, waiting for begin.</summary>
    public GameController UntilAssembled(SceneFSM.SceneName scene = SceneFSM.SceneName.ARScene)
    {
        var entered = scene == SceneFSM.SceneName.MRScene ? "进入MR场景" : "进入AR场景";
        StepUntil(() => InState(scene) && GameController.HasInstance && GameController.Instance.gameState == GameController.GameState.Init
            && HasLine(entered), "the experience assembled and entered in " + scene);
        return GameController.Instance;
    }

    public MotionTracker Tracker => ARSession.current?.motionTracker ?? throw new InvalidOperationException("no motion tracker in the scene");

    public CloudLocalizationFilter Filter => ARSession.current?.localizationFilter ?? throw new InvalidOperationException("no localization filter in the scene");

    public async ValueTask DisposeAsync()
    {
        mHeadless?.Dispose();
        mWindow?.Dispose();
        mLogFile?.Dispose();
        await mLocal.DisposeAsync();
    }
}
