/*
 * Checks the camera's geometry without opening a window, by comparing numbers only. Most tests
 * size the host's screen, build a camera through MakeCamera and compare projected points with
 * values worked out by hand. The screen size comes first because it sets the aspect ratio and the
 * pixel scale of the projection. The remaining tests cover the matrices, picking by ray, the
 * choice of main camera, viewports inside a texture and frustum culling.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Physics;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false, string name = "Cam")
    {
        var cam = Make<Camera>(name);
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        cam.orthographic = ortho;
        return cam;
    }

    /// <summary>
    /// Each row is run in a tall 400 by 700 view. The rows mix both projections with a
    /// straight-down pitch of 90 and with roll, so an error in one rotation axis cannot hide behind
    /// an identity pose.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> RoundTrips => new()
    {
        // ortho, camera x, y, z, pitch, yaw, roll
        { false, 0, 0, 0, 0, 0, 0 },
        { false, 3, 2, -5, 20, 35, 0 },
        { false, -1, 10, 4, 90, 0, 0 },
        { false, 0, 1, 0, -15, 200, 10 },
        { true, 0, 0, 0, 0, 0, 0 },
        { true, 2, 8, -3, 60, 120, 5 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_to_world_and_back_returns_the_same_point(bool ortho, float x, float y, float z, float pitch, float yaw, float roll)
    {
        Host.Screen.SetSize(400, 700);
        var cam = MakeCamera(new Vector3(x, y, z), new Vector3(pitch, yaw, roll), ortho);
        // X and Y are pixels from the bottom left and Z is the distance from the camera in world
        // units. The points cover a corner, the exact centre (200, 350), and two near the edges at
        // a far and a very near depth.
        foreach (var screen in new[] { new Vector3(0, 0, 1), new Vector3(200, 350, 5), new Vector3(399, 12, 50), new Vector3(37, 690, 0.5f) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            // The allowed error grows with depth, because rounding does too: 0.002 up to depth 1,
            // and 0.1 at depth 50.
            Assert.True(Vector3.Distance(screen, back) < 2e-3f * MathF.Max(1f, screen.Z), $"{screen} -> {world} -> {back}");
            // The distance is measured along the camera's forward axis.
            Assert.Equal(screen.Z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 400f, 200f)]   // right of the axis: right edge
    [InlineData(-1f, 0f, 0f, 200f)]    // left edge
    [InlineData(0f, 1f, 200f, 400f)]   // above: top edge (y grows upwards from the bottom)
    [InlineData(0f, -1f, 200f, 0f)]
    public void A_square_ninety_degree_view_puts_points_at_a_forty_five_degree_angle_on_the_edges(float wx, float wy, float sx, float sy)
    {
        // With a 90 degree field of view the half height at distance 1 is tan 45 = 1, and the
        // square screen gives the same half width. A point at x = 1 therefore lands on pixel 400
        // and one at x = 0 on 200.
        Host.Screen.SetSize(400, 400);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 90f;
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 1f));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(1f, s.Z, 4);
    }

    [Fact]
    public void Matrices_use_column_vectors_gl_clip_depth_and_a_view_space_looking_down_minus_z()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 101f;
        var p = cam.projectionMatrix;
        // This entry makes clip w equal to minus view z, so dividing by w shrinks things with
        // distance.
        Assert.Equal(-1f, p.M43);
        // With near 1 and far 101 the depth terms are -(101 + 1) / (101 - 1) = -1.02 and -2 * 101
        // * 1 / (101 - 1) = -2.02.
        Assert.Equal(-102f / 100f, p.M33, 5);
        Assert.Equal(-2f * 101f / 100f, p.M34, 4);

        var view = cam.worldToCameraMatrix;
        // Translation in the last column; a point 10 in front of the camera lies at view z = -10.
        Assert.Equal(-10f, view.M34, 4);
        Assert.Equal(new Vector3(0, 0, -10), RenderMath.MultiplyPoint(view, Vector3.Zero));
        // The same numbers as above mean something else here: the view-space origin maps back to
        // the camera's own world position.
        Assert.Equal(new Vector3(0, 0, -10), RenderMath.MultiplyPoint(cam.cameraToWorldMatrix, Vector3.Zero));

        // Near and far planes land on clip depth -1 and +1.
        var clipNear = RenderMath.Multiply(p, new Vector4(0, 0, -1, 1));
        // Traced for the far plane: z = -1.02 * -101 - 2.02 = 101 and w = 101, so the quotient is
        // 1.
        var clipFar = RenderMath.Multiply(p, new Vector4(0, 0, -101, 1));
        Assert.Equal(-1f, clipNear.Z / clipNear.W, 4);
        Assert.Equal(1f, clipFar.Z / clipFar.W, 4);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height()
    {
        Host.Screen.SetSize(200, 100);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, ortho: true);
        cam.orthographicSize = 3f;
        // Size 3 puts y = 3 on the top edge. The screen is twice as wide as high, so the right
        // edge is at x = 6. The depth of 5 plays no part without perspective.
        Assert.Equal(100f, cam.WorldToScreenPoint(new Vector3(0, 3, 5)).Y, 3);
        Assert.Equal(200f, cam.WorldToScreenPoint(new Vector3(6, 0, 5)).X, 3);
    }

    [Fact]
    public void A_ray_through_a_screen_point_picks_the_collider_drawn_there()
    {
        Host.Screen.SetSize(300, 300);
        var cam = MakeCamera(new Vector3(0, 2, -6), new Vector3(15, 0, 0));
        var target = new GameObject("Target");
        target.AddComponent<BoxCollider>();
        target.transform.position = new Vector3(1.5f, 0.5f, 3f);
        // Steps the host once the box is in its final place, before any ray is cast at it.
        Host.Step();

        var screen = cam.WorldToScreenPoint(target.transform.position);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray starts on the near plane, not at the camera's position, so hit distances are
        // counted from there.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 4);
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit, 100f));
        Assert.Equal("Target", hit.collider.name);

        // Moving 80 pixels sideways takes the ray clear of the box, which shows the hit depends on
        // the pixel and not just on the view direction.
        var miss = cam.ScreenPointToRay(new Vector2(screen.X + 80, screen.Y));
        Assert.False(Engine.Physics.Physics.Raycast(miss, 100f));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_tagged_one_with_the_lowest_depth()
    {
        Assert.Null(Camera.main);
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero, name: "Untagged");
        // The lowest depth of the three, so choosing by depth alone would wrongly return this
        // camera.
        untagged.depth = -5;
        var high = MakeCamera(Vector3.Zero, Vector3.Zero, name: "High");
        high.tag = Camera.MainCameraTag;
        high.depth = 3;
        var low = MakeCamera(Vector3.Zero, Vector3.Zero, name: "Low");
        low.tag = Camera.MainCameraTag;
        low.depth = 1;
        Assert.Same(low, Camera.main);
        low.enabled = false;
        Assert.Same(high, Camera.main);
        high.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(new[] { "Untagged" }, Camera.allCameras.Select(c => c.name));
    }

    [Fact]
    public void A_camera_with_a_target_texture_measures_its_viewport_in_the_texture()
    {
        Host.Screen.SetSize(500, 900);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.targetTexture = new RenderTexture(64, 32, 16);
        // The right half of a 64 by 32 texture is a 32 by 32 square starting at x = 32, so the
        // aspect is 1 and the centre lies at 32 + 16 = 48. The 500 by 900 screen must not enter
        // into it.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(32, 0, 32, 32), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        Assert.Equal(48f, cam.WorldToScreenPoint(new Vector3(0, 0, 4)).X, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -3f, false)]     // behind
    [InlineData(0f, 0f, 1200f, false)]   // past the far plane
    [InlineData(30f, 0f, 10f, false)]    // far off to the side
    [InlineData(6.2f, 0f, 10f, true)]    // only its edge pokes into view
    public void Frustum_planes_tell_which_boxes_the_camera_can_see(float x, float y, float z, bool seen)
    {
        Host.Screen.SetSize(300, 300);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // At depth 10 the view reaches 10 * tan 30 = 5.77 to each side. A box centred at x = 6.2
        // is thus seen only through the part that extends back inside.
        cam.fieldOfView = 60f;
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        // Unit normals make the plane equation give real distances, which can be compared with a
        // box's extent.
        Assert.All(planes, p => Assert.Equal(1f, p.Normal.Length(), 4));
        Assert.Equal(seen, GeometryUtility.TestPlanesAABB(planes, new Engine.Assets.Bounds(new Vector3(x, y, z), Vector3.One)));
    }
}
