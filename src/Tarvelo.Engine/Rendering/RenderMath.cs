using System.Numerics;
using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Rendering;

/// <summary>
/// Helpers for the camera matrices, which are written in column-vector convention (the way GL and shader code
/// read them): element <c>Mrc</c> of a <see cref="Matrix4x4"/> is row r, column c of the matrix that multiplies a
/// column vector, so the translation sits in <c>M14, M24, M34</c>. <c>System.Numerics</c> multiplies row vectors
/// (<c>Vector4.Transform(v, M)</c> computes v·M), which would apply the transpose; use these helpers instead, or
/// transpose first. Matrix products compose as written: <c>P * V</c> applies V first.
/// </summary>
public static class RenderMath
{
    /// <summary>M·(x, y, z, w) with M in column-vector convention.</summary>
    public static Vector4 Multiply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>Maps a point (w = 1) and divides by the resulting w.</summary>
    public static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 p)
    {
        var r = Multiply(m, new Vector4(p, 1f));
        return r.W != 0f && r.W != 1f ? new Vector3(r.X, r.Y, r.Z) / r.W : new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>Maps a direction (w = 0).</summary>
    public static Vector3 MultiplyVector(in Matrix4x4 m, Vector3 d)
    {
        var r = Multiply(m, new Vector4(d, 0f));
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The column-vector form of a transform's (row-vector) local-to-world matrix.</summary>
    public static Matrix4x4 ToColumnMajor(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    public static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>GL perspective projection (clip depth −w..w, view space looking down −z); <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = -(far + near) / (far - near),
            M34 = -2f * far * near / (far - near),
            M43 = -1f,
        };
        return m;
    }

    /// <summary>GL orthographic projection; <paramref name="size"/> is half the view height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new()
    {
        M11 = 1f / (size * aspect),
        M22 = 1f / size,
        M33 = -2f / (far - near),
        M34 = -(far + near) / (far - near),
        M44 = 1f,
    };

    /// <summary>
    /// The six planes (a, b, c, d) of a clip matrix's frustum, pointing inwards: a point p is inside when
    /// a·x + b·y + c·z + d ≥ 0 for all of them. Order: left, right, bottom, top, near, far.
    /// </summary>
    public static Vector4[] FrustumPlanes(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var r1 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r2 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r3 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        return new[] { r4 + r1, r4 - r1, r4 + r2, r4 - r2, r4 + r3, r4 - r3 };
    }

    /// <summary>Whether a world box touches the frustum (conservative: boxes near a corner may count as inside).</summary>
    public static bool Intersects(Vector4[] planes, in Bounds box)
    {
        var min = box.min;
        var max = box.max;
        foreach (var p in planes)
        {
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0f) return false;
        }
        return true;
    }

    /// <summary>The world box around a local box under a (row-vector) local-to-world matrix.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(local.center, localToWorld);
        var e = local.extents;
        var m = localToWorld;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ext };
    }
}
