/*
 * Answers three kinds of geometric question about placed shapes, keeping no state between calls:
 * where a ray enters a shape, whether two shapes overlap, and where a capsule meets an obstacle.
 * Each entry point chooses a method by shape kind and leaves the closest-point and separation
 * maths to Geometry. PhysicsWorld calls Raycast when it casts against a collider and Overlap when
 * it looks for trigger contacts in a fixed step. Spheres and capsules share the rounded kind, a
 * core segment with a radius; a sphere's two core ends coincide. Mesh rays are solved in the
 * mesh's local frame, while mesh overlaps and capsule contacts use world vertices.
 */
using System.Numerics;

namespace Tarvelo.Engine.Physics;

/// <summary>Ray hits, overlaps and capsule contacts between placed shapes.</summary>
internal static class ShapeQueries
{
    /// <summary>A ray's entry into a shape. Mesh hits also carry the triangle and its barycentric weights.</summary>
    public struct RayResult
    {
        public float distance;
        public Vector3 normal;
        public int triangle;
        public Vector3 barycentric;
    }

    /// <summary>
    /// The direction must have unit length, because ray parameters are compared with maxDistance as
    /// if they were distances. When the result is false, hit may be partly filled and must not be
    /// read.
    /// </summary>
    public static bool Raycast(WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, bool hitBackfaces, out RayResult hit)
    {
        // Zero is a valid triangle index, so -1 marks hits on boxes and rounded shapes, whose
        // cases write only distance and normal.
        hit = new RayResult { triangle = -1 };
        switch (s.kind)
        {
            case ShapeKind.Box:
                if (!s.box.Raycast(origin, dir, out hit.distance, out hit.normal)) return false;
                break;
            case ShapeKind.Rounded:
                if (!RayRounded(s.a, s.b, s.radius, origin, dir, out hit.distance, out hit.normal)) return false;
                break;
            default:
                if (!RayMesh(s, origin, dir, maxDistance, hitBackfaces, ref hit)) return false;
                break;
        }
        // The limit is inclusive. PhysicsWorld.Raycast passes its best distance so far as the
        // limit, so an equally distant hit still gets through here and is settled by the tie rule
        // there.
        return hit.distance <= maxDistance;
    }

