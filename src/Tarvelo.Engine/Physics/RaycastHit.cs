using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Physics;

/// <summary>Where a ray entered a collider.</summary>
public struct RaycastHit
{
    public Collider collider { readonly get; internal set; }

    /// <summary>World point of entry.</summary>
    public Vector3 point { readonly get; internal set; }

    /// <summary>Unit surface normal at the point, facing the side the ray came from.</summary>
    public Vector3 normal { readonly get; internal set; }

    /// <summary>World distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { readonly get; internal set; }

    /// <summary>Texture coordinate at the point on a mesh collider with texture coordinates; zero otherwise.</summary>
    public Vector2 textureCoord { readonly get; internal set; }

    /// <summary>Index of the triangle hit on a mesh collider; -1 otherwise.</summary>
    public int triangleIndex { readonly get; internal set; }

    /// <summary>Weights of the hit triangle's three corners at the point (mesh colliders).</summary>
    public Vector3 barycentricCoordinate { readonly get; internal set; }

    public readonly Transform transform => collider.transform;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
