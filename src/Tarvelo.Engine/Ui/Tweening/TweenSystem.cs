using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>The running tweens of one engine context, advanced in the frame loop's tween phase.</summary>
public sealed class TweenSystem
{
    private readonly EngineContext mContext;
    private readonly List<Tween> mTweens = new();

    public TweenSystem(EngineContext context)
    {
        mContext = context;
        context.Phases.Add(FramePhase.Tweens, "tweens", Update);
    }

    /// <summary>Top-level tweens and sequences still running.</summary>
    public int activeCount => mTweens.Count;

    internal void Add(Tween t) => mTweens.Add(t);

    internal void Remove(Tween t) => mTweens.Remove(t);

    private void Update()
    {
        var time = mContext.Time;
        foreach (var t in mTweens.ToArray())
        {
            if (!t.isActive) continue;
            try
            {
                t.Advance(t.ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                t.Kill();
            }
        }
    }

    /// <summary>
    /// Kills the top-level tweens whose id equals <paramref name="idOrTarget"/> (a string) or whose target is it;
    /// with <paramref name="complete"/> they jump to their ends first. Returns how many were killed.
    /// </summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        var n = 0;
        foreach (var t in mTweens.ToArray())
        {
            if (!t.isActive || !Matches(t, idOrTarget)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var all = mTweens.ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    public bool IsTweening(object idOrTarget) => mTweens.Exists(t => t.isActive && Matches(t, idOrTarget));

    private static bool Matches(Tween t, object key) =>
        key is string s ? t.id == s : ReferenceEquals(t.target, key);
}
