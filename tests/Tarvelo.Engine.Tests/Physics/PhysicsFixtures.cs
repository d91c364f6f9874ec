/*
 * Builds colliders on fresh game objects and compares results within a tolerance for the physics
 * tests. A box goes through the generic builder first and then gets its size and trigger flag, so
 * its object keeps unit scale and no rotation. The comparisons are strict, so a NaN result fails
 * too.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;

namespace Tarvelo.Engine.Tests.Physics;

/// <summary>Small builders for physics tests.</summary>
internal static class PhysicsFixtures
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"{what} expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tol = 1e-4f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) < tol, $"{what} expected {expected}, got {actual}");

    public static T Place<T>(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null) where T : Collider, new()
    {
        // The pose is written before the collider is added, so the collider does not exist at the
        // default pose first.
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler ?? Vector3.Zero;
        go.transform.localScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var b = Place<BoxCollider>(name, position);
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>A 2 × 2 quad in the local xy plane facing -z, with texture coordinates 0..1 across it.</summary>
    public static TriangleSource Quad() => new(
        [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        [0, 1, 2, 0, 2, 3],
        [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
}
