/*
 * Compares window pixels with the places and colours the camera's projection predicts, covering
 * lighting, layers, texture orientation and the order of several cameras. Each test opens a window
 * with WindowScene.Open, builds its scene with Camera and Shape, and calls Capture to draw one
 * frame and read it. Where an object's place is not plain from the view size, WorldToScreenPoint
 * supplies the pixel to check, which works because both count rows from the bottom.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>What the window shows, read back pixel by pixel under a real X display.</summary>
public class WindowRenderingTests : EngineTest
{
    [WindowFact]
    public void Unlit_lit_and_culled_objects_draw_where_the_camera_maths_puts_them()
    {
        using var host = Open(160, 120);
        var cam = Camera(new Vector3(0, 0, -5), new Color(0.2f, 0.2f, 0.8f));
        // Clears bit 7 and leaves the others set, so the camera draws all layers but the one given
        // to the red cube below.
        cam.cullingMask = ~(1 << 7);
        var green = Shape(PrimitiveType.Cube, new Vector3(1.2f, 0, 0), BuiltinShaders.UnlitColor, Color.green);
        var lit = Shape(PrimitiveType.Sphere, new Vector3(-1.2f, 0, 0), BuiltinShaders.Lit, Color.white, 1.5f);
        var hidden = Shape(PrimitiveType.Cube, new Vector3(0, 1.2f, 0), BuiltinShaders.UnlitColor, Color.red, 0.8f);
        hidden.layer = 7;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.intensity = 0.5f;
        RenderSettings.ambientLight = new Color(0.25f, 0.25f, 0.25f);

        host.Run(1);
        var shot = Capture(host);

        // The background's 0.2 and 0.8 become 51 and 204.
        AssertColor(C(51, 51, 204), shot.GetPixel32(3, 3), 3, "background corner");
        var g = cam.WorldToScreenPoint(green.transform.position);
        AssertColor(C(0, 255, 0), shot.GetPixel32((int)g.X, (int)g.Y), 3, "unlit cube");
        Assert.True(g.X > 80, "an object to the right of the camera is on the right of the screen");
        var l = cam.WorldToScreenPoint(lit.transform.position);
        // Light along +z meets the sphere's camera-facing point head on: ambient 0.25 + 0.5.
        AssertColor(C(191, 191, 191), shot.GetPixel32((int)l.X, (int)l.Y), 6, "lit sphere centre");
        var h = cam.WorldToScreenPoint(hidden.transform.position);
        AssertColor(C(51, 51, 204), shot.GetPixel32((int)h.X, (int)h.Y), 3, "culled layer");

        // All bits set brings layer 7 back. The camera and cube have not moved, so the point
        // worked out before still holds for the second capture.
        cam.cullingMask = -1;
        shot = Capture(host);
        Assert.True(h.Y > 60, "an object above the camera is in the upper half of the read-back");
        AssertColor(C(255, 0, 0), shot.GetPixel32((int)h.X, (int)h.Y), 3, "layer drawn again");
    }

    [WindowFact]
    public void A_textured_quad_shows_its_bottom_left_pixel_at_the_bottom_left()
    {
        using var host = Open(100, 100);
        var cam = Camera(new Vector3(0, 0, -1), Color.black);
        cam.orthographic = true;
        cam.orthographicSize = 0.5f;
        // Four different colours make a flip on either axis visible. The quad fills the one-unit
        // view, so each texel covers 50 by 50 pixels and 25 and 75 hit the middles; point
        // filtering keeps neighbours from blending in.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.green);
        tex.SetPixel(0, 1, Color.blue);
        tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        var quad = Shape(PrimitiveType.Quad, Vector3.Zero, BuiltinShaders.UnlitTexture, Color.white);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = tex;

        var shot = Capture(host);
        AssertColor(C(255, 0, 0), shot.GetPixel32(25, 25), 3, "bottom-left");
        AssertColor(C(0, 255, 0), shot.GetPixel32(75, 25), 3, "bottom-right");
        AssertColor(C(0, 0, 255), shot.GetPixel32(25, 75), 3, "top-left");
        AssertColor(C(255, 255, 255), shot.GetPixel32(75, 75), 3, "top-right");

        // A changed texture is uploaded again.
        tex.SetPixel(0, 0, Color.yellow);
        tex.Apply();
        shot = Capture(host);
        // Color.yellow is not pure yellow: its green is 235 and its blue 4.
        AssertColor(C(255, 235, 4), shot.GetPixel32(25, 25), 3, "re-uploaded");
    }

    [WindowFact]
    public void Cameras_draw_by_depth_and_a_depth_only_clear_draws_over_what_came_before()
    {
        using var host = Open(120, 60);
        // The overlay is created first on purpose for the check: only its higher depth can make it
        // draw after main.
        var overlay = Camera(new Vector3(0, 0, -5), Color.black);
        overlay.name = "Overlay";
        overlay.depth = 1;
        // Clearing depth alone keeps main's colours where the overlay draws nothing and lets its
        // green cube cover the nearer red one.
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 8;
        // The right half of the window, columns 60 to 119. Column 90 is its middle, and column 5
        // shows main alone.
        overlay.rect = new Rect(0.5f, 0, 0.5f, 1);
        var main = Camera(new Vector3(0, 0, -5), new Color(0f, 0f, 1f));
        main.cullingMask = ~(1 << 8);
        Shape(PrimitiveType.Cube, Vector3.Zero, BuiltinShaders.UnlitColor, Color.red, 1.5f);
        // Behind the red cube in the world, but drawn by the later camera after its depth was cleared.
        var green = Shape(PrimitiveType.Cube, new Vector3(0, 0, 3), BuiltinShaders.UnlitColor, Color.green, 6f);
        green.layer = 8;

        var shot = Capture(host);
        AssertColor(C(0, 0, 255), shot.GetPixel32(5, 30), 3, "left: first camera's background");
        AssertColor(C(0, 255, 0), shot.GetPixel32(90, 30), 3, "right: the later camera over everything");
        // A point left of centre falls in the half the overlay does not touch, so the red cube
        // must still show there.
        var red = main.WorldToScreenPoint(new Vector3(-0.5f, 0, 0));
        AssertColor(C(255, 0, 0), shot.GetPixel32((int)red.X, (int)red.Y), 3, "left half of the red cube");
    }
}
