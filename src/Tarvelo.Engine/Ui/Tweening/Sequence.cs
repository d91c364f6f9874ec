namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: appended ones run one after another, joined ones alongside the last
/// appended, intervals wait. The sequence owns its tweens: they no longer run on their own. Completing the sequence
/// runs everything left to its end, callbacks included, in timeline order.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween? tween, Action? callback)> mItems = new();
    private readonly HashSet<int> mFired = new();
    private float mLastAppendAt;

    internal Sequence(TweenSystem system) : base(system, 0f) => SetEase(Ease.Linear);

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        mLastAppendAt = duration;
        mItems.Add((duration, tween, null));
        duration += tween.FullDuration;
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> at the same time as the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        mItems.Add((mLastAppendAt, tween, null));
        duration = MathF.Max(duration, mLastAppendAt + tween.FullDuration);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        Adopt(tween);
        mItems.Add((atPosition, tween, null));
        duration = MathF.Max(duration, atPosition + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        mItems.Add((duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        mItems.Add((atPosition, null, callback));
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.mInSequence) throw new InvalidOperationException("a tween can belong to one sequence only");
        tween.mInSequence = true;
        UiSystem.Current.tweens.Remove(tween);
    }

    protected override void Begin() { }

    protected override void Apply(float k) { }

    protected override void ApplyProgress(float t)
    {
        var time = (double)t * duration;
        for (var i = 0; i < mItems.Count; i++)
        {
            var (at, tween, callback) = mItems[i];
            if (time < at - 1e-6) continue;
            if (tween is not null)
            {
                tween.GotoInSequence(time - at);
            }
            else if (mFired.Add(i))
            {
                try
                {
                    callback!();
                }
                catch (Exception e)
                {
                    Core.Debug.LogException(e);
                }
            }
        }
    }
}
