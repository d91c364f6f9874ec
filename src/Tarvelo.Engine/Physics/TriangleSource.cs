using System.Numerics;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// Triangles for a <see cref="MeshCollider"/>: positions, optional texture coordinates (one per position) and
/// index triples. Front faces wind clockwise as seen from outside, as the engine's meshes do. Copied on
/// construction, so a source never changes under the colliders that share it.
/// </summary>
public sealed class TriangleSource
{
    internal readonly Vector3[] mPositions;
    internal readonly Vector2[]? mUvs;
    internal readonly int[] mIndices;

    public TriangleSource(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector2> uvs = default)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        if (uvs.Length != 0 && uvs.Length != positions.Length)
            throw new ArgumentException($"{uvs.Length} texture coordinates for {positions.Length} positions", nameof(uvs));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {positions.Length} positions");
        mPositions = positions.ToArray();
        mIndices = indices.ToArray();
        mUvs = uvs.Length == 0 ? null : uvs.ToArray();
    }

    public int vertexCount => mPositions.Length;

    public int triangleCount => mIndices.Length / 3;

    public bool hasUvs => mUvs is not null;

    public IReadOnlyList<Vector3> positions => mPositions;

    public IReadOnlyList<int> indices => mIndices;

    public IReadOnlyList<Vector2> uvs => mUvs ?? [];

    /// <summary>Texture coordinate at a point of triangle <paramref name="triangle"/> given by barycentric weights.</summary>
    internal Vector2 UvAt(int triangle, Vector3 weights)
    {
        if (mUvs is null || triangle < 0) return Vector2.Zero;
        var k = triangle * 3;
        return mUvs[mIndices[k]] * weights.X + mUvs[mIndices[k + 1]] * weights.Y + mUvs[mIndices[k + 2]] * weights.Z;
    }
}
