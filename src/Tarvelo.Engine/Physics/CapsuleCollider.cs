using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/> along local axis <see cref="direction"/> (0 x, 1 y, 2 z). Its height scales
/// with that axis of the object's scale, its radius with the larger of the other two; it never gets shorter than
/// a sphere of its radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 mCenter = Vector3.Zero;
    [SerializeField] private float mRadius = 0.5f;
    [SerializeField] private float mHeight = 2f;
    [SerializeField] private int mDirection = 1;

    public Vector3 center
    {
        get => mCenter;
        set => mCenter = value;
    }

    public float radius
    {
        get => mRadius;
        set => mRadius = value;
    }

    /// <summary>End to end, caps included.</summary>
    public float height
    {
        get => mHeight;
        set => mHeight = value;
    }

    public int direction
    {
        get => mDirection;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "0 (x), 1 (y) or 2 (z)");
            mDirection = value;
        }
    }

    internal override WorldShape BuildShape() =>
        CapsuleShape(transform, mCenter, MathF.Abs(mRadius), MathF.Abs(mHeight), mDirection);

    internal static WorldShape CapsuleShape(Transform t, Vector3 center, float radius, float height, int axis)
    {
        var s = Vector3.Abs(t.lossyScale);
        var along = Geometry.Comp(s, axis);
        var across = axis switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        var r = radius * across;
        var half = MathF.Max(height * along * 0.5f - r, 0f);
        var unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var dir = Vector3.Transform(unit, t.rotation);
        var c = t.TransformPoint(center);
        return WorldShape.Rounded(c - dir * half, c + dir * half, r);
    }
}
