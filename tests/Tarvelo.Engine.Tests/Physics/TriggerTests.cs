/*
 * Checks which trigger messages the physics step sends, to whom and in what order. A logging
 * behaviour on the volumes and bodies writes each message into the shared journal, and each test
 * moves something, runs one frame and compares that frame's journal as one string. The order of
 * entries is therefore part of what is tested. Contacts are worked out at the step, so moving or
 * disabling an object shows no message until the next frame is run.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using static Tarvelo.Engine.Tests.Physics.PhysicsFixtures;

namespace Tarvelo.Engine.Tests.Physics;

/// <summary>Writes each trigger message into the journal as "object:Kind other".</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Lets a test run its own code in the middle of message delivery, for instance to throw or to
    /// destroy the volume.
    /// </summary>
    public Action<Collider>? onEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        // Written before the hook runs, so the entry survives even when the hook throws or
        // destroys this object.
        Journal.Add($"{name}:Enter {other.name}");
        onEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Journal.Add($"{name}:Stay {other.name}");

    protected override void OnTriggerExit(Collider other) => Journal.Add($"{name}:Exit {other.name}");
}

public sealed class TriggerTests : EngineTest
{
    public TriggerTests()
    {
        // One fixed step per frame, so each Step below is one physics step.
        Host.frameTime = Time.fixedDeltaTime;
    }

    /// <summary>Runs one frame (one fixed step) and returns the trigger messages it delivered.</summary>
    private string StepLog()
    {
        // Cleared first, so the result holds this frame's messages only; a test that wants to
        // ignore a frame just drops the result.
        Journal.Clear();
        Host.Step();
        return string.Join(" | ", Journal.Entries);
    }

    /// <summary>A 2 × 2 × 2 trigger volume at the origin with a message log.</summary>
    private static BoxCollider Volume(string name = "volume", Vector3? at = null, Vector3? size = null)
    {
        // With no arguments the volume spans -1 to 1 on each axis, the span that the distances in
        // the tests rely on.
        var v = Box(name, at ?? Vector3.Zero, size ?? new Vector3(2, 2, 2), trigger: true);
        v.gameObject.AddComponent<TriggerLog>();
        return v;
    }

    /// <summary>A body and the way a test moves it to a world position.</summary>
    public sealed record BodyKind(string what, Func<(GameObject body, Action<Vector3> moveTo)> make)
    {
        /// <summary>
        /// Gives the case a readable name in place of the record's generated text.
        /// </summary>
        public override string ToString() => what;
    }

    /// <summary>
    /// The sphere starts at x = -3 and reaches only to -2.5, clear of a default volume. The
    /// returned delegate hides how the body is moved: MovePosition waits for the next fixed step,
    /// while a transform write shows at once.
    /// </summary>
    private static (GameObject, Action<Vector3>) KinematicSphere(bool useMovePosition)
    {
        var go = new GameObject("body");
        go.transform.position = new Vector3(-3, 0, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        go.AddComponent<SphereCollider>();
        go.AddComponent<TriggerLog>();
        return (go, p =>
        {
            if (useMovePosition) rb.MovePosition(p);
            else go.transform.position = p;
        });
    }

    /// <summary>
    /// Uses a character controller in place of a rigidbody and a collider, to show that it counts
    /// as a body for triggers.
    /// </summary>
    private static (GameObject, Action<Vector3>) Character(bool useMove)
    {
        var go = new GameObject("body");
        go.transform.position = new Vector3(-3, 0, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.5f;
        cc.height = 1f; // a sphere, so the sequence matches the other bodies
        go.AddComponent<TriggerLog>();
        return (go, p =>
        {
            // Move takes a displacement and not a target, so the current position is subtracted.
            if (useMove) cc.Move(p - go.transform.position);
            else go.transform.position = p;
        });
    }

    /// <summary>
    /// The rigidbody sits on the parent and the collider on the child, each with its own log. The
    /// child is returned, yet the delegate moves the parent, so the child follows only through the
    /// hierarchy.
    /// </summary>
    private static (GameObject, Action<Vector3>) ParentBodyWithChildCollider()
    {
        var go = new GameObject("rig");
        go.transform.position = new Vector3(-3, 0, 0);
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<TriggerLog>();
        var child = new GameObject("body");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<SphereCollider>();
        child.AddComponent<TriggerLog>();
        return (child, p => go.transform.position = p);
    }

    /// <summary>
    /// The same sequence of messages is expected however the body is moved, so each way of moving
    /// is a case of its own.
    /// </summary>
    public static TheoryData<BodyKind> Bodies => new()
    {
        new("kinematic body moved by MovePosition", () => KinematicSphere(true)),
        new("kinematic body moved by transform writes", () => KinematicSphere(false)),
        new("character moved by Move", () => Character(true)),
        new("character moved by transform writes", () => Character(false)),
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Body_passing_through_a_volume_enters_stays_and_exits(BodyKind kind)
    {
        Volume();
        var (_, moveTo) = kind.make();
        // A first frame with the body still at x = -3 shows that it starts without a contact.
        Assert.Equal("", StepLog());

        // The body is a 0.5 sphere; the volume spans -1..1.
        var steps = new (float x, string log)[]
        {
            (-2f, ""),
            (-1.2f, "volume:Enter body | body:Enter volume"),
            (0f, "volume:Stay body | body:Stay volume"),
            (1.2f, "volume:Stay body | body:Stay volume"),
            (1.6f, "volume:Exit body | body:Exit volume"),
            (5f, ""),
        };
        foreach (var (x, log) in steps)
        {
            // Sphere and volume touch while |x| is below 1 + 0.5 = 1.5. At -1.2 they meet, at 1.2
            // they still overlap, and at 1.6 they have parted. Enter and Exit appear for one step
            // each, with Stay on the steps between, and the volume hears before the body.
            moveTo(new Vector3(x, 0, 0));
            Assert.Equal(log, StepLog());
        }
    }

    [Fact]
    public void Move_position_takes_effect_at_the_next_fixed_step()
    {
        Volume();
        var (body, moveTo) = KinematicSphere(true);
        moveTo(Vector3.Zero);
        // The request alone leaves the transform where it was; the step below both moves the body
        // and finds the contact at the new place.
        Assert.Equal(new Vector3(-3, 0, 0), body.transform.position);
        Assert.Equal("volume:Enter body | body:Enter volume", StepLog());
        Assert.Equal(Vector3.Zero, body.transform.position);
    }

    [Fact]
    public void Move_rotation_swings_a_body_into_a_volume()
    {
        Volume();
        var arm = new GameObject("body");
        arm.transform.position = new Vector3(0, 2.5f, 0);
        var rb = arm.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        arm.AddComponent<BoxCollider>().size = new Vector3(3.2f, 0.2f, 0.2f); // lying along x, 1.4 above the volume
        arm.AddComponent<TriggerLog>();
        Assert.Equal("", StepLog());

        rb.MoveRotation(Rotations.Euler(0, 0, 90)); // upright: reaches down to y = 0.9
        // The rotation is also held back until the step, so the arm is still level here.
        Assert.Equal(Quaternion.Identity, arm.transform.rotation);
        Assert.Equal("volume:Enter body | body:Enter volume", StepLog());
        // Compared as an angle, because float error and the two signs of a quaternion would upset
        // an exact comparison.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 0, 90), rb.rotation) < 0.01f);
    }

    /// <summary>
    /// The volume hears once, about the child that owns the collider. On the other side both the
    /// child and the object holding the rigidbody hear about the volume.
    /// </summary>
    [Fact]
    public void Child_colliders_report_to_their_object_and_the_bodys_object()
    {
        Volume();
        var (_, moveTo) = ParentBodyWithChildCollider();
        // Runs the frame at the starting position and drops its result.
        StepLog();
        moveTo(Vector3.Zero);
        Assert.Equal("volume:Enter body | body:Enter volume | rig:Enter volume", StepLog());
        moveTo(new Vector3(5, 0, 0));
        Assert.Equal("volume:Exit body | body:Exit volume | rig:Exit volume", StepLog());
    }

    [Fact]
    public void Each_collider_of_a_body_has_its_own_contact()
    {
        Volume();
        var rig = new GameObject("rig");
        rig.AddComponent<Rigidbody>();
        rig.AddComponent<SphereCollider>();
        var second = new GameObject("second");
        second.transform.SetParent(rig.transform, false);
        second.transform.localPosition = new Vector3(0.5f, 0, 0);
        second.AddComponent<BoxCollider>();
        // Only the volume carries a log, so the two entries are its own: one for each collider,
        // although both belong to one body.
        Assert.Equal("volume:Enter rig | volume:Enter second", StepLog());
        Assert.Equal(2, Host.Context.Physics.contactCount);
    }

    /// <summary>
    /// The ways a volume can vanish while a body is inside. All but the deferred destroy take
    /// effect at once.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider>> VolumeRemovals => new()
    {
        { "collider disabled", v => v.enabled = false },
        { "object deactivated", v => v.gameObject.SetActive(false) },
        { "parent deactivated", v => { var p = new GameObject("p"); v.transform.SetParent(p.transform, true); p.SetActive(false); } },
        { "collider destroyed at frame end", v => Object.Destroy(v) },
        { "object destroyed now", v => Object.DestroyImmediate(v.gameObject) },
    };

    [Theory]
    [MemberData(nameof(VolumeRemovals))]
    public void Volume_removed_with_a_body_inside_sends_no_exit(string what, Action<BoxCollider> remove)
    {
        var volume = Volume();
        var (_, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        Assert.Equal("volume:Enter body | body:Enter volume", StepLog());

        // A deferred destroy lets this frame's step still see the volume; no step after the removal sends an exit.
        remove(volume);
        // The first frame may still carry a Stay from the deferred destroy, so it is only checked
        // for Exit, while the next two must be empty. The body leaves the old volume's space
        // before the third, when a contact kept by mistake would send its Exit.
        var after = new List<string> { StepLog(), StepLog() };
        moveTo(new Vector3(5, 0, 0));
        after.Add(StepLog());
        Assert.DoesNotContain(after, l => l.Contains("Exit", StringComparison.Ordinal));
        Assert.True(after[1] == "" && after[2] == "", what);
        // The contact itself must be dropped too, not just its messages.
        Assert.Equal(0, Host.Context.Physics.contactCount);
    }

    [Fact]
    public void Reenabled_volume_with_the_body_still_inside_enters_again()
    {
        var volume = Volume();
        var (_, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        StepLog();
        volume.enabled = false;
        // The contact is forgotten in this frame without an Exit, which is why the next one is a
        // fresh Enter and not a Stay.
        Assert.Equal("", StepLog());
        volume.enabled = true;
        Assert.Equal("volume:Enter body | body:Enter volume", StepLog());
    }

    [Fact]
    public void Disabled_body_collider_sends_no_exit_and_never_reports()
    {
        Volume();
        var (body, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        StepLog();
        body.GetComponent<SphereCollider>()!.enabled = false;
        Assert.Equal("", StepLog());
        // At x = 0.5 the sphere would still be inside the volume, so the silence comes from the
        // disabled collider and not from the distance.
        moveTo(new Vector3(0.5f, 0, 0));
        Assert.Equal("", StepLog());
    }

    [Fact]
    public void Body_crossing_a_thin_volume_within_one_step_never_touches_it()
    {
        // Contacts are found at each step's poses only: a 0.1 wide volume passed at 10 units a step is missed.
        Volume(size: new Vector3(0.1f, 2, 2));
        var (_, moveTo) = KinematicSphere(true);
        moveTo(new Vector3(-5, 0, 0));
        Assert.Equal("", StepLog());
        // At -5 and at 5 the 0.5 sphere is far from the slab's -0.05 to 0.05, although the
        // straight path between them runs through it.
        moveTo(new Vector3(5, 0, 0));
        Assert.Equal("", StepLog());
        Assert.Equal("", StepLog());
    }

    [Fact]
    public void Leaving_one_volume_for_another_exits_before_entering()
    {
        Volume("a");
        Volume("b", at: new Vector3(5, 0, 0));
        var (_, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        Assert.Equal("a:Enter body | body:Enter a", StepLog());
        moveTo(new Vector3(5, 0, 0));
        // Volume a ends at x = 1 and b begins at 4, so a single move leaves one and reaches the
        // other. Every Exit of the step comes before its Enter messages.
        Assert.Equal("a:Exit body | body:Exit a | b:Enter body | body:Enter b", StepLog());
    }

    [Fact]
    public void Only_triggers_against_bodies_make_contacts()
    {
        // A trigger touching a static collider, two solid bodies touching, and a body's own trigger: no contacts.
        Volume();
        // Spans x from 0.7 to 1.7 and so overlaps the volume, but neither of the two has a body.
        Box("static", new Vector3(1.2f, 0, 0), Vector3.One).gameObject.AddComponent<TriggerLog>();
        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(10, 0, 0);
        rig.AddComponent<Rigidbody>();
        rig.AddComponent<BoxCollider>();
        rig.AddComponent<TriggerLog>();
        var own = new GameObject("own");
        own.transform.SetParent(rig.transform, false);
        var ownSphere = own.AddComponent<SphereCollider>();
        // Kept small so that the sphere ends at x = 10.2 and does not reach the other body's box,
        // which starts at 10.4. That box overlaps only the rig's own solid one, which ends at
        // 10.5.
        ownSphere.radius = 0.2f;
        ownSphere.isTrigger = true;
        var other = new GameObject("other");
        other.transform.position = new Vector3(10.9f, 0, 0);
        other.AddComponent<Rigidbody>();
        other.AddComponent<BoxCollider>();
        Assert.Equal("", StepLog());
        Assert.Equal(0, Host.Context.Physics.contactCount);

        // A body's trigger collider reaching a static solid one does make a contact.
        rig.transform.position = new Vector3(1.6f, 0.6f, 0);
        // Leaves the small trigger as the rig's only active collider. Its centre at y = 0.6 is 0.1
        // above the static box's top, within its radius of 0.2, while its left edge at x = 1.4
        // stays clear of the volume. The child has no log, so the rig reports for it.
        rig.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal("static:Enter own | rig:Enter static", StepLog());
    }

    [Fact]
    public void Messages_reach_disabled_behaviours_and_exceptions_are_contained()
    {
        var volume = Volume();
        // Disabling the behaviour does not stop its trigger messages, so this log still writes its
        // entry.
        volume.GetComponent<TriggerLog>()!.enabled = false;
        var thrower = volume.gameObject.AddComponent<TriggerLog>();
        // Throws after its own entry is written. The exception must end up in the host's log and
        // must not keep the body from hearing its message.
        thrower.onEnter = _ => throw new InvalidOperationException("volume script broke");
        var (_, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        Assert.Equal("volume:Enter body | volume:Enter body | body:Enter volume", StepLog());
        Assert.Contains(Host.LogTexts(LogType.Exception), t => t.Contains("volume script broke", StringComparison.Ordinal));
        // Delivery goes on in the next step, so the exception has not broken the contact.
        Assert.Equal("volume:Stay body | volume:Stay body | body:Stay volume", StepLog());
    }

    [Fact]
    public void Volume_destroying_itself_on_enter_stops_its_messages()
    {
        var volume = Volume();
        // Destroys the volume while its own Enter message is being delivered.
        volume.GetComponent<TriggerLog>()!.onEnter = _ => Object.DestroyImmediate(volume.gameObject);
        var (_, moveTo) = KinematicSphere(false);
        moveTo(Vector3.Zero);
        // The body does not hear about a contact whose volume is already gone.
        Assert.Equal("volume:Enter body", StepLog());
        // No Stay or Exit follows for the destroyed volume.
        Assert.Equal("", StepLog());
    }

    /// <summary>
    /// The nearest points on z are 0.9 - 0.5 = 0.4 for the sphere, 1.4 - 1 = 0.4 for the capsule,
    /// 1.1 - 0.7071 ≈ 0.393 for the turned box, whose edge points at the body, and 0.45 for the
    /// flat quad.
    /// </summary>
    public static TheoryData<string, Func<Collider>> VolumeShapes => new()
    {
        { "sphere", () => { var s = Place<SphereCollider>("volume", new(0, 0, 0.9f)); s.isTrigger = true; return s; } },
        { "capsule lying along z", () => { var c = Place<CapsuleCollider>("volume", new(0, 0, 1.4f), euler: new(90, 0, 0)); c.isTrigger = true; return c; } },
        { "box turned 45°", () => { var b = Place<BoxCollider>("volume", new(0, 0, 1.1f), euler: new(0, 45, 0)); b.isTrigger = true; return b; } },
        { "mesh quad", () => { var m = Place<MeshCollider>("volume", new(0, 0, 0.45f)); m.source = Quad(); m.isTrigger = true; return m; } },
    };

    [Theory]
    [MemberData(nameof(VolumeShapes))]
    public void Every_shape_can_be_a_volume(string what, Func<Collider> make)
    {
        // Each volume reaches to just inside 0.5 on z: a 0.5 sphere body at z = 0 touches it, at z = -0.2 it does not.
        make().gameObject.AddComponent<TriggerLog>();
        var (body, moveTo) = KinematicSphere(false);
        moveTo(new Vector3(0, 0, -0.2f));
        // At z = -0.2 the body reaches only to 0.3, short of each shape, so a shape treated as too
        // large would fail here.
        Assert.True(StepLog() == "", what);
        moveTo(Vector3.Zero);
        Assert.Equal("volume:Enter body | body:Enter volume", StepLog());
        _ = body;
    }

    /// <summary>
    /// Two flat quads have no volume, so they make contact only where their surfaces cross.
    /// </summary>
    [Fact]
    public void Mesh_body_against_mesh_volume()
    {
        var wall = Place<MeshCollider>("wall", Vector3.Zero);
        wall.source = Quad();
        wall.isTrigger = true;
        wall.gameObject.AddComponent<TriggerLog>();
        var blade = new GameObject("body");
        blade.AddComponent<Rigidbody>();
        blade.AddComponent<MeshCollider>().source = Quad();
        blade.AddComponent<TriggerLog>();
        // Turned 90° about y the blade's quad spans z -1..1 at its own x.
        blade.transform.eulerAngles = new Vector3(0, 90, 0);

        // The blade spans z from 0.01 to 2.01 and stops just short of the wall's plane at z = 0.
        // The next position brings its edge to -0.01, through the plane.
        blade.transform.position = new Vector3(0.5f, 0, 1.01f);
        Assert.Equal("", StepLog());
        blade.transform.position = new Vector3(0.5f, 0, 0.99f);
        Assert.Equal("wall:Enter body | body:Enter wall", StepLog());
        // The blade now straddles the plane but stands at x = 1.01, just past the wall's edge at x
        // = 1.
        blade.transform.position = new Vector3(1.01f, 0, 0);
        Assert.Equal("wall:Exit body | body:Exit wall", StepLog());
    }

    [Fact]
    public void Box_body_against_mesh_and_box_volumes()
    {
        // The cube spans z from 4 to 6 and carries a log. The quad below has none, so its contact
        // shows only in the body's message.
        Volume("cube", at: new Vector3(0, 0, 5));
        var quad = Place<MeshCollider>("quad", new Vector3(0, 0, 10));
        quad.source = Quad();
        quad.isTrigger = true;
        var rig = new GameObject("body");
        rig.AddComponent<Rigidbody>();
        rig.AddComponent<BoxCollider>();
        rig.AddComponent<TriggerLog>();
        rig.transform.eulerAngles = new Vector3(0, 45, 0);

        // Turned 45°, the box's corner leads by √½ ≈ 0.7071 along z; the cube's face is at z = 4.
        rig.transform.position = new Vector3(0, 0, 4 - 0.72f);
        Assert.Equal("", StepLog());
        rig.transform.position = new Vector3(0, 0, 4 - 0.70f);
        Assert.Equal("cube:Enter body | body:Enter cube", StepLog());
        // At 10 - 0.72 the leading corner is at about 9.987, so the body has left the cube but
        // does not touch the quad yet; at 10 - 0.70 it is at about 10.007 and crosses the quad's
        // plane.
        rig.transform.position = new Vector3(0, 0, 10 - 0.72f);
        Assert.Equal("cube:Exit body | body:Exit cube", StepLog());
        rig.transform.position = new Vector3(0, 0, 10 - 0.70f);
        Assert.Equal("body:Enter quad", StepLog());
    }
}
