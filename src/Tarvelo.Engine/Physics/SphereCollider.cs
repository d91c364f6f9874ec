using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 mCenter = Vector3.Zero;
    [SerializeField] private float mRadius = 0.5f;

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

    internal override WorldShape BuildShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        var c = t.TransformPoint(mCenter);
        return WorldShape.Rounded(c, c, MathF.Abs(mRadius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
