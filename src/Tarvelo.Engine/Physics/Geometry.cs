using System.Numerics;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// Closest points, distances and separating-axis tests between the primitives the world is made of: points,
/// segments (the cores of spheres and capsules), oriented boxes and triangles. Closed forms throughout, so
/// contacts and overlaps come out the same every run.
/// </summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    /// <summary>Parameter in [0, 1] of the point of segment [a, b] nearest to p.</summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        return len2 <= Tiny ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Nearest points of segments [p1, q1] and [p2, q2]; s and t are their parameters.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2,
        out float s, out float t, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        if (a <= Tiny && e <= Tiny)
        {
            s = t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments: any s works; start from p1 and let the clamps below pick t.
                s = denom > 1e-7f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Point of triangle (a, b, c) nearest to p, by Voronoi regions of its corners and edges.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        var denom = va + vb + vc;
        if (MathF.Abs(denom) <= Tiny) return a; // degenerate triangle
        var v = vb / denom;
        var w = vc / denom;
        return a + ab * v + ac * w;
    }

    /// <summary>Where segment [p, q] crosses triangle (a, b, c), from either side; false when it misses or lies in its plane.</summary>
    public static bool SegmentCrossesTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 point)
    {
        point = default;
        var d = q - p;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) <= 1e-7f * Vector3.Cross(e1, e2).Length() * d.Length() || det == 0f) return false;
        var inv = 1f / det;
        var tv = p - a;
        var u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, qv) * inv;
        if (t < 0f || t > 1f) return false;
        point = p + d * t;
        return true;
    }

    /// <summary>Nearest points of segment [p, q] and triangle (a, b, c).</summary>
    public static void ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c,
        out Vector3 onSegment, out Vector3 onTriangle)
    {
        if (SegmentCrossesTriangle(p, q, a, b, c, out var x))
        {
            onSegment = onTriangle = x;
            return;
        }
        // Otherwise the nearest pair has an end of the segment or an edge of the triangle in it.
        var best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        Consider(p, ClosestOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, a, b, out _, out _, out var s1, out var t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, b, c, out _, out _, out var s2, out var t2);
        Consider(s2, t2, ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, c, a, out _, out _, out var s3, out var t3);
        Consider(s3, t3, ref best, ref onSegment, ref onTriangle);
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        var d = Vector3.DistanceSquared(s, t);
        if (d >= best) return;
        best = d;
        onSegment = s;
        onTriangle = t;
    }

    /// <summary>
    /// Nearest points of segment [p, q] and an oriented box. The squared distance along the segment is a convex
    /// piecewise quadratic whose pieces change where a coordinate crosses a face plane; each piece is minimized
    /// exactly. Returns the segment parameter; onBox equals onSegment when the segment reaches into the box.
    /// </summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, in OrientedBox box, out Vector3 onSegment, out Vector3 onBox)
    {
        var lp = box.ToLocal(p);
        var ld = box.ToLocal(q) - lp;
        var h = box.halfExtents;
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        cuts[n++] = 1f;
        for (var i = 0; i < 3; i++)
        {
            var di = Comp(ld, i);
            if (MathF.Abs(di) <= Tiny) continue;
            var hi = Comp(h, i);
            var t0 = (-hi - Comp(lp, i)) / di;
            var t1 = (hi - Comp(lp, i)) / di;
            if (t0 > 0f && t0 < 1f) cuts[n++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
        }
        cuts[..n].Sort();

        var bestT = 0f;
        var bestD = float.PositiveInfinity;
        for (var k = 0; k + 1 < n; k++)
        {
            var lo = cuts[k];
            var hiT = cuts[k + 1];
            var mid = (lo + hiT) * 0.5f;
            // Within a piece every coordinate stays below, inside or above its slab: the outside ones add a square.
            float num = 0f, den = 0f;
            for (var i = 0; i < 3; i++)
            {
                var ci = Comp(lp, i) + Comp(ld, i) * mid;
                var hi = Comp(h, i);
                var bound = ci < -hi ? -hi : ci > hi ? hi : float.NaN;
                if (float.IsNaN(bound)) continue;
                var di = Comp(ld, i);
                num += di * (bound - Comp(lp, i));
                den += di * di;
            }
            var t = den > Tiny ? Math.Clamp(num / den, lo, hiT) : lo;
            var d = LocalDistanceSquared(lp + ld * t, h);
            if (d < bestD)
            {
                bestD = d;
                bestT = t;
            }
        }
        var local = lp + ld * bestT;
        onSegment = p + (q - p) * bestT;
        onBox = box.ToWorld(Vector3.Clamp(local, -h, h));
        if (bestD <= 0f) onBox = onSegment;
        return bestT;
    }

    private static float LocalDistanceSquared(Vector3 local, Vector3 h) =>
        (local - Vector3.Clamp(local, -h, h)).LengthSquared();

    public static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Separating-axis test of two oriented boxes (touching counts as overlapping).</summary>
    public static bool BoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        var n = 0;
        for (var i = 0; i < 3; i++) axes[n++] = a.Axis(i);
        for (var i = 0; i < 3; i++) axes[n++] = b.Axis(i);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(a.Axis(i), b.Axis(j));
        var d = b.center - a.center;
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() <= 1e-10f) continue; // parallel edges: covered by the face axes
            var dist = MathF.Abs(Vector3.Dot(d, axis));
            if (dist > a.Radius(axis) + b.Radius(axis)) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of a triangle and an oriented box.</summary>
    public static bool TriangleOverlapsBox(Vector3 a, Vector3 b, Vector3 c, in OrientedBox box)
    {
        var v0 = box.ToLocal(a);
        var v1 = box.ToLocal(b);
        var v2 = box.ToLocal(c);
        var h = box.halfExtents;
        Span<Vector3> edges = [v1 - v0, v2 - v1, v0 - v2];
        Span<Vector3> axes = stackalloc Vector3[13];
        var n = 0;
        axes[n++] = Vector3.UnitX;
        axes[n++] = Vector3.UnitY;
        axes[n++] = Vector3.UnitZ;
        axes[n++] = Vector3.Cross(edges[0], edges[1]);
        foreach (var e in edges)
        {
            axes[n++] = Vector3.Cross(Vector3.UnitX, e);
            axes[n++] = Vector3.Cross(Vector3.UnitY, e);
            axes[n++] = Vector3.Cross(Vector3.UnitZ, e);
        }
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() <= 1e-14f) continue;
            var p0 = Vector3.Dot(v0, axis);
            var p1 = Vector3.Dot(v1, axis);
            var p2 = Vector3.Dot(v2, axis);
            var r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
            if (MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r) return false;
        }
        return true;
    }

    /// <summary>Two triangles meet when an edge of one touches the other (this also covers the coplanar cases).</summary>
    public static bool TrianglesOverlap(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        const float touch = 1e-10f;
        return EdgeTouches(a0, a1, b0, b1, b2, touch) || EdgeTouches(a1, a2, b0, b1, b2, touch) || EdgeTouches(a2, a0, b0, b1, b2, touch)
               || EdgeTouches(b0, b1, a0, a1, a2, touch) || EdgeTouches(b1, b2, a0, a1, a2, touch) || EdgeTouches(b2, b0, a0, a1, a2, touch);
    }

    private static bool EdgeTouches(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, float touch)
    {
        ClosestSegmentTriangle(p, q, a, b, c, out var s, out var t);
        return Vector3.DistanceSquared(s, t) <= touch;
    }

    /// <summary>Distance along a unit ray to where it enters a sphere; false when the origin is inside or it misses.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var oc = origin - center;
        var c = oc.LengthSquared() - radius * radius;
        if (c <= 0f) return false;
        var b = Vector3.Dot(oc, dir);
        var disc = b * b - c;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0f;
    }
}
