/*
 * Checks what rays hit: the distance, point, normal and mesh details of a hit, and which colliders
 * a query considers. Shape and mesh cases are tables of a setup, a ray and the expected entry, run
 * through one shared check per table, where a null distance means a miss. The later tests build
 * small scenes along +z and cast the same forward ray, so an expected distance is simply the z of
 * a front face. Colliders join the host's physics world as they are built, and the backface and
 * trigger switches are static settings, so a test sets them before it casts.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using static Tarvelo.Engine.Tests.Physics.PhysicsFixtures;

namespace Tarvelo.Engine.Tests.Physics;

using Physics = Tarvelo.Engine.Physics.Physics;

public sealed class RaycastTests : EngineTest
{
    /// <summary>A shape to build, a ray, and the expected entry (distance null for a miss).</summary>
    public sealed record Case(string what, Func<Collider> make, Vector3 origin, Vector3 direction, float? distance, Vector3 normal,
        float maxDistance = float.PositiveInfinity)
    {
        /// <summary>
        /// Replaces the record's generated listing of its members, delegate included, with the
        /// case's name.
        /// </summary>
        public override string ToString() => what;
    }

    private static readonly Vector3 Down = -Vector3.UnitY;
    /// <summary>
    /// √½ ≈ 0.7071 is both the half diagonal of a unit square and each component of a unit normal
    /// turned by 45°.
    /// </summary>
    private static readonly float Diag = MathF.Sqrt(0.5f);

    /// <summary>
    /// Distances follow from half extents. Size 2 × scale 1 gives a half width of 1, so a ray from
    /// x = -10 hits at 9. A centre offset of 1 under scale 2 puts the box's middle at y = 2 and its
    /// top at 3, 7 below y = 10. The sphere takes scale 3, so its radius is 1.5 and 5 - 1.5 = 3.5.
    /// At x = 0.3 a 0.5 sphere's surface is √(0.25 - 0.09) = 0.4 from its middle plane, giving 4.6.
    /// Starting inside a shape counts as a miss, and the maximum distance is inclusive.
    /// </summary>
    public static TheoryData<Case> PrimitiveCases => new()
    {
        new("unit box, front face", () => Place<BoxCollider>("s", Vector3.Zero), new(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ),
        new("box size and scale multiply", () => Sized(Place<BoxCollider>("s", Vector3.Zero, scale: new(1, 2, 3)), new(2, 1, 1)),
            new(-10, 0, 0), Vector3.UnitX, 9f, -Vector3.UnitX),
        new("box scaled on z, hit on z", () => Sized(Place<BoxCollider>("s", Vector3.Zero, scale: new(1, 2, 3)), new(2, 1, 1)),
            new(0, 0, 10), -Vector3.UnitZ, 8.5f, Vector3.UnitZ),
        // Yaw 45: the box's -x face faces (-√½, 0, √½); a ray along +x at z = 0.2 enters it at x = 0.2 - √½.
        new("box turned 45° about y", () => Place<BoxCollider>("s", Vector3.Zero, euler: new(0, 45, 0)),
            new(-5, 0, 0.2f), Vector3.UnitX, 5f + 0.2f - Diag, new(-Diag, 0, Diag)),
        new("box scaled then rolled 90° stands on its long axis", () => Place<BoxCollider>("s", Vector3.Zero, new(0, 0, 90), new(2, 1, 1)),
            new(0, 5, 0), Down, 4f, Vector3.UnitY),
        new("box centre offset scales with the object", () => Centred(Place<BoxCollider>("s", Vector3.Zero, scale: new(2, 2, 2)), new(0, 1, 0)),
            new(0, 10, 0), Down, 7f, Vector3.UnitY),
        new("box missed beside it", () => Place<BoxCollider>("s", Vector3.Zero), new(0.6f, 0, -5), Vector3.UnitZ, null, default),
        new("box from inside", () => Place<BoxCollider>("s", Vector3.Zero), new(0.1f, 0, 0), Vector3.UnitZ, null, default),
        new("box behind the origin", () => Place<BoxCollider>("s", Vector3.Zero), new(0, 0, 5), Vector3.UnitZ, null, default),
        new("box just beyond max distance", () => Place<BoxCollider>("s", Vector3.Zero), new(0, 0, -5), Vector3.UnitZ, null, default, 4.49f),
        new("box at exactly max distance", () => Place<BoxCollider>("s", Vector3.Zero), new(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ, 4.5f),

        new("sphere scales with its largest axis", () => Place<SphereCollider>("s", new(0, 0, 5), scale: new(1, 3, 2)),
            Vector3.Zero, Vector3.UnitZ, 3.5f, -Vector3.UnitZ),
        new("sphere grazed off-centre", () => Place<SphereCollider>("s", Vector3.Zero), new(0.3f, -5, 0), Vector3.UnitY, 4.6f, new(0.6f, -0.8f, 0)),
        new("sphere missed", () => Place<SphereCollider>("s", Vector3.Zero), new(0, 0.51f, -5), Vector3.UnitZ, null, default),
        new("sphere from inside", () => Place<SphereCollider>("s", Vector3.Zero), new(0, 0.2f, 0), Vector3.UnitZ, null, default),

        new("capsule side", () => Place<CapsuleCollider>("s", Vector3.Zero), new(-5, 0.4f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX),
        new("capsule top cap", () => Place<CapsuleCollider>("s", Vector3.Zero), new(0, 5, 0), Down, 4f, Vector3.UnitY),
        new("capsule cap off the axis", () => Place<CapsuleCollider>("s", Vector3.Zero), new(0.3f, 5, 0), Down, 4f + 0.1f, new(0.6f, 0.8f, 0)),
        new("capsule along x", () => Along(Place<CapsuleCollider>("s", Vector3.Zero), 0), new(5, 0, 0), -Vector3.UnitX, 4f, Vector3.UnitX),
        // Along z with scale (2, 1, 3): height 6, radius 0.5 × 2 = 1.
        new("capsule along z, scaled: end", () => Along(Place<CapsuleCollider>("s", Vector3.Zero, scale: new(2, 1, 3)), 2),
            new(0, 0, -10), Vector3.UnitZ, 7f, -Vector3.UnitZ),
        new("capsule along z, scaled: side", () => Along(Place<CapsuleCollider>("s", Vector3.Zero, scale: new(2, 1, 3)), 2),
            new(0, 5, 1.5f), Down, 4f, Vector3.UnitY),
        new("capsule rolled 90° lies along x", () => Place<CapsuleCollider>("s", Vector3.Zero, euler: new(0, 0, 90)),
            new(5, 0, 0), -Vector3.UnitX, 4f, Vector3.UnitX),
        new("capsule missed past its end", () => Place<CapsuleCollider>("s", Vector3.Zero), new(-5, 1.01f, 0), Vector3.UnitX, null, default),
        new("capsule from inside", () => Place<CapsuleCollider>("s", Vector3.Zero), new(0, 0.9f, 0), Vector3.UnitX, null, default),
    };

    /// <summary>
    /// Returns the collider it was given, so a case can set a property within a single lambda
    /// expression.
    /// </summary>
    private static BoxCollider Sized(BoxCollider b, Vector3 size)
    {
        b.size = size;
        return b;
    }

    private static BoxCollider Centred(BoxCollider b, Vector3 center)
    {
        b.center = center;
        return b;
    }

    /// <summary>
    /// Axis 0 lays the capsule along x and 2 along z. A capsule whose axis is not set stands along
    /// y, reaching 1 up and 0.5 sideways, as the side and cap cases show.
    /// </summary>
    private static CapsuleCollider Along(CapsuleCollider c, int axis)
    {
        c.direction = axis;
        return c;
    }

    [Theory]
    [MemberData(nameof(PrimitiveCases))]
    public void Primitives_are_entered_where_their_world_shape_is(Case c) => Check(c);

    private static void Check(Case c)
    {
        // The table holds factories, so the collider is built here, inside the running test, and
        // not while the table is filled.
        var collider = c.make();
        var ray = new Ray(c.origin, c.direction);
        var hit = Physics.Raycast(ray, out var info, c.maxDistance);
        Assert.Equal(c.distance is not null, hit);
        // The collider's own cast must agree with the world query on misses as well as on hits.
        Assert.Equal(hit, collider.Raycast(ray, out var own, c.maxDistance));
        // For a miss there is no hit data to compare. For a hit, the pattern unwraps the nullable
        // distance into d.
        if (c.distance is not { } d) return;
        Assert.Same(collider, info.collider);
        Assert.Same(collider.transform, info.transform);
        Near(d, info.distance, what: "distance");
        // The point is derived from the expected distance, so a point that disagrees with the
        // distance fails here.
        Near(ray.GetPoint(d), info.point, what: "point");
        Near(c.normal, info.normal, what: "normal");
        Near(info.point, own.point, what: "collider's own cast");
        // Primitives have no triangles, so they must report a zero texture coordinate and index
        // -1.
        Assert.Equal(Vector2.Zero, info.textureCoord);
        Assert.Equal(-1, info.triangleIndex);
    }

    // ---- meshes ----

    public sealed record MeshCase(string what, Vector3 position, Vector3 euler, Vector3 scale, Vector3 origin, Vector3 direction,
        float? distance, Vector3 normal, Vector2 uv, int triangle, bool backfaces = false)
    {
        /// <summary>
        /// Shows a case by its name and not by its long list of vectors.
        /// </summary>
        public override string ToString() => what;
    }

    /// <summary>
    /// On the untransformed quad a hit at (x, y) has texture coordinate ((x + 1) / 2, (y + 1) / 2),
    /// so (0.5, -0.5) gives (0.75, 0.25). Triangle 0 covers y ≥ x and triangle 1 covers y ≤ x; the
    /// corner (-1, -1) lies on their shared edge and is expected as triangle 0. The slanted
    /// direction (3, 0, 4) has length 5, so from (-3, 0.2, -4) it meets the plane at (0, 0.2) after
    /// 5 units. The triangle, normal and coordinate given with a miss are placeholders that the
    /// test does not read.
    /// </summary>
    public static TheoryData<MeshCase> MeshCases => new()
    {
        new("lower right triangle", Vector3.Zero, Vector3.Zero, Vector3.One, new(0.5f, -0.5f, -5), Vector3.UnitZ,
            5f, -Vector3.UnitZ, new(0.75f, 0.25f), 1),
        new("upper left triangle", Vector3.Zero, Vector3.Zero, Vector3.One, new(-0.5f, 0.5f, -5), Vector3.UnitZ,
            5f, -Vector3.UnitZ, new(0.25f, 0.75f), 0),
        new("corner", Vector3.Zero, Vector3.Zero, Vector3.One, new(-1, -1, -2), Vector3.UnitZ, 2f, -Vector3.UnitZ, new(0, 0), 0),
        new("slanted ray", Vector3.Zero, Vector3.Zero, Vector3.One, new(-3, 0.2f, -4), new(3, 0, 4), 5f, -Vector3.UnitZ, new(0.5f, 0.6f), 0),
        new("past the edge", Vector3.Zero, Vector3.Zero, Vector3.One, new(1.01f, 0, -5), Vector3.UnitZ, null, default, default, -1),
        new("back face is skipped", Vector3.Zero, Vector3.Zero, Vector3.One, new(0.5f, -0.5f, 5), -Vector3.UnitZ,
            null, default, default, -1),
        new("back face when asked for", Vector3.Zero, Vector3.Zero, Vector3.One, new(0.5f, -0.5f, 5), -Vector3.UnitZ,
            5f, Vector3.UnitZ, new(0.75f, 0.25f), 1, backfaces: true),
        // Turned 180° about y and stretched 2× along x: local (-0.5, 0.5) lands at world (1, 0.5), facing +z.
        new("turned and stretched", new(0, 0, 10), new(0, 180, 0), new(2, 1, 1), new(1, 0.5f, 20), -Vector3.UnitZ,
            10f, Vector3.UnitZ, new(0.25f, 0.75f), 0),
        new("stretched mesh misses where it is not", new(0, 0, 10), new(0, 180, 0), new(2, 1, 1), new(2.1f, 0.5f, 20), -Vector3.UnitZ,
            null, default, default, -1),
        // Tilted 90° about x the quad lies flat facing up; its local +y points along world +z.
        new("tilted flat, hit from above", Vector3.Zero, new(90, 0, 0), Vector3.One, new(0.5f, 3, 0.25f), Down,
            3f, Vector3.UnitY, new(0.75f, 0.625f), 1),
    };

    [Theory]
    [MemberData(nameof(MeshCases))]
    public void Mesh_hits_report_triangle_texture_coordinate_and_normal(MeshCase c)
    {
        var mesh = Place<MeshCollider>("quad", c.position, c.euler, c.scale);
        // Gives the collider its triangles directly, without a mesh asset in between.
        mesh.source = Quad();
        // Backface hits are switched for the whole of physics and not per query, so each case
        // writes the value it needs before casting, false included.
        Physics.queriesHitBackfaces = c.backfaces;
        var hit = Physics.Raycast(new Ray(c.origin, c.direction), out var info);
        Assert.Equal(c.distance is not null, hit);
        // A miss ends here, before the hit details are read.
        if (c.distance is not { } d) return;
        Assert.Same(mesh, info.collider);
        Near(d, info.distance, what: "distance");
        Near(c.normal, info.normal, what: "normal");
        Assert.Equal(c.triangle, info.triangleIndex);
        Assert.True(Vector2.Distance(c.uv, info.textureCoord) < 1e-4f, $"uv expected {c.uv}, got {info.textureCoord}");
    }

    /// <summary>
    /// The ray meets the triangle at (0, 0), half way between the base at y = -1 and the apex at y
    /// = 1. The apex is the second vertex and so weighs 0.5, and the two base corners share the
    /// rest as 0.25 each.
    /// </summary>
    [Fact]
    public void Mesh_without_texture_coordinates_reports_zero()
    {
        var mesh = Place<MeshCollider>("tri", Vector3.Zero);
        mesh.source = new TriangleSource([new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)], [0, 1, 2]);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), out var info));
        Assert.Equal(Vector2.Zero, info.textureCoord);
        Near(new Vector3(0.25f, 0.5f, 0.25f), info.barycentricCoordinate);
    }

    /// <summary>
    /// The collider refers to the asset, and edits to its arrays must show in the next query
    /// without assigning the mesh again or running a step.
    /// </summary>
    [Fact]
    public void Mesh_asset_edits_are_seen_by_the_next_ray()
    {
        var asset = new Mesh
        {
            vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        var mesh = Place<MeshCollider>("asset", Vector3.Zero);
        mesh.sharedMesh = asset;
        var ray = new Ray(new Vector3(0.5f, -0.5f, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var info));
        // Only the x part is compared, because the tolerance helper takes floats and
        // three-component vectors.
        Near(new Vector2(0.75f, 0.25f).X, info.textureCoord.X);

        // Moving the quad from z = 0 to z = 2 lengthens the hit from 5 to 7.
        asset.vertices = [new(-1, -1, 2), new(-1, 1, 2), new(1, 1, 2), new(1, -1, 2)];
        Assert.True(Physics.Raycast(ray, out info));
        Near(7f, info.distance);

        asset.triangles = [0, 1, 2];
        Assert.False(Physics.Raycast(ray, out _)); // the lower right triangle is gone
    }

    [Fact]
    public void Mesh_half_way_through_an_edit_or_destroyed_has_nothing_to_hit()
    {
        // At this point the indices refer to vertices that do not exist yet, so the mesh cannot be
        // used.
        var asset = new Mesh { triangles = [0, 1, 2] }; // triangles before their vertices
        var mesh = Place<MeshCollider>("asset", Vector3.Zero);
        mesh.sharedMesh = asset;
        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);
        Assert.False(Physics.Raycast(ray));
        // The unusable mesh is reported by exactly one warning and does not throw from the query.
        Assert.Single(Host.LogTexts(LogType.Warning), t => t.Contains("skips mesh", StringComparison.Ordinal));

        // Supplying the vertices completes the edit, and the same collider becomes hittable
        // without being touched.
        asset.vertices = [new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)];
        Assert.True(Physics.Raycast(ray));

        // Only the asset is destroyed; the collider remains but has no triangles left to offer.
        Object.DestroyImmediate(asset);
        Assert.False(Physics.Raycast(ray));
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type only, so the out-of-range index must raise
    /// ArgumentOutOfRangeException, while the other two must raise plain ArgumentException and not
    /// a type derived from it.
    /// </summary>
    [Fact]
    public void Triangle_source_rejects_broken_data()
    {
        // Two indices do not make up a whole triangle.
        Assert.Throws<ArgumentException>(() => new TriangleSource([Vector3.Zero, Vector3.One], [0, 1]));
        // Three vertices allow the indices 0 to 2, so 3 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TriangleSource([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 3]));
        // One texture coordinate cannot serve three vertices; the counts have to match when
        // coordinates are given.
        Assert.Throws<ArgumentException>(() => new TriangleSource([Vector3.Zero, Vector3.One, Vector3.UnitX], [0, 1, 2], [Vector2.Zero]));
    }

    // ---- filters and ordering ----

    /// <summary>Along +z from the origin: "trigger" at 2.5 (Default, trigger), "click" at 5.5 (RaycastClick), "far" at 8.5 (Default).</summary>
    private void Row()
    {
        // Made out of distance order, so sorting cannot come from registration order.
        Box("far", new(0, 0, 9), Vector3.One);
        Box("trigger", new(0, 0, 3), Vector3.One, trigger: true);
        Box("click", new(0, 0, 6), Vector3.One).gameObject.layer = LayerMask.NameToLayer("RaycastClick");
    }

    /// <summary>
    /// Starts at the origin and runs along +z, so a unit box centred at z = 3 is hit at 2.5.
    /// </summary>
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Bit 0 selects the Default layer and bit 8 the RaycastClick layer. UseGlobal follows the
    /// static trigger switch, while Ignore and Collide override it, which is why Collide finds the
    /// trigger even with the switch off. The last row shows that an empty mask finds nothing
    /// whatever the trigger setting is.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "trigger click far")]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "click far")]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "click far")]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "trigger click far")]
    [InlineData(1 << 8, QueryTriggerInteraction.UseGlobal, true, "click")]
    [InlineData(1 << 0, QueryTriggerInteraction.UseGlobal, true, "trigger far")]
    [InlineData(1 << 0, QueryTriggerInteraction.Ignore, true, "far")]
    [InlineData(0, QueryTriggerInteraction.Collide, true, "")]
    public void Layer_masks_and_trigger_settings_pick_what_rays_see(int mask, QueryTriggerInteraction triggers, bool globalTriggers, string expected)
    {
        Row();
        Physics.queriesHitTriggers = globalTriggers;
        var all = Physics.RaycastAll(Forward, float.PositiveInfinity, mask, triggers);
        // Names are joined in the order returned, so a wrong order fails as surely as a wrong set.
        Assert.Equal(expected, string.Join(" ", all.Select(h => h.collider.name)));
        Assert.Equal(all.Select(h => h.distance).Order(), all.Select(h => h.distance));

        // The single-hit query must pick the first entry of the full list under the same filters.
        var first = Physics.Raycast(Forward, out var hit, float.PositiveInfinity, mask, triggers);
        Assert.Equal(expected.Length > 0, first);
        if (first) Assert.Equal(expected.Split(' ')[0], hit.collider.name);
    }

    [Fact]
    public void Raycast_all_stops_at_max_distance_and_reports_each_collider_once()
    {
        Row();
        // The front faces lie at 2.5, 5.5 and 8.5, so a limit of 8 drops only the last.
        var all = Physics.RaycastAll(Forward, 8f);
        Assert.Equal(["trigger", "click"], all.Select(h => h.collider.name));
        // Rounding to four decimals allows an exact comparison despite float error.
        Assert.Equal([2.5f, 5.5f], all.Select(h => MathF.Round(h.distance, 4)));
    }

    [Fact]
    public void Mask_given_by_layer_name_selects_the_click_layer()
    {
        Row();
        // GetMask yields a bit mask, whereas NameToLayer yields a layer index. The nearer trigger
        // box is passed over because its layer is not in the mask.
        Assert.True(Physics.Raycast(Forward, out var hit, 100f, LayerMask.GetMask("RaycastClick")));
        Assert.Equal("click", hit.collider.name);
    }

    [Fact]
    public void Ignore_raycast_layer_is_left_out_by_default()
    {
        // This box's face at 1.5 is nearer than the other's at 8.5, so only the layer can explain
        // why the default query goes past it.
        var near = Box("near", new(0, 0, 2), Vector3.One);
        near.gameObject.layer = LayerMask.NameToLayer("Ignore Raycast");
        Box("far", new(0, 0, 9), Vector3.One);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal("far", hit.collider.name);
        Assert.True(Physics.Raycast(Forward, out hit, 100f, Physics.AllLayers));
        Assert.Equal("near", hit.collider.name);
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_are_hit()
    {
        var box = Box("box", new(0, 0, 3), Vector3.One);
        Assert.True(Physics.Raycast(Forward));

        box.enabled = false;
        Assert.False(Physics.Raycast(Forward));
        // The switch also applies when the collider is asked directly, not just to world queries.
        Assert.False(box.Raycast(Forward, out _, 100f));
        box.enabled = true;
        Assert.True(Physics.Raycast(Forward));

        var parent = new GameObject("parent");
        // The parent is made without a collider, so the box stays the only thing to hit. Passing
        // true keeps its world position.
        box.transform.SetParent(parent.transform, true);
        parent.SetActive(false);
        Assert.False(Physics.Raycast(Forward));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Forward));

        // Destroys the component only. The world must drop it from its count, not merely skip it.
        Object.DestroyImmediate(box);
        Assert.False(Physics.Raycast(Forward));
        Assert.Equal(0, Host.Context.Physics.colliderCount);
    }

    [Fact]
    public void Instantiated_colliders_keep_their_settings_and_join_the_world()
    {
        var box = Box("box", new(0, 0, 3), new Vector3(1, 1, 2), trigger: true);
        // The offset puts the box's middle at z = 3 + 1 = 4, and half its depth of 2 brings the
        // front face back to 3. The copy at z = 10 has its face at 10 by the same sum.
        box.center = new Vector3(0, 0, 1);
        box.gameObject.layer = 8;
        var copy = Object.Instantiate(box.gameObject, new Vector3(0, 0, 10), Quaternion.Identity).GetComponent<BoxCollider>()!;
        Assert.True(copy.isTrigger);
        Assert.Equal(new Vector3(1, 1, 2), copy.size);
        Assert.Equal(2, Host.Context.Physics.colliderCount);
        // The mask lets through layer 8 alone, so finding both boxes shows that the copy took over
        // the layer as well.
        var hits = Physics.RaycastAll(Forward, 100f, 1 << 8);
        Assert.Equal([3f, 10f], hits.Select(h => MathF.Round(h.distance, 4)));
        Assert.Same(copy, hits[1].collider);
    }

    [Fact]
    public void Colliders_follow_their_transforms_between_queries()
    {
        var box = Box("box", new(0, 0, 3), Vector3.One);
        var parent = new GameObject("parent").transform;
        box.transform.SetParent(parent, true);
        // The box keeps its local z of 3 under the parent, so it lands at 7 + 3 = 10 and its face
        // at 9.5. No step is run in between; the query itself must see the new pose.
        parent.position = new Vector3(0, 0, 7);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Near(9.5f, hit.distance);
        parent.localScale = new Vector3(1, 1, 3); // the child's box is now 3 deep around z = 7 + 3 × 3
        Assert.True(Physics.Raycast(Forward, out hit));
        Near(16 - 1.5f, hit.distance);
    }

    /// <summary>
    /// Both boxes are 1 deep and centred at z = 3, so both faces are at 2.5. The tie goes to the
    /// collider made first, in the single query and in the full list.
    /// </summary>
    [Fact]
    public void Equal_distances_keep_the_collider_that_came_first()
    {
        Box("first", new(0, 0, 3), Vector3.One);
        Box("second", new(0, 0, 3), new Vector3(2, 2, 1));
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal("first", hit.collider.name);
        Assert.Equal(["first", "second"], Physics.RaycastAll(Forward).Select(h => h.collider.name));
    }

    [Fact]
    public void Degenerate_rays_hit_nothing()
    {
        Box("box", new(0, 0, 3), Vector3.One);
        // A zero direction cannot be normalized, and must give a miss and not a NaN hit.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero)));
        Assert.False(Physics.Raycast(Forward, -1f));
        // Every comparison with NaN is false, so a limit check written the wrong way round would
        // let this ray through.
        Assert.False(Physics.Raycast(Forward, float.NaN));
        Assert.Empty(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero)));
    }

    [Fact]
    public void Ray_direction_is_normalized()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        // With the direction cut to unit length, 4 units from z = 3 end at 7; the raw direction
        // would have ended at 43.
        Assert.Equal(new Vector3(1, 2, 7), ray.GetPoint(4));
        // The setter normalizes as the constructor does: (3, 4, 0) has length 5 and becomes (0.6,
        // 0.8, 0).
        ray.direction = new Vector3(3, 4, 0);
        Near(new Vector3(0.6f, 0.8f, 0), ray.direction);
    }
}
