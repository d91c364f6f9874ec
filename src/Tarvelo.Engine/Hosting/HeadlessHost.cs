using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Runs the engine with no window: a manual clock (exactly <see cref="frameTime"/> seconds a frame, 1/30 s by
/// default), scripted input, nothing drawn. Tests step it frame by frame or until a condition holds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly FrameLoop mLoop;
    private readonly List<(string text, string stack, LogType type)> mLogs = new();

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions { EchoLogToConsole = false };
        Context = EngineContext.Start(options);
        Context.BindMainThread();
        Context.Log.messageReceived += (t, s, ty) =>
        {
            lock (mLogs) mLogs.Add((t, s, ty));
        };
        mLoop = new FrameLoop(Context);
    }

    public EngineContext Context { get; }

    /// <summary>Seconds each stepped frame takes, on every clock.</summary>
    public double frameTime { get; set; } = 1.0 / 30.0;

    /// <summary>Extra real time to add to the next frame only (to test slow frames and real-time waits).</summary>
    public double extraRealTimeNextFrame { get; set; }

    public Input.InputState Input => Context.Input;
    public ScreenState Screen => Context.Screen;
    public ApplicationState Application => Context.Application;

    /// <summary>Every log line delivered so far (text, stack, type).</summary>
    public IReadOnlyList<(string text, string stack, LogType type)> Logs
    {
        get
        {
            lock (mLogs) return mLogs.ToArray();
        }
    }

    public IEnumerable<string> LogTexts(LogType type) => Logs.Where(l => l.type == type).Select(l => l.text);

    public void ClearLogs()
    {
        lock (mLogs) mLogs.Clear();
    }

    /// <summary>Runs frames; none once the app asked to quit, as a window host would have stopped.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Context.Application.isQuitRequested) return;
            var dt = frameTime + extraRealTimeNextFrame;
            extraRealTimeNextFrame = 0;
            mLoop.RunFrame(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; returns the frames stepped.</summary>
    /// <exception cref="FrameCapExceededException">The condition still failed after <paramref name="maxFrames"/>.</exception>
    public int StepUntil(Func<bool> condition, int maxFrames = 3000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            if (Context.Application.isQuitRequested)
                throw new FrameCapExceededException($"{what ?? "condition"} not met when the application quit after {i} frames");
            Step();
        }
        if (condition()) return maxFrames;
        throw new FrameCapExceededException($"{what ?? "condition"} not met within {maxFrames} frames");
    }

    /// <summary>
    /// Steps frames, letting real time pass between them, until <paramref name="condition"/> holds: for work
    /// that finishes off the main thread (network, files).
    /// </summary>
    /// <exception cref="FrameCapExceededException">The condition still failed after <paramref name="timeout"/>.</exception>
    public void StepUntilRealtime(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
                throw new FrameCapExceededException($"{what ?? "condition"} not met within {timeout.TotalSeconds:0.###} s");
            Thread.Sleep(1);
            Step();
        }
    }

    /// <summary>Steps whole frames covering at least <paramref name="seconds"/> of time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / frameTime - 1e-9));

    public void Dispose() => EngineContext.End(Context);
}
