/*
 * Supplies the value half of a tween: `Begin` captures the start through the getter, and `Apply`
 * writes the interpolated value through the setter.
 */
namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>A tween of one value through a getter and a setter, interpolated by <paramref name="lerp"/>.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> mGetter;
    private readonly Action<T> mSetter;
    private readonly Func<T, T, float, T> mLerp;
    /// <summary>
    /// Holds the type's default until `Begin` runs, and `startValue` shows that too.
    /// </summary>
    private T mStart = default!;

    public ValueTween(TweenSystem? system, Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(system, duration)
    {
        mGetter = getter;
        mSetter = setter;
        mLerp = lerp;
        this.endValue = endValue;
    }

    public T endValue { get; }

    public T startValue => mStart;

    protected override void Begin() => mStart = mGetter();

    /// <summary>
    /// Computed from the fixed start and end each time, so steps don't accumulate error.
    /// </summary>
    protected override void Apply(float k) => mSetter(mLerp(mStart, endValue, k));
}
