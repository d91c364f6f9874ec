using System.Diagnostics;
using Raylib_cs;
using Tarvelo.Engine.Core;
using Color = Tarvelo.Engine.Core.Color;
using Debug = Tarvelo.Engine.Core.Debug;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Runs the engine in a native window: owns the window and its GL context, measures real frame time, paces
/// frames to <see cref="Time.targetFrameRate"/>, keeps the window and <see cref="ScreenState"/> the same size,
/// feeds input, and draws each frame (clear colour, the engine's Render phase, host overlays), writing the
/// screenshots asked for. Raylib allows one window per process, so at most one host is open at a time.
/// </summary>
public sealed class RaylibHost : IFrameRenderer, IDisposable
{
    private const int OverlayFontSize = 16;

    // The one window Raylib allows per process: process state, not a run's.
    private static RaylibHost? sOpen;

    private readonly FrameLoop mLoop;
    private readonly RaylibInput mInput;
    private readonly RaylibUiRenderer mUi;
    private readonly Stopwatch mClock = new();
    private int mAppliedFrameRate = int.MinValue;
    private (int width, int height) mWindowSize;
    private bool mFullScreen;
    private int mFramesRun;
    private long mSwapTicks;
    private volatile bool mStopRequested;
    private bool mKeepLastFrame;
    private Image? mLastFrame;
    private bool mDisposed;
    private Raylib3DRenderer? mRenderer3D;
    private RaylibAudio? mAudio;

    /// <summary>Opens the window (size from <paramref name="options"/>) and makes a fresh engine context current.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display) or one is already open.</exception>
    public RaylibHost(EngineOptions options, string title = "Tarvelo")
    {
        if (!options.HasDisplay)
            throw new ArgumentException("a window host needs EngineOptions.HasDisplay set", nameof(options));
        if (sOpen is not null) throw new InvalidOperationException("a window is already open in this process");

        if (DisplayProbe.Check(out var display) is { } why)
            throw new InvalidOperationException($"cannot open a window ({why}); --headless runs without one");
        using (display)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // A window that opens does not pull the keyboard from the one in use: a window manager gives it focus
            // by its own rules; on a bare X server it would take the keys another window is holding down.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.UnfocusedWindow);
            Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, title);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window");
        // Escape is the app's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        sOpen = this;

