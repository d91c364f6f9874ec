using System.Numerics;

namespace Tarvelo.Engine.Physics;

/// <summary>A box in world space: centre, three unit axes and the half size along each.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 center;
    public readonly Vector3 axisX, axisY, axisZ;
    public readonly Vector3 halfExtents;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        this.center = center;
        axisX = Vector3.Transform(Vector3.UnitX, rotation);
        axisY = Vector3.Transform(Vector3.UnitY, rotation);
        axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        this.halfExtents = Vector3.Abs(halfExtents);
    }

    public Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public Vector3 ToWorld(Vector3 local) => center + axisX * local.X + axisY * local.Y + axisZ * local.Z;

    /// <summary>Half the length of the box's projection onto <paramref name="axis"/>.</summary>
    public float Radius(Vector3 axis) =>
        halfExtents.X * MathF.Abs(Vector3.Dot(axisX, axis))
        + halfExtents.Y * MathF.Abs(Vector3.Dot(axisY, axis))
        + halfExtents.Z * MathF.Abs(Vector3.Dot(axisZ, axis));

    /// <summary>Half size of the world axis-aligned box around this one.</summary>
    public Vector3 AabbExtents => new(Radius(Vector3.UnitX), Radius(Vector3.UnitY), Radius(Vector3.UnitZ));

    /// <summary>Distance along a unit ray to where it enters the box, and the face normal there; false from inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, axisX), Vector3.Dot(dir, axisY), Vector3.Dot(dir, axisZ));
        var h = halfExtents;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Geometry.Comp(o, i);
            var di = Geometry.Comp(d, i);
            var hi = Geometry.Comp(h, i);
            if (MathF.Abs(di) <= 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t0 = (-hi - oi) / di;
            var t1 = (hi - oi) / di;
            // The near plane is the one the ray meets first; its outward normal faces against the ray.
            var sign = -MathF.Sign(di);
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter)
            {
                tEnter = t0;
                enterAxis = i;
                enterSign = sign;
            }
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f) return false;
        distance = tEnter;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}
