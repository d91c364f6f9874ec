namespace Tarvelo.Engine.Core;

/// <summary>The clock of one engine context; <see cref="Time"/> reads the current one.</summary>
public sealed class TimeState
{
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public double realtimeSinceStartupAsDouble { get; private set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public double fixedTimeAsDouble { get; private set; }
    public bool inFixedTimeStep { get; private set; }

    private int mTargetFrameRate = 30;

    /// <summary>Frames per second the host paces itself to; -1 means as fast as it can.</summary>
    public int targetFrameRate
    {
        get => mTargetFrameRate;
        set => mTargetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Starts a new frame that took <paramref name="realSeconds"/> of real time since the last one.</summary>
    internal void BeginFrame(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        realtimeSinceStartupAsDouble += realSeconds;
        var unscaled = (float)Math.Min(realSeconds, maximumDeltaTime);
        if (frameCount == 0) unscaled = 0f; // the first frame has no previous frame to measure from
        unscaledDeltaTime = unscaled;
        deltaTime = unscaled * timeScale;
        unscaledTimeAsDouble += unscaled;
        timeAsDouble += deltaTime;
        frameCount++;
    }

    /// <summary>True while another fixed step fits into the time elapsed so far; advances the fixed clock.</summary>
    internal bool NextFixedStep()
    {
        if (fixedDeltaTime <= 0f || fixedTimeAsDouble + fixedDeltaTime > timeAsDouble + 1e-9)
        {
            inFixedTimeStep = false;
            return false;
        }
        fixedTimeAsDouble += fixedDeltaTime;
        inFixedTimeStep = true;
        return true;
    }
}

/// <summary>Frame timing of the running engine. Times are seconds; <c>time</c> follows <c>timeScale</c>.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Seconds since the last frame, scaled; during a fixed step, the fixed step length.</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.inFixedTimeStep ? (float)S.fixedTimeAsDouble : (float)S.timeAsDouble;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => (float)S.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartupAsDouble;
    public static int frameCount => S.frameCount;
    public static float fixedTime => (float)S.fixedTimeAsDouble;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0f, value);
    }

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value;
    }

    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }
}
