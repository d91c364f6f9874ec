using System.Numerics;
using Tarvelo.Engine.Assets;

namespace Tarvelo.Engine.Rendering;

/// <summary>View-frustum tests for content ("can the camera see me?").</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The camera's six frustum planes (left, right, bottom, top, near, far) with unit normals pointing inwards:
    /// a point p is inside when <c>Plane.DotCoordinate(plane, p) ≥ 0</c> for every plane.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var raw = RenderMath.FrustumPlanes(camera.viewProjectionMatrix);
        return raw.Select(p => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W))).ToArray();
    }

    /// <summary>Whether a world box is at least partly inside the planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds) =>
        RenderMath.Intersects(planes.Select(p => new Vector4(p.Normal, p.D)).ToArray(), bounds);
}
