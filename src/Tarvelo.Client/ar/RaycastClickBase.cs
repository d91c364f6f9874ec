using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// A tap action on a content object with a collider on the "RaycastClick" layer. <see cref="InputManager"/> hands
/// it the hit distance; the action answers only within <see cref="mDistance"/> (a hit exactly at it counts).
/// </summary>
public abstract class RaycastClickBase : Behaviour
{
    /// <summary>How often an action may act; only the clone action reads it. The misspelt name is a content contract.</summary>
    public enum Type
    {
        None = 0,
        Onec = 1,
        Loop = 2,
    }

    public Type mType = Type.Onec;
    public float mDistance = 10f;

    public void Enter(float distance)
    {
        if (distance > mDistance) return;
        OnEnter(distance);
    }

    protected virtual void OnEnter(float distance) { }

    /// <summary>
    /// Whether a tap now is at least <paramref name="interval"/> seconds after the last accepted one, recording it
    /// when it is. <paramref name="last"/> starts at minus the interval, so the first tap is always accepted.
    /// </summary>
    protected static bool IntervalPassed(ref float last, float interval)
    {
        var now = Time.time;
        if (now - last < interval) return false;
        last = now;
        return true;
    }
}
