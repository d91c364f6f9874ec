/*
 * Each extension method builds a getter and a setter over one property of its object and hands
 * them to `Tweens.To`, which makes a `ValueTween` in the current engine context's tween system.
 * The start value comes from the getter when the tween begins, so callers pass only the end value.
 * `SetTarget` then records the receiver, and `KillTweens` finds tweens by that same reference.
 * Killing by a Transform therefore leaves a fade running whose target is a Graphic on the same
 * object.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Tweening;

/// <summary>Tweens of the usual UI and transform properties; each sets its target, so it can be killed by it.</summary>
public static class TweenExtensions
{
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.alpha, v => group.alpha = v, alpha, duration).SetTarget(group);

    /// <summary>
    /// Each step reads the whole colour again and replaces only its alpha, so red, green and blue
    /// changed by other code during the fade are kept.
    /// </summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(() => graphic.color.a, v => { var c = graphic.color; c.a = v; graphic.color = c; }, alpha, duration).SetTarget(graphic);

    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(() => graphic.color, v => graphic.color = v, color, duration).SetTarget(graphic);

    public static Tween MoveTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, position, duration).SetTarget(t);

    /// <summary>
    /// The vector is a struct returned by a property, so one axis is changed by writing back a
    /// copy. Y and Z are read afresh at each step, which lets `MoveXTo` and `MoveYTo` run together
    /// on one transform, whereas `MoveTo` writes all three axes.
    /// </summary>
    public static Tween MoveXTo(this Transform t, float x, float duration) =>
        Tweens.To(() => t.position.X, v => t.position = t.position with { X = v }, x, duration).SetTarget(t);

    public static Tween MoveYTo(this Transform t, float y, float duration) =>
        Tweens.To(() => t.position.Y, v => t.position = t.position with { Y = v }, y, duration).SetTarget(t);

    public static Tween MoveZTo(this Transform t, float z, float duration) =>
        Tweens.To(() => t.position.Z, v => t.position = t.position with { Z = v }, z, duration).SetTarget(t);

    public static Tween LocalMoveTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, position, duration).SetTarget(t);

    public static Tween LocalMoveXTo(this Transform t, float x, float duration) =>
        Tweens.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, x, duration).SetTarget(t);

    public static Tween LocalMoveYTo(this Transform t, float y, float duration) =>
        Tweens.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tween LocalMoveZTo(this Transform t, float z, float duration) =>
        Tweens.To(() => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, z, duration).SetTarget(t);

    public static Tween AnchorPosTo(this RectTransform t, Vector2 position, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, position, duration).SetTarget(t);

    public static Tween AnchorPosXTo(this RectTransform t, float x, float duration) =>
        Tweens.To(() => t.anchoredPosition.X, v => t.anchoredPosition = t.anchoredPosition with { X = v }, x, duration).SetTarget(t);

    public static Tween AnchorPosYTo(this RectTransform t, float y, float duration) =>
        Tweens.To(() => t.anchoredPosition.Y, v => t.anchoredPosition = t.anchoredPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, scale, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2), and the vector overload sets the target.
    /// </summary>
    public static Tween ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    /// <summary>Turns to world Euler angles (degrees) the short way round.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration)
    {
        // The end rotation is fixed at the call; only the start is read later.
        var end = Rotations.Euler(eulerDegrees);
        // Identity is just a placeholder: the getter below overwrites it when the tween begins.
        var start = Quaternion.Identity;
        // Tweens a plain float from 0 to 1, so `k` is the progress itself and the getter's real
        // work is storing the start rotation. Slerp between quaternions takes the shorter arc:
        // from 350 to 10 degrees about one axis it turns 20 degrees, where interpolating the
        // angles would turn 340.
        return Tweens.To(() => { start = t.rotation; return 0f; }, k => t.rotation = Quaternion.Slerp(start, end, k), 1f, duration)
            .SetTarget(t);
    }

    /// <summary>Turns to local Euler angles (degrees) the short way round.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var end = Rotations.Euler(eulerDegrees);
        var start = Quaternion.Identity;
        // Same scheme as `RotateTo`, with both the captured start and the written value relative
        // to the parent.
        return Tweens.To(() => { start = t.localRotation; return 0f; }, k => t.localRotation = Quaternion.Slerp(start, end, k), 1f, duration)
            .SetTarget(t);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>.</summary>
    public static int KillTweens(this Object target, bool complete = false) => Tweens.Kill(target, complete);
}
