/*
 * Static entry points that forward to the tween system of the current engine context. The `To`
 * overloads differ only in value type and pair each with its interpolation function; the resulting
 * tween keeps the system it was created with.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>Starting and stopping tweens of the running engine.</summary>
public static class Tweens
{
    private static TweenSystem S => EngineContext.Current.Ui.tweens;

    public static Sequence Sequence() => new(S);

    /// <summary>Kills tweens by string id or by target; see <see cref="TweenSystem.Kill"/>.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => S.Kill(idOrTarget, complete);

    public static int KillAll(bool complete = false) => S.KillAll(complete);

    /// <summary>
    /// A string is compared with tween ids, anything else with targets by reference, so an equal
    /// but distinct object doesn't match.
    /// </summary>
    public static bool IsTweening(object idOrTarget) => S.IsTweening(idOrTarget);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(S, getter, setter, endValue, duration, Mathf.LerpUnclamped);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(S, getter, setter, endValue, duration, Vector2.Lerp);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(S, getter, setter, endValue, duration, Vector3.Lerp);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(S, getter, setter, endValue, duration, LerpColor);

    /// <summary>Nothing but time passing: for a delay inside code-built timelines.</summary>
    public static ValueTween<float> Delay(float seconds)
    {
        // The captured local gives the tween something to write that nothing else reads.
        var t = 0f;
        return To(() => t, v => t = v, 1f, seconds);
    }

    /// <summary>
    /// `k` isn't clamped: from 0.2 to 0.6 a channel is 0.4 at k = 0.5 and 0.64 at k = 1.1.
    /// </summary>
    internal static Color LerpColor(Color a, Color b, float k) =>
        new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
