using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Built-in meshes (unit cube, sphere of diameter 1, cylinder and capsule 2 high, 10×10 plane facing +y, 1×1 quad
/// facing −z) and objects made of them. Front faces wind clockwise seen from outside, as the engine's meshes do.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> sMeshes = new();

    /// <summary>The shared mesh of a primitive; do not edit it (take a copy).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (sMeshes)
        {
            if (sMeshes.TryGetValue(type, out var m) && !m.isDestroyed) return m;
            m = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Sphere => Revolved("Sphere", 24, 16, 0f, (lat) => (0.5f * MathF.Sin(lat), 0.5f * MathF.Cos(lat))),
                PrimitiveType.Capsule => Revolved("Capsule", 24, 16, 0.5f, (lat) => (0.5f * MathF.Sin(lat) + MathF.Sign(MathF.Sin(lat)) * 0.5f, 0.5f * MathF.Cos(lat))),
                PrimitiveType.Cylinder => Cylinder(),
                PrimitiveType.Plane => Flat("Plane", 10f, Vector3.UnitY),
                _ => Flat("Quad", 1f, -Vector3.UnitZ),
            };
            sMeshes[type] = m;
            return m;
        }
    }

    /// <summary>An object with the primitive's mesh, a lit white material and a matching collider.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = GetMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = EngineContext.Current.Rendering.defaultLitMaterial;
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                go.AddComponent<CapsuleCollider>();
                break;
            default:
                go.AddComponent<MeshCollider>().sharedMesh = GetMesh(type);
                break;
        }
        return go;
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            b.Face(n * 0.5f, n, 1f);
        return b.Build("Cube");
    }

    private static Mesh Flat(string name, float size, Vector3 normal)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, normal, size);
        return b.Build(name);
    }

    private static Mesh Cylinder()
    {
        var b = Revolve(new Builder(), 24, new[] { (1f, 0.5f), (-1f, 0.5f) }, 1f);
        const int seg = 24;
        foreach (var y in new[] { 1f, -1f })
        {
            var centre = b.Vertex(new Vector3(0, y, 0), new Vector3(0, y, 0), new Vector2(0.5f, 0.5f));
            var ring = new int[seg + 1];
            for (var i = 0; i <= seg; i++)
            {
                var a = i * 2f * MathF.PI / seg;
                var p = new Vector3(0.5f * MathF.Sin(a), y, 0.5f * MathF.Cos(a));
                ring[i] = b.Vertex(p, new Vector3(0, y, 0), new Vector2(0.5f + p.X, 0.5f + p.Z));
            }
            for (var i = 0; i < seg; i++) b.Triangle(centre, ring[i], ring[i + 1]);
        }
        return b.Build("Cylinder");
    }

    // A surface of revolution about y from a profile of (height, radius) over latitude.
    private static Mesh Revolved(string name, int seg, int rings, float halfStraight, Func<float, (float y, float r)> profile)
    {
        var rows = new (float y, float r)[rings + 1];
        for (var j = 0; j <= rings; j++) rows[j] = profile(MathF.PI / 2f - j * MathF.PI / rings);
        return Revolve(new Builder(), seg, rows, halfStraight).Build(name);
    }

    // Normals point away from the axis segment |y| <= halfStraight.
    private static Builder Revolve(Builder b, int seg, (float y, float r)[] rows, float halfStraight)
    {
        var idx = new int[rows.Length, seg + 1];
        for (var j = 0; j < rows.Length; j++)
        {
            for (var i = 0; i <= seg; i++)
            {
                var a = i * 2f * MathF.PI / seg;
                var (y, r) = rows[j];
                var p = new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a));
                var n = p - new Vector3(0, Math.Clamp(y, -halfStraight, halfStraight), 0);
                if (n.LengthSquared() < 1e-12f) n = new Vector3(0, MathF.Sign(y), 0);
                idx[j, i] = b.Vertex(p, n, new Vector2((float)i / seg, 1f - (float)j / (rows.Length - 1)));
            }
        }
        for (var j = 0; j + 1 < rows.Length; j++)
        {
            for (var i = 0; i < seg; i++)
            {
                b.Triangle(idx[j, i], idx[j + 1, i], idx[j + 1, i + 1]);
                b.Triangle(idx[j, i], idx[j + 1, i + 1], idx[j, i + 1]);
            }
        }
        return b;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> mV = new();
        private readonly List<Vector3> mN = new();
        private readonly List<Vector2> mUv = new();
        private readonly List<int> mT = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            mV.Add(p);
            mN.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            mUv.Add(uv);
            return mV.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that it winds clockwise seen from the side its normals point to.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(mV[b] - mV[a], mV[c] - mV[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var n = mN[a] + mN[b] + mN[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            mT.AddRange(new[] { a, b, c });
        }

        /// <summary>A square of side <paramref name="size"/> centred on <paramref name="centre"/>, facing <paramref name="n"/>.</summary>
        public void Face(Vector3 centre, Vector3 n, float size)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var h = size * 0.5f;
            var bl = Vertex(centre + (-right - up) * h, n, new Vector2(0, 0));
            var tl = Vertex(centre + (-right + up) * h, n, new Vector2(0, 1));
            var tr = Vertex(centre + (right + up) * h, n, new Vector2(1, 1));
            var br = Vertex(centre + (right - up) * h, n, new Vector2(1, 0));
            Triangle(bl, tl, tr);
            Triangle(bl, tr, br);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name, vertices = mV.ToArray(), normals = mN.ToArray(), uv = mUv.ToArray(), triangles = mT.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
