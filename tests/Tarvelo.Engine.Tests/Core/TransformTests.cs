/*
 * Checks the rotation helpers, the composition of transforms through a parent chain, and the
 * lookups over the object tree. Rotations are mostly compared by the angle between them, because
 * different Euler angles, and a quaternion and its negative, can describe the same rotation. The
 * tree tests build small hierarchies and check order, path lookup, refusal of cycles and the
 * effect of inactive branches.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, because composed float rotations seldom give exact components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Right angles keep each result on an axis. The rows with two angles fix the order of
    /// rotation: for (90, 0, 90), z first takes x to y and then to z, while x first would end at y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler angles, vector, rotated vector
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },      // yaw right: forward turns to +x
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },     // pitch 90: forward looks down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },      // roll 90: right turns up
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },     // z first (x→y), then x (y→z)
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },    // x first (z→-y), then y leaves -y alone
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },     // z first (x→y), then y leaves y alone
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_follow_the_left_handed_zxy_convention(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rotations.Euler(euler)));

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 270)]
    [InlineData(80, 190, 5)]
    [InlineData(300, 359, 1)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.ToEuler(q);
        Assert.True(Rotations.Angle(q, Rotations.Euler(back)) < 0.01f, $"{back}");
        // Getting the same angles back, not just the same rotation, needs inputs in the form
        // ToEuler returns: here all lie from 0 up to 360 with x within 90 degrees of level. An x
        // of 100 could come back as 80 with y and z turned by 180.
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Gimbal_lock_still_reproduces_the_rotation()
    {
        // With x at 90 degrees, y and z turn about the same axis, so many pairs give one rotation.
        // Only the rotation is compared, not the angles.
        var q = Rotations.Euler(90, 30, 40);
        Assert.True(Rotations.Angle(q, Rotations.Euler(Rotations.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void Look_rotation_turns_forward_onto_the_direction()
    {
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), Rotations.LookRotation(Vector3.UnitX)) < 0.01f);
        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // Forward alone leaves the roll open; this checks that the up hint keeps the result
        // upright.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // Direction and up are parallel here, so up cannot fix the roll. Forward must still land
        // on the direction.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    [Fact]
    public void World_pose_composes_scale_rotation_then_parent()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(1, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // moved by the parent to (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(child.localPosition, parent.InverseTransformPoint(child.position));

        child.position = new Vector3(1, 4, 0);
        // Setting the world position works backwards: (1, 4, 0) minus the parent's (1, 0, 0) is
        // (0, 4, 0), the yaw leaves it alone, and dividing by the scale gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.localPosition);

        parent.position = Vector3.Zero; // moving the parent moves the child
        Near(new Vector3(0, 4, 0), child.position);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_only_when_asked()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 0, 0);
        a.eulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(0, 1, 0);

        b.SetParent(a, true);
        Near(new Vector3(0, 1, 0), b.position);
        Assert.True(Rotations.Angle(Quaternion.Identity, b.rotation) < 0.01f);

        // Without keeping the world pose, the local values stay as they are and take on a new
        // meaning under the new parent, so b moves with a's position and turn.
        b.SetParent(null, false);
        b.SetParent(a, false);
        Near(a.TransformPoint(b.localPosition), b.position);
    }

    [Fact]
    public void Tree_operations()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        new GameObject("deep").transform.SetParent(root.Find("y")!);

        Assert.Equal(3, root.childCount);
        Assert.Equal("deep", root.Find("y/deep")!.name);
        // Empty path segments from leading or doubled slashes are skipped.
        Assert.Equal("deep", root.Find("/y//deep")!.name);
        Assert.Null(root.Find("y/nothing"));
        Assert.Null(root.Find("deep")); // Find walks a path, it does not search
        Assert.Same(root, root.Find("y/deep")!.root);

        root.Find("z")!.SetSiblingIndex(0);
        // Moving z to index 0 shifts the others back: x, y, z becomes z, x, y.
        Assert.Equal(new[] { "z", "x", "y" }, root.children.Select(c => c.name));
        root.Find("z")!.SetAsLastSibling();
        Assert.Equal(2, root.Find("z")!.GetSiblingIndex());

        // a parent cycle is refused
        root.SetParent(root.Find("y/deep"));
        // The request is dropped with one logged error. If it were accepted, root would be its own
        // ancestor and a walk up the parents would never end.
        Assert.Null(root.parent);
        Assert.Single(Host.LogTexts(LogType.Error));

        Assert.Equal("deep", GameObject.Find("root/y/deep")!.name);
        // Unlike Find on a transform, a bare name given to GameObject.Find also matches an object
        // deep in the tree.
        Assert.Equal("deep", GameObject.Find("deep")!.name);
    }

    [Fact]
    public void Instance_ids_are_unique_and_never_reused()
    {
        var ids = new HashSet<int>();
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("g");
            Assert.True(ids.Add(go.GetInstanceID()));
            Assert.True(ids.Add(go.transform.GetInstanceID()));
            // Destroying each object before the next is made gives a reused id the chance to show
            // up. Objects and transforms share one set, so their ids must differ from each other
            // too.
            Object.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Component_queries_honour_inactive_branches()
    {
        var root = Make<Recorder>("root").gameObject;
        var a = Make<Recorder>("a", root);
        var b = Make<Recorder>("b", a.gameObject);
        a.gameObject.SetActive(false);

        // Only root counts: a is inactive itself, and b is inactive through a although its own
        // flag is still on.
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { "root", "a", "b" }, root.GetComponentsInChildren<Recorder>(true).Select(r => r.name));
        Assert.Same(b, b.GetComponentInParent<Recorder>(true)); // itself first
        Assert.Same(a, b.transform.parent!.GetComponentInParent<Recorder>(true));
        // The search starts at a, which is skipped as inactive without the flag, and so goes on to
        // root.
        Assert.Same(root.GetComponent<Recorder>(), b.transform.parent!.GetComponentInParent<Recorder>());
        Assert.Same(b, b.GetComponent<Behaviour>());
        Assert.Null(Object.FindObjectsOfType<Recorder>().FirstOrDefault(r => r.name == "b"));
        Assert.Same(b, Object.FindObjectsOfType<Recorder>(true).First(r => r.name == "b"));
    }
}