        Context = EngineContext.Start(options);
        Context.BindMainThread();
        mLoop = new FrameLoop(Context);
        mInput = new RaylibInput(Context.Input, X11PointerReader.TryOpen(title));
        mUi = new RaylibUiRenderer(Context);
        mWindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Context.Screen.SetSize(mWindowSize.width, mWindowSize.height);
        mRenderer3D = new Raylib3DRenderer(Context);
        mAudio = new RaylibAudio(Context);
    }

    /// <summary>Null when a window can be opened in this session, else why not (no display, no X library).</summary>
    public static string? WhyNoWindow()
    {
        var why = DisplayProbe.Check(out var hold);
        hold?.Dispose();
        return why;
    }

    /// <summary>A line the host draws over every frame, after the FPS counter; for developer diagnostics.</summary>
    public static string? DebugText
    {
        get => sDebugText.Value.text;
        set => sDebugText.Value.text = value;
    }

    private static readonly RunLocal<DebugLine> sDebugText = new(() => new DebugLine(), "host debug line");

    private sealed class DebugLine
    {
        public string? text;
    }

    public EngineContext Context { get; }

    /// <summary>What each frame is cleared to before anything is drawn.</summary>
    public Color clearColor { get; set; } = Color.black;

    /// <summary>
    /// Draws the frame rate (and <see cref="DebugText"/>) in the top-left corner: a developer aid, off unless
    /// the run asks for it.
    /// </summary>
    public bool showFps { get; set; }

    /// <summary>
    /// Lets the mouse act as a touch screen: Left Control + left button is a finger, with Left Shift also held a
    /// second finger mirrored about the window centre. Off by default, so plain clicks stay clicks.
    /// </summary>
    public bool touchEmulation
    {
        get => mInput.Touch.enabled;
        set
        {
            mInput.Touch.enabled = value;
            Context.Input.touchSupported = value;
        }
    }

    /// <summary>Whether the pointer arrives as the window's events (each press and release) rather than sampled once a frame.</summary>
    internal bool pointerEvents => mInput.pointerEvents;

    /// <summary>Frames run since the host started.</summary>
    public int framesRun => mFramesRun;

    /// <summary>When set, each frame's main-thread work (without the swap and the wait for the next frame) goes here.</summary>
    public FrameWorkTimes? frameWorkTimes { get; set; }

    /// <summary>Asks the running loop to stop after the current frame; safe from any thread (e.g. a signal handler).</summary>
    public void RequestStop() => mStopRequested = true;

    /// <summary>
    /// Runs frames until the window is closed, the app quits, <see cref="RequestStop"/> is called, or
    /// <paramref name="maxFrames"/> frames have run. With <paramref name="finalScreenshotPath"/>, the last frame
    /// drawn is written there as a PNG. Returns the number of frames this call ran.
    /// </summary>
    public int Run(int? maxFrames = null, string? finalScreenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        var start = mFramesRun;
        mKeepLastFrame = finalScreenshotPath is not null;
        mClock.Restart();
        var last = TimeSpan.Zero;
        try
        {
            while (!ShouldStop() && (maxFrames is not { } max || mFramesRun - start < max))
            {
                var frameStart = Stopwatch.GetTimestamp();
                mSwapTicks = 0;
                ApplyFrameRate();
                var now = mClock.Elapsed;
                var delta = (now - last).TotalSeconds;
                last = now;
                SyncSize();
                mInput.Poll(mWindowSize.width, mWindowSize.height);
                mFramesRun++;
                mLoop.RunFrame(delta, this);
                frameWorkTimes?.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(frameStart, Stopwatch.GetTimestamp() - mSwapTicks).TotalMilliseconds);
            }
            if (finalScreenshotPath is not null && mLastFrame is { } image)
                RaylibScreenshot.Save(image, finalScreenshotPath);
        }
        finally
        {
            mKeepLastFrame = false;
            ReleaseLastFrame();
        }
        return mFramesRun - start;
    }

    private bool ShouldStop() => mStopRequested || Context.Application.isQuitRequested || Raylib.WindowShouldClose();

    private void ApplyFrameRate()
    {
        var rate = Context.Time.targetFrameRate;
        if (rate == mAppliedFrameRate) return;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0); // Raylib reads 0 as "unpaced"
        mAppliedFrameRate = rate;
    }

    /// <summary>
    /// A window the user resized tells the engine its new size; a screen the app turned (or sized) resizes the
    /// window. The user's resize wins when both happen in one frame. Full screen follows the app's wish.
    /// </summary>
    private void SyncSize()
    {
        var screen = Context.Screen;
        if (screen.fullScreen != mFullScreen)
        {
            // Borderless over the whole monitor rather than a video-mode change: the desktop stays as it was.
            Raylib.ToggleBorderlessWindowed();
            mFullScreen = screen.fullScreen;
        }
        var window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (window != mWindowSize)
        {
            mWindowSize = window;
            screen.SetSize(window.Item1, window.Item2);
        }
        else if ((screen.width, screen.height) != mWindowSize)
        {
            Raylib.SetWindowSize(screen.width, screen.height);
            mWindowSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    void IFrameRenderer.BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibConvert.ToRaylib(clearColor));
    }

    void IFrameRenderer.EndFrame()
    {
        mUi.DrawGui();
        if (showFps) DrawOverlayLine();

        var requests = Context.Screen.TakeScreenshotRequests();
        if (requests.Length > 0 || mKeepLastFrame)
        {
            var image = RaylibScreenshot.Capture();
            foreach (var path in requests)
            {
                try
                {
                    RaylibScreenshot.Save(image, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"Screenshot not written to {path}: {e.Message}");
                }
            }
            // The stop may only become known after this frame, so each frame is kept until the next replaces it.
            ReleaseLastFrame();
            if (mKeepLastFrame) mLastFrame = image;
            else Raylib.UnloadImage(image);
        }
        // The swap, and Raylib's wait for the next frame inside it, are not the frame's work.
        var swap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        mSwapTicks += Stopwatch.GetTimestamp() - swap;
    }

    private static void DrawOverlayLine()
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"FPS {Raylib.GetFPS()}");
        if (DebugText is { Length: > 0 } extra) text += "  " + extra;
        Raylib.DrawText(text, 9, 9, OverlayFontSize, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, 8, 8, OverlayFontSize, new Raylib_cs.Color(240, 240, 240, 255));
    }

    private void ReleaseLastFrame()
    {
        if (mLastFrame is { } image) Raylib.UnloadImage(image);
        mLastFrame = null;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        ReleaseLastFrame();
        mUi.Dispose();
        mInput.Dispose();
        mRenderer3D?.Dispose();
        mAudio?.Dispose();
        EngineContext.End(Context);
        Raylib.CloseWindow();
        sOpen = null;
    }
}
