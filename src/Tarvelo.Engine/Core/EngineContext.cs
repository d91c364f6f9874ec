using Tarvelo.Engine.Input;
using Tarvelo.Engine.Media;
using Tarvelo.Engine.Net;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Routines;
using Tarvelo.Engine.Scenes;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Core;

/// <summary>
/// All state of one run of the engine: clock, log, objects and scenes, routines, input, screen, application
/// services and the run's own <see cref="Services"/>. The static facades (<see cref="Time"/>, <see cref="Debug"/>,
/// <c>Input</c>, <c>Screen</c>, ...) read <see cref="Current"/>. A host makes a fresh context current when it
/// starts and ends it when it stops, so one run never sees another's state.
/// </summary>
public sealed class EngineContext
{
    // The process's current run and the count of runs made (for names in errors): process-wide by nature.
    private static EngineContext? sCurrent;
    private static int sRunsMade;
    private static readonly object sLock = new();

    /// <summary>
    /// The current run. Outside any host (a helper called from a test that starts none) it is an implicit run,
    /// made on first use with default options; the next host's <see cref="Start"/> ends it, disposing its
    /// services, so nothing of it reaches that host's run.
    /// </summary>
    public static EngineContext Current
    {
        get
        {
            var c = sCurrent;
            if (c is not null) return c;
            lock (sLock) return sCurrent ??= new EngineContext(new EngineOptions(), implicitRun: true);
        }
    }

    /// <summary>Makes a new run current. An implicit run that was current ends; a host's run is ended by its host.</summary>
    public static EngineContext Start(EngineOptions options)
    {
        var c = new EngineContext(options, implicitRun: false);
        EngineContext? previous;
        lock (sLock)
        {
            previous = sCurrent;
            sCurrent = c;
        }
        if (previous is { IsImplicitRun: true }) previous.Services.Dispose();
        return c;
    }

    /// <summary>Ends <paramref name="context"/>'s run: disposes its services and forgets it if it is current.</summary>
    public static void End(EngineContext context)
    {
        lock (sLock)
            if (sCurrent == context) sCurrent = null;
        context.Services.Dispose();
    }

    public EngineOptions Options { get; }

    /// <summary>Made on first use with no host running, rather than started by one.</summary>
    public bool IsImplicitRun { get; }

    /// <summary>This run's per-run service store; see <see cref="RunServices"/> for the rule it keeps.</summary>
    public RunServices Services { get; }
    public TimeState Time { get; } = new();
    public LogStream Log { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    internal Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneSystem Scenes { get; }
    public FramePhases Phases { get; } = new();
    public WebRequestSystem Net { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public RenderSystem Rendering { get; }
    public MediaSystem Media { get; }

    private EngineContext(EngineOptions options, bool implicitRun)
    {
        Options = options;
        IsImplicitRun = implicitRun;
        var number = Interlocked.Increment(ref sRunsMade);
        Services = new RunServices(implicitRun ? $"implicit run {number}" : $"run {number}");
        Log.echoToConsole = options.EchoLogToConsole;
        Log.echoToStandardErrorOnly = options.EchoLogToStandardError;
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Application = new ApplicationState(options);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
        Net = new WebRequestSystem(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Rendering = new RenderSystem(this);
        Rendering.cameraPass += Ui.OnCameraPass; // canvases drawn by cameras are placed and gathered in their pass
        Media = new MediaSystem(this);
    }

    /// <summary>Binds the log's main-thread test to the calling thread (the thread that runs frames).</summary>
    public void BindMainThread() => Log.BindMainThread();
}
