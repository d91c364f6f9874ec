/*
 * Snapshots a collider as a rounded segment, an oriented box or a triangle mesh, with a
 * world-space axis-aligned box around it. Each static factory fills the fields its kind uses and
 * then min and max, so check kind before reading the others. The AabbTouches overloads compare
 * only those boxes, which can overlap while the shapes themselves do not.
 */
using System.Numerics;

namespace Tarvelo.Engine.Physics;

internal enum ShapeKind
{
    /// <summary>All points within <see cref="WorldShape.radius"/> of segment [a, b]: spheres (a = b) and capsules.</summary>
    Rounded,
    Box,
    Mesh,
}

/// <summary>A collider's geometry placed in the world at one moment; built fresh for each query or fixed step.</summary>
internal sealed class WorldShape
{
    public ShapeKind kind;
    public Vector3 a, b;
    public float radius;
    public OrientedBox box;

    /// <summary>Mesh: the source in the collider's local frame and the frame's matrix.</summary>
    public TriangleSource? mesh;
    public Matrix4x4 localToWorld;
    /// <summary>
    /// Filled on the first read of WorldVertices and not refreshed, so mesh and localToWorld must
    /// be set before that read and left alone after it.
    /// </summary>
    private Vector3[]? mWorldVertices;

    public Vector3 min, max;

    public static WorldShape Rounded(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { kind = ShapeKind.Rounded, a = a, b = b, radius = radius };
        var r = new Vector3(radius);
        s.min = Vector3.Min(a, b) - r;
        s.max = Vector3.Max(a, b) + r;
        return s;
    }

    public static WorldShape Box(OrientedBox box)
    {
        var s = new WorldShape { kind = ShapeKind.Box, box = box };
        var e = box.AabbExtents;
        s.min = box.center - e;
        s.max = box.center + e;
        return s;
    }

    public static WorldShape Mesh(TriangleSource mesh, Matrix4x4 localToWorld)
    {
        var s = new WorldShape { kind = ShapeKind.Mesh, mesh = mesh, localToWorld = localToWorld };
        var v = s.WorldVertices;
        if (v.Length == 0)
        {
            // A mesh without vertices collapses to a point at the frame's origin, since v[0] below
            // would throw.
            s.min = s.max = localToWorld.Translation;
            return s;
        }
        s.min = s.max = v[0];
        foreach (var p in v)
        {
            s.min = Vector3.Min(s.min, p);
            s.max = Vector3.Max(s.max, p);
        }
        return s;
    }

    public Vector3[] WorldVertices
    {
        get
        {
            if (mWorldVertices is not null) return mWorldVertices;
            var src = mesh!.mPositions;
            var w = new Vector3[src.Length];
            for (var i = 0; i < src.Length; i++) w[i] = Vector3.Transform(src[i], localToWorld);
            return mWorldVertices = w;
        }
    }

    /// <summary>
    /// Bounds are inclusive, so boxes that share just a face touch: max.X = 1 against min.X = 1
    /// passes.
    /// </summary>
    public bool AabbTouches(WorldShape o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public bool AabbTouches(Vector3 lo, Vector3 hi) =>
        min.X <= hi.X && max.X >= lo.X && min.Y <= hi.Y && max.Y >= lo.Y && min.Z <= hi.Z && max.Z >= lo.Z;
}
