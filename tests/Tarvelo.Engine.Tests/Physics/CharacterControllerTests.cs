/*
 * Checks how CharacterController moves a capsule through colliders: where it stops, what it slides
 * along, and which flags, grounded state and velocity it reports. Most of the geometry is in the
 * Moves table, where each case builds a scene, makes one Move and states the exact end position.
 * The other tests cover what a single move cannot show, such as staying grounded over several
 * moves, falling frame by frame, ignoring the character's own children, and rays hitting the
 * capsule. Expected positions follow from the default capsule's radius of 0.5 and height of 2.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using static Tarvelo.Engine.Tests.Physics.PhysicsFixtures;

namespace Tarvelo.Engine.Tests.Physics;

public sealed class CharacterControllerTests : EngineTest
{
    /// <summary>The default character: radius 0.5, height 2, so its bottom is 1 below its position.</summary>
    private static CharacterController Character(Vector3 at)
    {
        var go = new GameObject("player");
        go.transform.position = at;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>
    /// The scene is a delegate so that its colliders are created inside the running test and not
    /// while the table is being read.
    /// </summary>
    public sealed record MoveCase(string what, Action scene, Vector3 start, Vector3 motion, Vector3 end, CollisionFlags flags)
    {
        /// <summary>
        /// Gives the test case a readable name in place of the record's full list of values.
        /// </summary>
        public override string ToString() => what;
    }

    /// <summary>
    /// The sine and cosine of 45°, about 0.7071, used for the turned wall.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);

    /// <summary>
    /// The wall is 1 thick around x = 2, so its near face is at 1.5 and a capsule of radius 0.5
    /// stops with its centre at x = 1.
    /// </summary>
    private static void WallAtX2() => Box("wall", new(2, 0, 0), new(1, 4, 10));

    /// <summary>
    /// End positions are the surface minus the capsule's extent on that axis. The ceiling's
    /// underside is at 2.5 and the capsule reaches 1 above its centre, so it stops at 1.5; the thin
    /// sheet's face is at 4.995, so the centre stops at 4.495.
    /// </summary>
    public static TheoryData<MoveCase> Moves => new()
    {
        new("open ground", () => { }, Vector3.Zero, new(1, 2, 3), new(1, 2, 3), CollisionFlags.None),
        new("blocked by a wall", WallAtX2, Vector3.Zero, new(3, 0, 0), new(1, 0, 0), CollisionFlags.Sides),
        new("slides along a wall", WallAtX2, Vector3.Zero, new(3, 0, 2), new(1, 0, 2), CollisionFlags.Sides),
        new("moving away from a wall it touches", WallAtX2, new(1, 0, 0), new(-1, 0, 0), new(0, 0, 0), CollisionFlags.None),
        // The wall's face is the plane through (2.6464, 0, 0.3536) with normal (-√½, 0, √½), 1.6213 from the start:
        // the normal part of the move stops 0.5 short of it, the part along the face, (1.5, 0, 1.5), is kept.
        new("slides along a wall turned 45°", () => Place<BoxCollider>("wall", new(3, 0, 0), euler: new(0, 45, 0), scale: new(1, 4, 20)),
            Vector3.Zero, new(3, 0, 0), new(1.5f + 1.1213f * Half, 0, 1.5f - 1.1213f * Half), CollisionFlags.Sides),
        // Sliding along that wall carries it sideways, out of the straight path, into a second wall at z = 1.
        new("slides along a turned wall into a corner off its path", () =>
            {
                Place<BoxCollider>("wall", new(3, 0, 0), euler: new(0, 45, 0), scale: new(1, 4, 20));
                // The block's face at z = 1 holds the centre at z = 0.5. The turned wall limits x
                // - z to 1.1213 / √½, about 1.5858, so x ends near 2.0858.
                Box("block", new(2, 0, 1.2f), new(4, 4, 0.4f));
            },
            Vector3.Zero, new(3, 0, 0), new(2.085787f, 0, 0.5f), CollisionFlags.Sides),
        new("wall made by scaling a unit box", () => Place<BoxCollider>("wall", new(3, 0, 0), scale: new(2, 4, 10)),
            Vector3.Zero, new(3, 0, 0), new(1.5f, 0, 0), CollisionFlags.Sides),
        new("stops in a corner", () => { WallAtX2(); Box("wall2", new(0, 0, 2), new(10, 4, 1)); },
            Vector3.Zero, new(3, 0, 3), new(1, 0, 1), CollisionFlags.Sides),
        new("lands on a floor", () => Box("floor", new(0, -0.5f, 0), new(20, 1, 20)), new(0, 2, 0), new(0, -3, 0), new(0, 1, 0), CollisionFlags.Below),
        new("slides down onto a floor", () => Box("floor", new(0, -0.5f, 0), new(20, 1, 20)), new(0, 2, 0), new(2, -3, 0), new(2, 1, 0), CollisionFlags.Below),
        new("head hits a ceiling", () => Box("ceiling", new(0, 3, 0), new(10, 1, 10)), Vector3.Zero, new(0, 2, 0), new(0, 1.5f, 0), CollisionFlags.Above),
        new("stops at a sphere", () => Place<SphereCollider>("ball", new(3, 0, 0)), Vector3.Zero, new(3, 0, 0), new(2, 0, 0), CollisionFlags.Sides),
        new("stops at a lying capsule", () => Place<CapsuleCollider>("log", new(3, 0, 0), euler: new(90, 0, 0)), Vector3.Zero, new(3, 0, 0),
            new(2, 0, 0), CollisionFlags.Sides),
        new("goes through a trigger", () => Box("volume", new(2, 0, 0), new(1, 4, 10), trigger: true), Vector3.Zero, new(3, 0, 0),
            new(3, 0, 0), CollisionFlags.None),
        new("long move stops at a thin box", () => Box("sheet", new(0, 0, 5), new(4, 4, 0.01f)), Vector3.Zero, new(0, 0, 10),
            new(0, 0, 4.495f), CollisionFlags.Sides),
        new("long move stops at a single triangle surface", () => { var q = Place<MeshCollider>("glass", new(0, 0, 5), scale: new(5, 5, 1)); q.source = Quad(); },
            Vector3.Zero, new(0, 0, 10), new(0, 0, 4.5f), CollisionFlags.Sides),
        new("lands on a mesh floor", () => { var q = Place<MeshCollider>("ground", Vector3.Zero, euler: new(90, 0, 0), scale: new(10, 10, 1)); q.source = Quad(); },
            new(0, 2, 0), new(0, -3, 0), new(0, 1, 0), CollisionFlags.Below),
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Move_stops_at_solid_colliders_and_slides_along_them(MoveCase c)
    {
        // The colliders have to exist before Move is called, since it makes a single pass through
        // the scene as it stands.
        c.scene();
        var cc = Character(c.start);
        var flags = cc.Move(c.motion);
        Near(c.end, cc.transform.position, 1e-3f, "end");
        Assert.Equal(c.flags, flags);
        Assert.Equal(c.flags, cc.collisionFlags);
        // Grounded has to agree with the Below flag: touching a wall or a ceiling alone does not
        // count.
        Assert.Equal((c.flags & CollisionFlags.Below) != 0, cc.isGrounded);
    }

    [Fact]
    public void Grounded_while_walking_on_the_floor_not_after_leaving_it()
    {
        Box("floor", new(0, -0.5f, 0), new(20, 1, 20));
        var cc = Character(new Vector3(0, 1.5f, 0));
        // The capsule's bottom starts 0.5 above the floor and no Move has been made yet.
        Assert.False(cc.isGrounded);

        // Asks for 1 down where 0.5 is free, so the move ends on the floor with the centre at y =
        // 1.
        cc.Move(new Vector3(0, -1, 0));
        Assert.True(cc.isGrounded);
        Near(1f, cc.transform.position.Y);

        cc.Move(new Vector3(1, 0, 0)); // along the floor it touches
        Assert.True(cc.isGrounded);
        Near(new Vector3(1, 1, 0), cc.transform.position);

        cc.Move(new Vector3(0, 0.05f, 0)); // up, away from the floor, even within the skin
        Assert.False(cc.isGrounded);

        cc.Move(new Vector3(0, 0.2f, 0));
        cc.Move(Vector3.Zero); // 0.25 above: further than the skin
        Assert.False(cc.isGrounded);

        // The gap is still 0.25, now less than the skin of 0.3, so a move of zero length is enough
        // to find the floor again.
        cc.skinWidth = 0.3f;
        cc.Move(Vector3.Zero);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Falling_each_frame_settles_on_the_floor()
    {
        Box("floor", new(0, -0.5f, 0), new(20, 1, 20));
        var cc = Character(new Vector3(0, 3, 0));
        var landedAt = -1;
        for (var frame = 0; frame < 20; frame++)
        {
            // Stepping first gives Time.deltaTime the length of this frame before the fall is
            // computed from it.
            Host.Step();
            cc.Move(new Vector3(0, -9.8f * Time.deltaTime, 0));
            // Keeps the first grounded frame only. Frames count from 0, so the sixth move is
            // recorded as 5.
            if (landedAt < 0 && cc.isGrounded) landedAt = frame;
        }
        // 2 m at 0.327 m a frame: the 6th move ends 0.04 above the floor, within the skin, so grounded; the 7th lands.
        Assert.Equal(5, landedAt);
        Assert.True(cc.isGrounded);
        Near(1f, cc.transform.position.Y);
        // The last moves still ask to go down but cover no distance, and velocity reports the
        // distance covered.
        Assert.Equal(Vector3.Zero, cc.velocity);
    }

    [Fact]
    public void Velocity_is_the_distance_really_moved_per_second()
    {
        Box("wall", new(2, 0, 0), new(1, 4, 10));
        var cc = Character(Vector3.Zero);
        Host.Step(); // a frame with elapsed time
        var dt = Time.deltaTime;
        cc.Move(new Vector3(0.5f, 0, 0));
        Near(new Vector3(0.5f / dt, 0, 0), cc.velocity, 1e-2f);
        // Both moves happen in the same frame. The second asks for 3 but goes from x = 0.5 to 1,
        // so its velocity equals the first one's: it is neither 3 / dt nor the sum of the two.
        cc.Move(new Vector3(3, 0, 0)); // only 0.5 more fits
        Near(new Vector3(0.5f / dt, 0, 0), cc.velocity, 1e-2f);
    }

    [Fact]
    public void Own_child_colliders_are_not_in_the_way()
    {
        var cc = Character(Vector3.Zero);
        var hand = new GameObject("hand");
        hand.transform.SetParent(cc.transform, false);
        // The unit box spans x from 0.3 to 1.3, so it overlaps the capsule and lies in its path;
        // without the exemption for children it would block the move.
        hand.transform.localPosition = new Vector3(0.8f, 0, 0);
        hand.AddComponent<BoxCollider>();
        cc.Move(new Vector3(2, 0, 0));
        Near(new Vector3(2, 0, 0), cc.transform.position);
    }

    [Fact]
    public void Disabled_controller_does_not_move()
    {
        var cc = Character(Vector3.Zero);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.transform.position);
        // Besides returning None and staying put, the call must log exactly one matching warning.
        Assert.Single(Host.LogTexts(LogType.Warning), t => t.Contains("inactive character controller", StringComparison.Ordinal));
    }

    [Fact]
    public void Rays_hit_the_controllers_capsule()
    {
        var cc = Character(new Vector3(0, 0, 5));
        // Raises the capsule to span y from 0 to 2, so a ray at 1.4 meets its straight side at z =
        // 5 - 0.5 = 4.5. With the centre left at zero the top would be at 1 and the ray would
        // miss.
        cc.center = new Vector3(0, 1, 0);
        Assert.True(Tarvelo.Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 1.4f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(cc, hit.collider);
        Near(4.5f, hit.distance);
    }
}
