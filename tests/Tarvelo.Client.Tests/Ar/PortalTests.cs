/*
 * Moves a camera and the player's body through a PortalScene and checks the door's inOtherWorld
 * flag, the stencil comparison on its material copies and its log lines. A test calls Build, which
 * makes the scene and steps it until the door has set itself up, then usually moves with Walk and
 * reads the outcome from the door or StencilLines. Log assertions see only what was written after
 * Build cleared the log. The paths rely on the scene's sizes: the door volume spans −1 to 1 on the
 * three axes, the inner volume x −4 to 4 and z 0.4 to 8.6.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>Walks through a door and around its inner world, and reads where the door thinks the camera is.</summary>
public sealed class PortalTests : ClientTest
{
    private const int Equal = (int)CompareFunction.Equal;
    private const int NotEqual = (int)CompareFunction.NotEqual;

    private PortalScene Build(PortalTrigger.Axis axis = PortalTrigger.Axis.Y, bool withInnerWorld = true)
    {
        var scene = new PortalScene(axis, withInnerWorld);
        // Cleared before the steps, not after: the door writes its first stencil and material
        // lines during these two frames, and tests expect them at the head of the log.
        Host.ClearLogs();
        Host.Step(2);
        return scene;
    }

    /// <summary>Moves the camera and body through the points, a few frames at each so the physics step sees them.</summary>
    private void Walk(PortalScene scene, params Vector3[] points)
    {
        foreach (var p in points)
        {
            // A jump, not a sweep: the body touches a volume only if a listed point lies in it, so
            // a path must name a point on each side of the door plane to cross it.
            scene.Place(p);
            Host.Step(3);
        }
    }

    /// <summary>
    /// Keeps the order and the initial line, so a test can count the flips as well as see the last
    /// state.
    /// </summary>
    private List<string> StencilLines() => Lines(LogType.Log).Where(l => l.StartsWith(PortalTrigger.StencilLogText, StringComparison.Ordinal)).ToList();

    private static Vector3 Z(float z) => new(0, 0, z);

    [Theory]
    [InlineData(PortalTrigger.Axis.X)]
    [InlineData(PortalTrigger.Axis.Y)]
    [InlineData(PortalTrigger.Axis.Z)]
    public void In_and_back_out_through_the_door_toggles_twice_and_ends_outside(PortalTrigger.Axis axis)
    {
        var scene = Build(axis);
        Assert.Equal(["_StencilComp:False", "Material Num:1"], Lines(LogType.Log).Take(2));
        Assert.All(scene.Compares, c => Assert.Equal(Equal, c));

        // With its radius of 0.2 the body is clear of the door volume at −1.5, inside it at −0.5
        // and 0.5, and clear again at 2, so the flip falls between the middle two points.
        Walk(scene, Z(-1.5f), Z(-0.5f), Z(0.5f), Z(2f));
        Assert.True(scene.door.inOtherWorld);
        Assert.All(scene.Compares, c => Assert.Equal(NotEqual, c));

        // Walk leaves the camera looking along +z, so this way out is made backwards.
        Walk(scene, Z(0.5f), Z(-0.5f), Z(-3f));
        Assert.False(scene.door.inOtherWorld);
        Assert.All(scene.Compares, c => Assert.Equal(Equal, c));
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False"], StencilLines());
    }

    [Fact]
    public void In_through_the_door_and_out_through_a_wall_resets_through_the_inner_volume()
    {
        var scene = Build();
        Walk(scene, Z(-0.5f), Z(0.5f), Z(2f), Z(4f), new Vector3(2f, 0, 4f));
        Assert.True(scene.door.inOtherWorld);
        // At x = 6 the body is past the inner volume's side at x = 4 and nowhere near the door
        // volume, so only leaving the inner volume can have reset the door.
        Walk(scene, new Vector3(6f, 0, 4f));
        Assert.False(scene.door.inOtherWorld);
        Assert.All(scene.Compares, c => Assert.Equal(Equal, c));

        // Back round the outside and up to the door again: the next way in flips it once more, from outside.
        Walk(scene, new Vector3(6f, 0, -3f), Z(-3f), Z(-0.5f), Z(0.5f));
        Assert.True(scene.door.inOtherWorld);
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False", "_StencilComp:True"], StencilLines());
    }

    [Fact]
    public void Crossing_the_plane_outside_the_door_volume_changes_nothing()
    {
        var scene = Build();
        // Through the plane two units beside the door: the body never touches the door's volume.
        Walk(scene, new Vector3(3f, 0, -1f), new Vector3(3f, 0, 1f), new Vector3(3f, 0, 2f));
        // The path does end inside the inner volume, which shows that entering it without using
        // the door flips nothing either.
        Assert.False(scene.door.inOtherWorld);
        Assert.Equal(["_StencilComp:False"], StencilLines());
    }

    [Fact]
    public void A_door_hidden_while_the_body_is_in_it_forgets_the_body()
    {
        var scene = Build();
        Walk(scene, Z(-0.5f));
        Assert.True(scene.door.hasCollided);
        // The body moves away while the door is inactive, so the contact has to be dropped without
        // the body being seen to leave. A stale hasCollided would let the later crossing at x = 3
        // flip the door.
        scene.door.gameObject.SetActive(false);
        Walk(scene, new Vector3(3f, 0, -1f));
        scene.door.gameObject.SetActive(true);
        Host.Step();
        Assert.False(scene.door.hasCollided);
        Walk(scene, new Vector3(3f, 0, 1f), new Vector3(3f, 0, 2f));
        Assert.False(scene.door.inOtherWorld);
    }

    [Fact]
    public void Leaving_the_inner_volume_while_outside_leaves_the_door_alone()
    {
        var scene = Build();
        // Jumps from z = −3 straight to 4, skipping the door volume, so the body is in the inner
        // volume while the door still reads outside.
        Walk(scene, new Vector3(0, 0, 4f), new Vector3(6f, 0, 4f));
        Assert.False(scene.door.inOtherWorld);
        Assert.Equal(["_StencilComp:False"], StencilLines());
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.001f, false)]
    [InlineData(-0.001f, true)]
    public void The_near_clip_point_on_the_plane_counts_as_in_front(float pastPlane, bool inFront)
    {
        var scene = Build(PortalTrigger.Axis.Z);
        var near = scene.camera.nearClipPlane;
        // The camera looks along +z; its near-clip point is pastPlane beyond the door plane, on the inside.
        scene.Place(Z(-near + pastPlane));
        // Read without a frame step, straight from the camera's placement: at −near + 0.001 the
        // near-clip point is at z = 0.001 and already counts as behind, while exactly 0 still
        // counts as in front.
        Assert.Equal(inFront, scene.door.GetIsInFront());
    }

    [Fact]
    public void A_door_without_an_inner_world_logs_once_and_never_toggles()
    {
        var scene = Build(withInnerWorld: false);
        Walk(scene, Z(-0.5f), Z(0.5f), Z(2f), Z(0.5f), Z(-0.5f));
        Assert.Equal([PortalTrigger.NoInnerWorldText], Lines(LogType.Error));
        // Not even the initial state line is written when there is no inner world.
        Assert.Empty(StencilLines());
        Assert.False(scene.door.inOtherWorld);
    }

    [Fact]
    public void Without_a_main_camera_the_door_logs_once_and_never_toggles()
    {
        var scene = Build();
        Walk(scene, Z(-0.5f));
        scene.camera.tag = "Untagged";
        Walk(scene, Z(0.5f), Z(2f), Z(0.5f));
        Assert.False(scene.door.inOtherWorld);
        Assert.Equal([PortalTrigger.NoCameraText], Lines(LogType.Warning));

        // With a camera back on the inside, the first reading is taken as it is: no flip for the missed crossing.
        scene.camera.tag = Camera.MainCameraTag;
        Walk(scene, Z(0.6f));
        Assert.False(scene.door.inOtherWorld);
        Walk(scene, Z(-0.5f));
        // True although the camera is now outside: a crossing toggles the flag and does not derive
        // it from the side, and the missed way in left it false.
        Assert.True(scene.door.inOtherWorld);
    }

    [Fact]
    public void Each_door_works_on_its_own_copies_and_gives_the_originals_back_when_it_goes()
    {
        var scene = Build();
        var original = scene.roomMaterial;
        var copy = scene.door.MaterialList.Single();
        Assert.NotSame(original, copy);
        Assert.Same(copy, scene.room.sharedMaterial);
        Walk(scene, Z(-0.5f), Z(0.5f));
        // The crossing has flipped the copy by now; the original still reading 0 shows that the
        // door writes to its copies alone.
        Assert.Equal(0, original.GetInt(PortalTrigger.StencilCompProperty));

        Object.Destroy(scene.door);
        Host.Step();
        Assert.True(copy.isDestroyed);
        Assert.Same(original, scene.room.sharedMaterial);
    }
}
