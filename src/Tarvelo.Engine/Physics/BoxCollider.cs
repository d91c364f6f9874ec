using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's frame; rotated and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 mCenter = Vector3.Zero;
    [SerializeField] private Vector3 mSize = Vector3.One;

    public Vector3 center
    {
        get => mCenter;
        set => mCenter = value;
    }

    public Vector3 size
    {
        get => mSize;
        set => mSize = value;
    }

    internal override WorldShape BuildShape()
    {
        var t = transform;
        return WorldShape.Box(new OrientedBox(t.TransformPoint(mCenter), t.rotation, mSize * t.lossyScale * 0.5f));
    }
}
