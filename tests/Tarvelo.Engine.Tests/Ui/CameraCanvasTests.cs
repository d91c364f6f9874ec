/*
 * Checks where camera-bound and world canvases end up. The first two tests read the Ui's
 * cameraDrawList after a Step, while the last opens a window host, renders into a texture and
 * reads pixels back. MakeCamera and CameraCanvas set up the pair, and FullImage gives a canvas
 * something to draw, as an empty one would leave no quad to check.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;
using Color = Tarvelo.Engine.Core.Color;
using Texture2D = Tarvelo.Engine.Assets.Texture2D;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>Canvases that cameras draw: bound to one camera (the photo overlay) or placed in the world.</summary>
public class CameraCanvasTests : UiTest
{
    private static Image FullImage(Canvas canvas, Color color)
    {
        var rt = MakeRect("Fill", canvas.rectTransform);
        // Anchors on opposite corners with a zero sizeDelta stretch the image over its whole
        // parent, whatever size the canvas gets.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Canvas CameraCanvas(Component camera, float planeDistance)
    {
        var canvas = new GameObject("Overlay").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = planeDistance;
        return canvas;
    }

    private static Engine.Rendering.Camera MakeCamera(Vector3 at)
    {
        var cam = new GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.transform.position = at;
        return cam;
    }

    [Fact]
    public void A_camera_canvas_is_placed_in_front_of_its_camera_and_fills_its_view()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5));
        FullImage(CameraCanvas(cam, 2f), Color.red);
        Host.Step();

        var list = Host.Context.Ui.cameraDrawList;
        Assert.Equal(1, list.count);
        Assert.Equal(0, Host.Context.Ui.BuildOverlayDrawList().count); // not a screen overlay once it has a camera
        var q = list[0];
        var corners = new[] { new Vector3(q.p0, q.z0), new Vector3(q.p1, q.z1), new Vector3(q.p2, q.z2), new Vector3(q.p3, q.z3) };
        // An unrotated camera looks along positive z, so a plane 2 in front of z -5 lies at -3.
        Assert.All(corners, c => Assert.Equal(-3f, c.Z, 3));
        // Projecting the quad back through the same camera must give the screen's edges, which
        // shows that size and position both fit the view.
        var screen = corners.Select(c => cam.WorldToScreenPoint(c)).ToList();
        Assert.Equal(0f, screen.Min(p => p.X), 1);
        Assert.Equal(0f, screen.Min(p => p.Y), 1);
        Assert.Equal(Host.Context.Screen.width, screen.Max(p => p.X), 1);
        Assert.Equal(Host.Context.Screen.height, screen.Max(p => p.Y), 1);
    }

    [Fact]
    public void World_canvases_are_gathered_only_by_cameras_that_see_their_layer()
    {
        var cam = MakeCamera(new Vector3(0, 0, -5));
        var world = new GameObject("World").AddComponent<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        world.rectTransform.sizeDelta = new Vector2(100, 100);
        world.rectTransform.localScale = new Vector3(0.01f);
        FullImage(world, Color.green);
        Host.Step();
        Assert.Equal(1, Host.Context.Ui.cameraDrawList.count);

        world.gameObject.layer = 3;
        // The mask has one bit per layer; clearing bit 3 hides the canvas, now on layer 3, from
        // this camera.
        cam.cullingMask = ~(1 << 3);
        Host.Step();
        Assert.Equal(0, Host.Context.Ui.cameraDrawList.count);
    }

    [WindowFact]
    public void A_camera_with_a_target_draws_its_canvas_into_the_target()
    {
        using var host = Open(100, 100);
        host.clearColor = Color.black;
        var cam = Camera(new Vector3(0, 0, -5), new Color(0f, 0f, 1f));
        var target = new RenderTexture(80, 60, 24);
        cam.targetTexture = target;
        var canvas = CameraCanvas(cam, 1f);
        var band = MakeRect("Band", canvas.rectTransform);
        // Half height to the top is rows 30 to 59 of a target 60 pixels high. Rows count up from
        // the bottom, so the samples at y 45 and 15 fall on either side of the edge.
        band.anchorMin = new Vector2(0f, 0.5f);
        band.anchorMax = Vector2.One;
        band.sizeDelta = Vector2.Zero;
        band.gameObject.AddComponent<Image>().color = Color.red; // the upper half of the photo

        Capture(host);
        // ReadPixels takes its pixels from the active render texture. Since active is static, it
        // is set back to null afterwards so that it doesn't stay set for later code.
        RenderTexture.active = target;
        var photo = new Texture2D(80, 60);
        photo.ReadPixels(new Rect(0, 0, 80, 60), 0, 0);
        RenderTexture.active = null;

        AssertColor(C(255, 0, 0), photo.GetPixel32(40, 45), 2, "overlay in the upper half");
        AssertColor(C(0, 0, 255), photo.GetPixel32(40, 15), 2, "camera background below it");
    }
}
