/*
 * Steps small scenes on the headless host and checks how moving components change transforms and
 * texture offsets, and what they log when they cannot act. MakePatrol and MakeCamera build the
 * recurring scenes; the tests then step the host and read positions, rotations or log lines. The
 * patrol and the texture scroller are configured on inactive objects and then activated, so their
 * settings are in place when they start. Counts of log lines rely on each test having its own
 * host.
 */
using System.Numerics;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Content;

/// <summary>Patrols, texture scrolling, camera followers and the fly tween.</summary>
public sealed class MoverTests : ClientTest
{
    /// <summary>
    /// Adds the points as children in argument order, which is the order the patrol is expected to
    /// follow. Called with no points it still sets RouteRoot, to a root without children, which is
    /// a different case from having no RouteRoot.
    /// </summary>
    private static PatrolStateController MakePatrol(params Vector3[] points)
    {
        var root = new GameObject("Route");
        foreach (var p in points)
        {
            var child = new GameObject("Point");
            child.transform.SetParent(root.transform);
            child.transform.position = p;
        }
        var go = new GameObject("Guard");
        go.SetActive(false);
        var patrol = go.AddComponent<PatrolStateController>();
        patrol.RouteRoot = root.transform;
        go.SetActive(true);
        return patrol;
    }

    [Fact]
    public void A_patrol_takes_the_route_points_in_order_then_says_no_more_target_once()
    {
        // Both points lie where the guard is held, so the direction to its target has zero length.
        // The NaN checks at the end catch a rotation computed from such a direction.
        var patrol = MakePatrol(Vector3.Zero, Vector3.Zero);
        var seen = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            // Kept on the spot, it reaches each destination at once.
            patrol.transform.position = Vector3.Zero;
            Host.Step();
            if (seen.Count == 0 || seen[^1] != patrol.randomIndex) seen.Add(patrol.randomIndex);
        }
        // Eight steps leave some over after the last point: the index must stay at 1 and the
        // message must not repeat.
        Assert.Equal(new[] { 0, 1 }, seen);
        Assert.Single(Lines(LogType.Log), l => l == PatrolStateController.NoMoreTargetText);
        Assert.All(new[] { patrol.transform.rotation.X, patrol.transform.rotation.Y }, v => Assert.False(float.IsNaN(v)));
    }

    [Fact]
    public void A_patrol_turns_toward_its_destination_and_creeps_forward()
    {
        var patrol = MakePatrol(new Vector3(10, 0, 0));
        Host.StepSeconds(1);
        Assert.Equal(new Vector3(10, 0, 0), patrol.destinationPos);
        // For unit vectors the dot product is the cosine of the angle, so 0.99 allows about 8
        // degrees off the X axis.
        Assert.True(Vector3.Dot(patrol.transform.forward, Vector3.UnitX) > 0.99f);
        Assert.True(patrol.transform.position.X > 0);
    }

    [Fact]
    public void A_patrol_without_a_route_root_or_points_stays_and_says_why()
    {
        var go = new GameObject("Lost");
        // This patrol has no RouteRoot and must warn; the one from MakePatrol has a root without
        // points and must log NoPointsText. Neither may move.
        go.AddComponent<PatrolStateController>();
        var empty = MakePatrol();
        Host.StepSeconds(1);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(Vector3.Zero, empty.transform.position);
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("no RouteRoot"));
        Assert.Contains(CCRoute.NoPointsText, Lines(LogType.Log));
    }

    [Fact]
    public void UVMove_scrolls_bound_entries_and_stops_binding_at_a_bad_index()
    {
        var go = new GameObject("Water", typeof(MeshFilter), typeof(MeshRenderer));
        go.SetActive(false);
        go.GetComponent<MeshRenderer>()!.sharedMaterials = new Material?[] { new("Standard"), new("Standard") };
        var uv = go.AddComponent<UVMove>();
        // Entries bind in list order. The first takes material 1, the second asks for index 4 of
        // two materials and ends the binding, and the third stays unbound although its index 0
        // exists.
        uv.mMatTextureInfoList.Add(new MatTextureInfo { matIndex = 1, xSpeed = 1, ySpeed = -2 });
        uv.mMatTextureInfoList.Add(new MatTextureInfo { matIndex = 4, xSpeed = 1 });
        uv.mMatTextureInfoList.Add(new MatTextureInfo { matIndex = 0, texName = "_Detail", xSpeed = 1 });
        go.SetActive(true);
        Host.Step(30);
        var materials = go.GetComponent<MeshRenderer>()!.sharedMaterials;
        var moved = materials[1]!.GetTextureOffset(Material.MainTexture);
        // Thirty steps are about one second, so speeds of 1 and -2 give an offset near (-1, 2):
        // the texture moves against the sign of the speed.
        Assert.True(moved.X < -0.9f && moved.Y > 1.8f, $"offset {moved}");
        Assert.Equal(Vector2.Zero, materials[0]!.GetTextureOffset("_Detail"));
        Assert.Null(uv.mMatTextureInfoList[2].material);
        Assert.Single(Lines(LogType.Error), l => l.StartsWith(UVMove.BadIndexText, StringComparison.Ordinal));
    }

    private static Camera MakeCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void FollowCamera_keeps_its_distance_in_front_of_the_turning_camera()
    {
        var cam = MakeCamera();
        var go = new GameObject("Panel");
        go.transform.position = new Vector3(0, 0, 5);
        var follow = go.AddComponent<FollowCamera>();
        follow.isLerp = false;
        // Lets the follower run while the panel is 5 ahead along Z, before the camera turns. After
        // a yaw of 90 degrees, 5 ahead is (5, 0, 0).
        Host.Step();
        cam.transform.rotation = Rotations.Euler(0, 90, 0);
        Host.Step();
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), go.transform.position) < 1e-3f, $"at {go.transform.position}");
        Assert.True(Rotations.Angle(cam.transform.rotation, go.transform.rotation) < 0.1f);
    }

    [Fact]
    public void FollowCamera_eases_toward_the_camera_with_lerp_and_catches_up()
    {
        var cam = MakeCamera();
        var go = new GameObject("Panel");
        go.transform.position = new Vector3(0, 0, 5);
        go.AddComponent<FollowCamera>();
        Host.Step();
        cam.transform.position = new Vector3(0, 0, 10);
        Host.Step();
        var z = go.transform.position.Z;
        // The bounds leave out both the start at 5 and the goal at 10 + 5 = 15, so one step must
        // cover part of the way and no more.
        Assert.InRange(z, 5.01f, 14.99f);
        Host.StepSeconds(3);
        Assert.Equal(15f, go.transform.position.Z, 2);
    }

    [Fact]
    public void Followers_skip_frames_without_a_main_camera()
    {
        var go = new GameObject("Panel", typeof(FollowCamera), typeof(ObjectFacingCamera));
        go.transform.position = new Vector3(1, 2, 3);
        Host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Empty(Lines(LogType.Error));
        Assert.Empty(Lines(LogType.Exception));
    }

    [Fact]
    public void ObjectFacingCamera_looks_where_the_camera_looks()
    {
        var cam = MakeCamera();
        cam.transform.rotation = Rotations.Euler(20, 30, 0);
        var go = new GameObject("Sign", typeof(ObjectFacingCamera));
        Host.Step();
        Assert.True(Vector3.Dot(cam.transform.forward, go.transform.forward) > 0.9999f);
        // Matching forward alone would leave roll free, so up is compared too.
        Assert.True(Vector3.Dot(cam.transform.up, go.transform.up) > 0.9999f);
    }

    [Fact]
    public void FlyController_moves_the_content_out_and_back_along_local_z()
    {
        var content = new GameObject("Content");
        var fly = new GameObject("Fly").AddComponent<FlyController>();
        fly.Content = content.transform;
        fly.DoFly();
        Host.StepSeconds(0.75);
        // Catches the tween under way. The range has FlyZ as its lower end, so it also needs FlyZ
        // to be negative.
        Assert.InRange(content.transform.localPosition.Z, FlyController.FlyZ + 0.01f, -0.01f);
        Host.StepSeconds(1);
        Assert.Equal(FlyController.FlyZ, content.transform.localPosition.Z, 4);
        fly.DoFlyBack();
        Host.StepSeconds(2);
        Assert.Equal(FlyController.FlyBackZ, content.transform.localPosition.Z, 4);
        Assert.Equal(new[] { "fly", "flyback" }, Lines(LogType.Log).Where(l => l.StartsWith("fly", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_view_diagnostic_says_when_its_object_leaves_and_enters_the_view_and_while_it_is_in_the_sector()
    {
        MakeCamera();
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.transform.position = new Vector3(0, 0, 5);
        ball.AddComponent<BecameVisibleOrInvisible>();
        Host.Step(3);
        // Two or more lines within three steps show that the message repeats while the ball is in
        // the sector, unlike a message on entry.
        Assert.True(Lines(LogType.Log).Count(l => l == BecameVisibleOrInvisible.InSectorText) >= 2);
        ball.transform.position = new Vector3(0, 0, -5);
        Host.Step(3);
        Assert.Contains(BecameVisibleOrInvisible.InvisibleText, Lines(LogType.Log));
        // Drops the sector lines logged while the ball was in front, which would otherwise fail
        // the check below.
        Host.ClearLogs();
        Host.Step(3);
        Assert.DoesNotContain(BecameVisibleOrInvisible.InSectorText, Lines(LogType.Log));
        // Straight ahead again, so the angle cannot rule the ball out: it is in view, but 30 away
        // is beyond the sector's reach, while 5 was within it.
        ball.transform.position = new Vector3(0, 0, 30);
        Host.Step(3);
        Assert.Contains(BecameVisibleOrInvisible.VisibleText, Lines(LogType.Log));
        Assert.DoesNotContain(BecameVisibleOrInvisible.InSectorText, Lines(LogType.Log));
    }

    /// <summary>
    /// The offset (1, 0, 1) lies at 45 degrees and passes, so the argument is the limit to each
    /// side, edge included. (1, 0, 0) at 90 degrees is out, and a zero offset, which has no
    /// direction, counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(1, 0, 1, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(0, 0, -1, false)]
    [InlineData(0, 0, 0, true)]
    public void The_sector_check_takes_half_the_angle_each_side_and_a_zero_offset_as_ahead(float x, float y, float z, bool inside)
    {
        Assert.Equal(inside, BecameVisibleOrInvisible.IsWithinAngle(Vector3.UnitZ, new Vector3(x, y, z), 45f));
    }
}
