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
/// All state of one running engine: clock, log, objects and scenes, routines, input, screen and application
/// services. The static facades (<see cref="Time"/>, <see cref="Debug"/>, <c>Input</c>, <c>Screen</c>, ...) read
/// <see cref="Current"/>. A host makes a fresh context current when it starts, so tests never share state.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? sCurrent;
    private static readonly object sLock = new();

    /// <summary>The running engine's context; a default one is made on first use when no host has started.</summary>
    public static EngineContext Current
    {
        get
        {
            var c = sCurrent;
            if (c is not null) return c;
            lock (sLock) return sCurrent ??= new EngineContext(new EngineOptions());
        }
    }

    /// <summary>Makes a new context current, replacing whatever ran before.</summary>
    public static EngineContext Start(EngineOptions options)
    {
        var c = new EngineContext(options);
        lock (sLock) sCurrent = c;
        return c;
    }

    /// <summary>Forgets the current context if it is <paramref name="context"/>.</summary>
    public static void End(EngineContext context)
    {
        lock (sLock)
            if (sCurrent == context) sCurrent = null;
    }

    public EngineOptions Options { get; }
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

    private EngineContext(EngineOptions options)
    {
        Options = options;
        Log.echoToConsole = options.EchoLogToConsole;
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
