/*
 * Walks a player body through the packed portal and drives the doodle boards and drawing area of
 * Demo01's first block. The constructor opens the bundles, builds the block, camera and body,
 * hangs three templates and steps two frames; xUnit repeats this for each test. Walk and Place
 * move camera and body together, so what the visitor sees and what the volumes touch stay at one
 * point. Results are read from component state and from the log, which is cleared just before the
 * templates are hung so that it holds their start-up lines.
 */
using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// The demo's portal and doodle boards as packed, hung on block map-0001 as the session hangs them (the block at
/// world (0, 0, 14), turned 180 degrees): walking through the door flips the inner world, and the boards start.
/// </summary>
public sealed class Demo01PortalDoodleTests : ClientTest, IClassFixture<Demo01Pack>
{
    private readonly Transform mBlock;
    private readonly Camera mCamera;
    private readonly GameObject mBody;

    public Demo01PortalDoodleTests(Demo01Pack pack)
    {
        Assert.NotNull(AssetBundle.LoadFromFile(pack.Bundle("shaders"))?.LoadAllAssets());
        var prefabs = AssetBundle.LoadFromFile(pack.Bundle("prefabs"))!;
        mBlock = new GameObject("map-0001").transform;
        mBlock.position = new Vector3(0, 0, 14);
        mBlock.eulerAngles = new Vector3(0, 180, 0);
        mCamera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        mBody = new GameObject("Player") { tag = "Player" };
        var capsule = mBody.AddComponent<CharacterController>();
        // With the body at eye height 1.6, the capsule's middle lies at 0.9 and its height of 1.6
        // spans 0.1 to 1.7, just clear of the ground.
        capsule.center = new Vector3(0, -0.7f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1.6f;
        // Must come before the templates are made: the tests expect the first stencil line and the
        // material count that the portal logs as it starts.
        Host.ClearLogs();
        foreach (var name in new[] { "Map0001Portal", "Map0001Doodles", "Map0001Drawing" })
        {
            var template = prefabs.LoadAsset<GameObject>(name);
            Assert.NotNull(template);
            Object.Instantiate(template!, mBlock, false);
        }
        Place(new Vector3(0, 1.6f, 2));
        Host.Step(2);
    }

    private void Place(Vector3 at)
    {
        mCamera.transform.position = at;
        mBody.transform.position = at;
    }

    /// <summary>Walks the camera and body in a straight line at 3 units a second (0.1 a frame).</summary>
    private void Walk(Vector3 to)
    {
        var from = mCamera.transform.position;
        // Rounds up so that no step exceeds 0.1. From (0, 1.6, 2) to (-3.5, 1.6, 10) is about
        // 8.73, hence 88 steps. A walk of no length still takes one.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.1f));
        for (var i = 1; i <= steps; i++)
        {
            Place(Vector3.Lerp(from, to, (float)i / steps));
            Host.Step();
        }
        // One more frame at the final position, so that the components can respond to the arrival
        // before the caller asserts.
        Host.Step();
    }

    /// <summary>
    /// Keeps the log's order, so the tests can compare the whole sequence of flips and catch an
    /// extra one.
    /// </summary>
    private List<string> StencilLines() => Lines(LogType.Log).Where(l => l.StartsWith(PortalTrigger.StencilLogText, StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_door_stands_on_the_left_up_the_street_and_walking_through_it_and_back_flips_the_inner_world_twice()
    {
        Assert.Empty(Lines(LogType.Error));
        var door = Object.FindObjectOfType<PortalTrigger>()!;
        Assert.Equal(new Vector3(-3.5f, 0, 15), Round(door.transform.position));
        Assert.Equal(12, door.MaterialList.Count);
        Assert.Contains("Material Num:12", Lines(LogType.Log));

        // First lines up with the door at x -3.5, still 5 short of it, so that the next leg
        // crosses the doorway at z 15 straight on.
        Walk(new Vector3(-3.5f, 1.6f, 10));
        Walk(new Vector3(-3.5f, 1.6f, 17.5f));
        Assert.True(door.inOtherWorld);
        // Inside, the materials' stencil comparison must be NotEqual throughout; one material left
        // behind fails the check.
        Assert.All(door.MaterialList, m => Assert.Equal((int)CompareFunction.NotEqual, m.GetInt(PortalTrigger.StencilCompProperty)));
        Walk(new Vector3(-3.5f, 1.6f, 11));
        Assert.False(door.inOtherWorld);
        // The first False is logged at the start, before any walking; the True and the second
        // False are the two crossings.
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False"], StencilLines());
    }

    [Fact]
    public void Leaving_the_room_through_its_side_wall_brings_the_outside_back()
    {
        var door = Object.FindObjectOfType<PortalTrigger>()!;
        Walk(new Vector3(-3.5f, 1.6f, 10));
        Walk(new Vector3(-3.5f, 1.6f, 17));
        Assert.True(door.inOtherWorld);
        // At x -5 the body still counts as inside and at -6.5 as outside, so the room's side lies
        // between the two and is crossed without using the door again.
        Walk(new Vector3(-5f, 1.6f, 17));
        Assert.True(door.inOtherWorld);
        Walk(new Vector3(-6.5f, 1.6f, 17));
        Assert.False(door.inOtherWorld);
        Assert.Equal(["_StencilComp:False", "_StencilComp:True", "_StencilComp:False"], StencilLines());
    }

    [Fact]
    public void The_three_doodle_boards_start_with_their_parts_and_the_picture_board_takes_rubbing()
    {
        Assert.Empty(Lines(LogType.Error));
        // ToDictionary throws on a repeated ShowType, so a count of 3 means three boards of
        // different kinds.
        var boards = Object.FindObjectsOfType<DoodlePortal>().ToDictionary(d => d.mShowType);
        Assert.Equal(3, boards.Count);
        Assert.All(boards.Values, b => Assert.True(b.isReady, b.name));
        Assert.Equal("Demo01/DoodlePaint", boards[DoodlePortal.ShowType.Image].drawMaskedMat!.shader!.name);
        Assert.Equal((512, 512), (boards[DoodlePortal.ShowType.Camera].cameraRT!.width, boards[DoodlePortal.ShowType.Camera].cameraRT!.height));
        var second = boards[DoodlePortal.ShowType.Camera].mCamera!;
        // Turning the camera to the board and stepping a frame comes first, because the second
        // camera is then expected to be enabled and to share the main camera's position.
        mCamera.transform.LookAt(boards[DoodlePortal.ShowType.Camera].transform.position);
        Host.Step();
        Assert.True(second.enabled);
        Assert.True(Vector3.Distance(mCamera.transform.position, second.transform.position) < 1e-4f);
        Assert.True(second.transform.forward.Z > 0.9f && second.transform.forward.Y > 0.1f, $"second camera looks along {second.transform.forward}");
        // The board's layer bit must be missing from the second camera's mask, so the board is
        // left out of the picture drawn for it. For layer 5, say, the bit would be 32.
        Assert.Equal(0, second.cullingMask & (1 << boards[DoodlePortal.ShowType.Camera].gameObject.layer));
        mCamera.transform.LookAt(boards[DoodlePortal.ShowType.Video].transform.position);
        Host.Step();
        Assert.True(boards[DoodlePortal.ShowType.Video].mVideoPlayer!.isPlaying);

        var picture = boards[DoodlePortal.ShowType.Image];
        Assert.Equal(new Vector3(-6, 1.5f, 2.5f), Round(picture.transform.position));
        Assert.Equal(new Vector3(1, 0, 0), Round(picture.transform.forward));
        mCamera.transform.LookAt(picture.transform.position);
        Host.Step();
        // Taken after the turn and its frame, so the later increase is measured from just before
        // the button goes down.
        var version = picture.drawMaskedRT!.version;
        // The screen point depends on where the camera looks, so it is worked out after LookAt.
        // Aiming at the board's pivot should hit its middle.
        Host.Input.SetMousePosition(new Vector2(mCamera.WorldToScreenPoint(picture.transform.position).X, mCamera.WorldToScreenPoint(picture.transform.position).Y));
        Host.Input.MouseButtonDown(0);
        // The button is held for three frames before release, giving the board frames in which to
        // take the rub.
        Host.Step(3);
        Host.Input.MouseButtonUp(0);
        Host.Step();
        Assert.True(picture.drawMaskedRT.version > version);
        // The pivot was rubbed, so the coordinate passed to the paint material should be the
        // centre, (0.5, 0.5), to two decimals.
        var uv = picture.drawMaskedMat!.GetVector(DoodlePortal.CoordinateProperty);
        Assert.Equal(0.5f, uv.X, 2);
        Assert.Equal(0.5f, uv.Y, 2);
    }

    [Fact]
    public void The_drawing_area_is_a_volume_on_the_right_of_the_start_that_opens_drawing()
    {
        var area = Object.FindObjectOfType<ARDrawLineTrigger>()!;
        var volume = area.GetComponent<BoxCollider>()!;
        Assert.True(volume.isTrigger);
        Assert.Equal(PhysicsLayers.IgnoreRaycast, area.gameObject.layer);
        // The collider's centre is local, so it is taken through the area's transform to compare
        // in world space; on the block, world (4, 1.5, 2) is local (-4, 1.5, 12).
        Assert.Equal(new Vector3(4, 1.5f, 2), Round(area.transform.TransformPoint(volume.center)));
        Assert.Equal(TriggerBase.Type.Loop, area.mType);
    }

    /// <summary>
    /// Rounding to three decimals absorbs the float error left by the block's half turn, so a value
    /// like -3.4999998 equals -3.5.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
