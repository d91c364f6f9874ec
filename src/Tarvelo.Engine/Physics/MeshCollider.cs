using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>
/// Triangles in the object's frame, hit by rays with their texture coordinates. A mesh collider is a surface, not a
/// solid: something wholly inside a closed mesh does not touch it. Rays meet front faces only unless
/// <see cref="Physics.queriesHitBackfaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? mSharedMesh;
    [SerializeField] private TriangleSource? mSource;
    private int mSourceVersion;

    /// <summary>Triangles given directly; replaced by the mesh's when <see cref="sharedMesh"/> is set.</summary>
    public TriangleSource? source
    {
        get
        {
            if (mSharedMesh is null) return mSource;
            return mSharedMesh.isDestroyed ? null : SourceOfMesh();
        }
        set
        {
            mSharedMesh = null;
            mSource = value;
        }
    }

    /// <summary>A mesh asset to take the triangles from; its edits are picked up at the next query.</summary>
    public Mesh? sharedMesh
    {
        get => mSharedMesh;
        set
        {
            mSharedMesh = value;
            mSource = null;
            mSourceVersion = 0;
        }
    }

    internal override WorldShape? BuildShape()
    {
        var src = source;
        if (src is null || src.triangleCount == 0) return null;
        return WorldShape.Mesh(src, transform.localToWorldMatrix);
    }

    private TriangleSource? SourceOfMesh()
    {
        var mesh = mSharedMesh!;
        if (mSourceVersion == mesh.version) return mSource;
        mSourceVersion = mesh.version;
        var positions = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        try
        {
            mSource = new TriangleSource(positions, mesh.triangles, uvs.Length == positions.Length ? uvs : default);
        }
        catch (ArgumentException e)
        {
            // A mesh half-way through an edit (triangles set before their vertices) has nothing to hit yet.
            mSource = null;
            Debug.LogWarning($"Mesh collider of '{name}' skips mesh '{mesh.name}': {e.Message}", this);
        }
        return mSource;
    }
}
