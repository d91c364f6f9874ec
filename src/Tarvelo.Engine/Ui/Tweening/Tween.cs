using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>
/// A value changing over time, driven by the frame loop's tween phase with scaled time (or unscaled, see
/// <see cref="SetUpdate"/>). A tween takes its start value when it starts (after its delay), so tweens queued in a
/// sequence start from where the previous ones left off. A tween whose target object is destroyed ends silently.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-6;

    private readonly TweenSystem? mSystem;
    private float mDelayLeft;
    private double mElapsed;
    private bool mStarted;
    private bool mCompleted;

    protected Tween(TweenSystem? system, float duration)
    {
        mSystem = system;
        this.duration = MathF.Max(0f, duration);
        mSystem?.Add(this);
    }

    public object? target { get; private set; }
    public string? id { get; private set; }
    public float duration { get; protected set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool ignoreTimeScale { get; private set; }

    /// <summary>False once killed or completed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isPlaying => isActive && !isPaused && mStarted;
    public bool isPaused { get; private set; }
    public bool isComplete => mCompleted;

    /// <summary>Seconds played since the start (after the delay).</summary>
    public float elapsed => (float)mElapsed;

    internal bool mInSequence;
    private Action? mOnComplete, mOnKill, mOnStart, mOnUpdate;

    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween SetId(string? value) { id = value; return this; }
    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); mDelayLeft = delay; return this; }

    /// <summary>Loops (-1 forever); not for tweens inside a sequence.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }

    /// <summary>With true, the tween runs on unscaled time and keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool unscaledTime) { ignoreTimeScale = unscaledTime; return this; }

    public Tween OnComplete(Action? action) { mOnComplete += action; return this; }
    public Tween OnKill(Action? action) { mOnKill += action; return this; }
    public Tween OnStart(Action? action) { mOnStart += action; return this; }
    public Tween OnUpdate(Action? action) { mOnUpdate += action; return this; }

    public void Pause() => isPaused = true;
    public void Play() => isPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (firing OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        if (!isActive) return;
        End(false);
    }

    /// <summary>Jumps to the end value and ends, firing OnComplete; endless loops just stop where they are.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (loops < 0)
        {
            End(false);
            return;
        }
        if (!Alive()) return;
        EnsureStarted();
        mElapsed = TotalDuration;
        Render(mElapsed);
        End(true);
    }

    internal double TotalDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>Duration including the delay, as a sequence schedules it.</summary>
    internal float FullDuration => delay + (loops < 0 ? 0f : duration * loops);

    /// <summary>Advances by <paramref name="dt"/> seconds; called by the tween system (or the owning sequence).</summary>
    internal void Advance(float dt)
    {
        if (!isActive || isPaused) return;
        if (!Alive()) return;
        if (mDelayLeft > 0f)
        {
            mDelayLeft -= dt;
            if (mDelayLeft > 0f) return;
            dt = -mDelayLeft;
            mDelayLeft = 0f;
        }
        EnsureStarted();
        mElapsed += dt;
        if (mElapsed >= TotalDuration - Epsilon)
        {
            mElapsed = TotalDuration;
            Render(mElapsed);
            End(true);
            return;
        }
        Render(mElapsed);
    }

    /// <summary>Moves a sequence's child to a time inside it (delay included), starting it when first reached.</summary>
    internal void GotoInSequence(double time)
    {
        if (!isActive || !Alive()) return;
        var t = time - delay;
        if (t < 0) return;
        EnsureStarted();
        mElapsed = Math.Min(t, TotalDuration);
        Render(mElapsed);
        if (mElapsed >= TotalDuration - Epsilon) End(true);
    }

    private void EnsureStarted()
    {
        if (mStarted) return;
        mStarted = true;
        Begin();
        Raise(mOnStart);
    }

    private void Render(double time)
    {
        float t;
        if (duration <= 0f)
        {
            t = 1f;
        }
        else
        {
            var loop = (int)Math.Floor(time / duration);
            var local = (float)(time - loop * (double)duration) / duration;
            if (loops >= 0 && loop >= loops)
            {
                loop = loops - 1;
                local = 1f;
            }
            t = loopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - local : local;
        }
        ApplyProgress(t);
        Raise(mOnUpdate);
    }

    /// <summary>Progress 0..1 before easing; tweens apply their eased value, sequences place their children.</summary>
    protected virtual void ApplyProgress(float t) => Apply(Easing.Evaluate(ease, t));

    /// <summary>Takes the start value.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="k"/> (0 start, 1 end; beyond for back curves).</summary>
    protected abstract void Apply(float k);

    private bool Alive()
    {
        if (target is not Object o || Object.IsAlive(o)) return true;
        End(false);
        return false;
    }

    private void End(bool completed)
    {
        if (!isActive) return;
        isActive = false;
        mCompleted = completed;
        if (completed) Raise(mOnComplete);
        Raise(mOnKill);
        mSystem?.Remove(this);
    }

    private void Raise(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