    /// <summary>Entry into the union of two end spheres and the side of the cylinder between them.</summary>
    private static bool RayRounded(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (r <= 0f) return false;
        // ClosestOnSegment gives a fraction of the segment, not a point, so it is scaled by b - a.
        // For a sphere that vector is zero and the result is a.
        var onCore = a + (b - a) * Geometry.ClosestOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, onCore) <= r * r) return false; // rays from inside do not hit their shape
        var best = float.PositiveInfinity;
        if (Geometry.RaySphere(o, d, a, r, out var ta)) best = ta;
        if (Geometry.RaySphere(o, d, b, r, out var tb)) best = MathF.Min(best, tb);
        var ab = b - a;
        var len = ab.Length();
        // A sphere has no side, and dividing by its zero length would spoil the axis.
        if (len > 1e-6f)
        {
            var axis = ab / len;
            var oa = o - a;
            // Removing the parts along the axis from the direction and the offset turns the side
            // test into a ray against a circle of radius r. If almost nothing of the direction
            // remains, the ray runs along the axis and can enter only through an end sphere.
            var dp = d - axis * Vector3.Dot(d, axis);
            var op = oa - axis * Vector3.Dot(oa, axis);
            var qa = dp.LengthSquared();
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(op, dp);
                var qc = op.LengthSquared() - r * r;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    // Smaller root of qa·t² + 2·qb·t + qc = 0, the entry into the endless
                    // cylinder. With r = 1, a at the origin, a Y axis and a ray from (-3, 0.5, 0)
                    // along +X: qa = 1, qb = -3, qc = 8, disc = 1, so t = 2 and along = 0.5.
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var along = Vector3.Dot(oa + d * t, axis);
                    // Beyond either end of the core the endless cylinder is not part of the shape;
                    // the spheres cover those parts.
                    if (t >= 0f && along >= 0f && along <= len) best = MathF.Min(best, t);
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var p = o + d * best;
        // The normal points from the nearest core point to the hit, which suits both the side and
        // the round ends.
        var n = p - (a + ab * Geometry.ClosestOnSegment(p, a, b));
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>
    /// Mesh rays run in the mesh's own frame: an affine map keeps the ray parameter, so with a unit world direction
    /// the parameter of the local hit is the world distance. Front faces wind clockwise as seen from outside.
    /// </summary>
    private static bool RayMesh(WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, bool hitBackfaces, ref RayResult hit)
    {
        var m = s.mesh!;
        // A matrix that cannot be inverted, such as one with a zero scale on an axis, makes the
        // mesh unhittable.
        if (!Matrix4x4.Invert(s.localToWorld, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        // Do not normalize this direction. At a uniform scale of 2 its length is 0.5, so a surface
        // 10 world units away lies 5 local units away and still gives t = 10.
        var d = Vector3.TransformNormal(dir, inv);
        var pos = m.mPositions;
        var idx = m.mIndices;
        // Capping an infinite limit at the largest finite float makes the range check below reject
        // a t that overflowed to infinity.
        var best = MathF.Min(maxDistance, float.MaxValue);
        var found = false;
        var dLen = d.Length();
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var v0 = pos[idx[i]];
            var e1 = pos[idx[i + 1]] - v0;
            var e2 = pos[idx[i + 2]] - v0;
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            // det = -dot(d, e1 x e2): positive when the ray meets the front face.
            var limit = 1e-7f * Vector3.Cross(e1, e2).Length() * dLen;
            // The limit grows with triangle size and ray length, so it rejects nearly edge-on rays
            // alike at any scale. The comparison includes equality, so a det of 0 never reaches
            // the division below.
            if (hitBackfaces ? MathF.Abs(det) <= limit : det <= limit) continue;
            var inv0 = 1f / det;
            var tv = o - v0;
            var u = Vector3.Dot(tv, pv) * inv0;
            if (u < 0f || u > 1f) continue;
            var qv = Vector3.Cross(tv, e1);
            var v = Vector3.Dot(d, qv) * inv0;
            if (v < 0f || u + v > 1f) continue;
            var t = Vector3.Dot(e2, qv) * inv0;
            // A hit exactly at maxDistance is accepted, but of equally near triangles the first in
            // index order is kept.
            if (t < 0f || t > best || (found && t == best)) continue;
            best = t;
            found = true;
            hit.distance = t;
            hit.triangle = i / 3;
            hit.barycentric = new Vector3(1f - u - v, u, v);
            // Normals map with the inverse transpose; the result faces the side the ray came from.
            var n = Vector3.TransformNormal(Vector3.Cross(e1, e2), Matrix4x4.Transpose(inv));
            n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
            // The sign of this dot product is opposite to that of det, so only back-face hits are
            // flipped.
            hit.normal = Vector3.Dot(n, dir) > 0f ? -n : n;
        }
        return found;
    }

    // ---- overlaps ----

    public static bool Overlap(WorldShape x, WorldShape y)
    {
        if (!x.AabbTouches(y)) return false;
        // Overlap is symmetric, so ordering the pair leaves six combinations instead of nine. The
        // cases depend on Rounded sorting before Box and Box before Mesh; a mixed pair in another
        // order would land in the mesh-only default.
        if (x.kind > y.kind) (x, y) = (y, x);
        switch (x.kind, y.kind)
        {
            case (ShapeKind.Rounded, ShapeKind.Rounded):
            {
                Geometry.ClosestSegmentSegment(x.a, x.b, y.a, y.b, out _, out _, out var p, out var q);
                var r = x.radius + y.radius;
                // Touching counts as overlap: radii 0.5 and 0.25 with cores 0.75 apart give true.
                return Vector3.DistanceSquared(p, q) <= r * r;
            }
            case (ShapeKind.Rounded, ShapeKind.Box):
            {
                Geometry.ClosestSegmentBox(x.a, x.b, y.box, out var p, out var q);
                return Vector3.DistanceSquared(p, q) <= x.radius * x.radius;
            }
            case (ShapeKind.Rounded, ShapeKind.Mesh):
            {
                var v = y.WorldVertices;
                var idx = y.mesh!.mIndices;
                var r2 = x.radius * x.radius;
                // A mesh is tested as a surface, not a solid, so a shape wholly enclosed by it
                // without reaching a triangle does not overlap.
                for (var i = 0; i + 2 < idx.Length; i += 3)
                {
                    Geometry.ClosestSegmentTriangle(x.a, x.b, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], out var p, out var q);
                    if (Vector3.DistanceSquared(p, q) <= r2) return true;
                }
                return false;
            }
            case (ShapeKind.Box, ShapeKind.Box):
                return Geometry.BoxesOverlap(x.box, y.box);
            case (ShapeKind.Box, ShapeKind.Mesh):
            {
                var v = y.WorldVertices;
                var idx = y.mesh!.mIndices;
                for (var i = 0; i + 2 < idx.Length; i += 3)
                    if (Geometry.TriangleOverlapsBox(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], x.box)) return true;
                return false;
            }
            default:
            {
                var va = x.WorldVertices;
                var ia = x.mesh!.mIndices;
                var vb = y.WorldVertices;
                var ib = y.mesh!.mIndices;
                // Cost is the product of both triangle counts when nothing overlaps: 100 against
                // 200 triangles means 20,000 tests.
                for (var i = 0; i + 2 < ia.Length; i += 3)
                    for (var j = 0; j + 2 < ib.Length; j += 3)
                        if (Geometry.TrianglesOverlap(va[ia[i]], va[ia[i + 1]], va[ia[i + 2]], vb[ib[j]], vb[ib[j + 1]], vb[ib[j + 2]]))
                            return true;
                return false;
            }
        }
    }

    // ---- capsule contacts (character controller) ----

    /// <summary>One place where a capsule reaches into (or comes near) an obstacle.</summary>
    public struct Contact
    {
        /// <summary>Unit direction from the obstacle toward the capsule.</summary>
        public Vector3 normal;
        /// <summary>How far the capsule reaches in; negative for a gap.</summary>
        public float depth;
        /// <summary>Where along the capsule's core (0 bottom, 1 top) the contact is.</summary>
        public float along;
    }

    /// <summary>Adds every contact of capsule (a, b, r) with shape s that reaches in or comes closer than <paramref name="reach"/>.</summary>
    public static void CapsuleContacts(Vector3 a, Vector3 b, float r, WorldShape s, float reach, List<Contact> into)
    {
        // Contacts are appended and the list is not cleared. A rounded shape or box adds at most
        // one, a mesh up to one per triangle, so neighbouring triangles can report nearly the same
        // contact.
        switch (s.kind)
        {
            case ShapeKind.Rounded:
            {
                Geometry.ClosestSegmentSegment(a, b, s.a, s.b, out var along, out _, out var p, out var q);
                var diff = p - q;
                var dist = diff.Length();
                var depth = r + s.radius - dist;
                // Gaps smaller than reach are kept with negative depth: radii of 0.5 each and
                // cores 1.02 apart give -0.02, which passes for a reach of 0.05.
                if (depth <= -reach) return;
                var n = dist > 1e-7f ? diff / dist : Fallback(a, b);
                into.Add(new Contact { normal = n, depth = depth, along = along });
                return;
            }
            case ShapeKind.Box:
            {
                var along = Geometry.ClosestSegmentBox(a, b, s.box, out var p, out var q);
                var diff = p - q;
                var dist = diff.Length();
                if (dist > 1e-7f)
                {
                    var depth = r - dist;
                    if (depth > -reach) into.Add(new Contact { normal = diff / dist, depth = depth, along = along });
                    return;
                }
                // The core itself is inside: leave by the nearest face.
                var local = s.box.ToLocal(p);
                var h = s.box.halfExtents;
                var axis = 0;
                var room = float.PositiveInfinity;
                for (var i = 0; i < 3; i++)
                {
                    // Distance from the core point to the nearer face on this axis. Half extents
                    // (1, 2, 1) and local point (0.7, 0, -0.2) leave 0.3, 2 and 0.8, so the way
                    // out is +X; with r = 0.5 the depth is 0.8.
                    var left = Geometry.Comp(h, i) - MathF.Abs(Geometry.Comp(local, i));
                    if (left < room)
                    {
                        room = left;
                        axis = i;
                    }
                }
                var sign = Geometry.Comp(local, axis) < 0f ? -1f : 1f;
                into.Add(new Contact { normal = s.box.Axis(axis) * sign, depth = room + r, along = along });
                return;
            }
            default:
            {
                var v = s.WorldVertices;
                var idx = s.mesh!.mIndices;
                // A mirroring scale reverses the winding of the world vertices, so the cross
                // product must be negated to keep pointing out of the front side.
                var flip = s.localToWorld.GetDeterminant() < 0f ? -1f : 1f;
                for (var i = 0; i + 2 < idx.Length; i += 3)
                {
                    var v0 = v[idx[i]];
                    var v1 = v[idx[i + 1]];
                    var v2 = v[idx[i + 2]];
                    Geometry.ClosestSegmentTriangle(a, b, v0, v1, v2, out var p, out var q);
                    var diff = p - q;
                    var dist = diff.Length();
                    var along = Geometry.ClosestOnSegment(p, a, b);
                    // Away from the surface the normal runs from the triangle to the core,
                    // whichever side that is; winding matters only when they meet.
                    if (dist > 1e-7f)
                    {
                        var depth = r - dist;
                        if (depth > -reach) into.Add(new Contact { normal = diff / dist, depth = depth, along = along });
                        continue;
                    }
                    // The core crosses the triangle: push out to its front side far enough for both ends.
                    var face = Vector3.Cross(v1 - v0, v2 - v0) * flip;
                    // A triangle without area has no direction to push along, and normalizing zero
                    // would put NaN into the contact.
                    if (face.LengthSquared() <= 0f) continue;
                    face = Vector3.Normalize(face);
                    // Signed height of the deeper core end above the triangle's plane. With r =
                    // 0.5 and ends at 0.3 and -0.2 the depth is 0.7, which lifts the deeper end to
                    // exactly 0.5.
                    var lowest = MathF.Min(Vector3.Dot(a - v0, face), Vector3.Dot(b - v0, face));
                    into.Add(new Contact { normal = face, depth = r - lowest, along = along });
                }
                return;
            }
        }
    }

    /// <summary>
    /// Supplies a unit normal when two cores meet and the gap between them has no direction: from a
    /// towards b, or straight up when a and b coincide.
    /// </summary>
    private static Vector3 Fallback(Vector3 a, Vector3 b)
    {
        var axis = b - a;
        return axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
    }
}
