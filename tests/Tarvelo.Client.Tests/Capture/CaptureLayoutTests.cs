/*
 * Checks the capture manager that the start-up builds from packed content, first by its state and
 * then by a real photo. The headless class sets streamingAssetsPath, calls BuildRoot and reads the
 * manager, its watermark and the warnings. The window class runs its own RaylibHost, photographs a
 * red cube on blue and compares the result with the wordmark pixel by pixel. Each class receives a
 * ContentPack as an xUnit class fixture, shared by the tests of that class.
 */
using System.Numerics;
using Tarvelo.Client.Capture;
using Tarvelo.Client.Tests.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Capture;

/// <summary>The capture manager as the start-up places it from the packed content, headless and in a window.</summary>
public sealed class CaptureLayoutTests(ContentPack pack) : ClientTest, IClassFixture<ContentPack>
{
    [Fact]
    public void The_start_up_places_the_configured_manager_with_the_wordmark_at_the_bottom_right()
    {
        // The path must be set before BuildRoot, which places the manager from the content found
        // there.
        Host.Application.streamingAssetsPath = pack.BuiltIn;
        BuildRoot();

        Assert.True(CaptureManager.HasInstance);
        var manager = CaptureManager.Instance;
        Assert.True(manager.m_IsWatermark);
        Assert.True(manager.mIsDefaultWatermark);
        var mark = Assert.Single(manager.m_Watermarks);
        Assert.Equal(Anchor.Bottom_Right, mark.mAnchor);
        Assert.NotNull(mark.mTex);
        var pixels = mark.mTex!.GetPixels32();
        // Letters (opaque white), their shadow (translucent) and clear background are all there.
        Assert.Contains(pixels, p => p.a == 255 && p.r == 255);
        Assert.Contains(pixels, p => p.a is > 0 and < 255);
        Assert.Contains(pixels, p => p.a == 0);
        // The bare fallback manager logs a warning with this prefix, so its absence shows that the
        // layout was really loaded.
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith("CaptureManager:", StringComparison.Ordinal));

        // It outlives scene changes.
        Assert.Null(manager.transform.parent);
    }

    [Fact]
    public void Without_its_layout_a_bare_manager_is_placed_with_a_warning()
    {
        // Nothing is created at this path, so no layout can be found. A manager must still exist
        // for callers, only without watermarks.
        Host.Application.streamingAssetsPath = Path.Combine(TempRoot, "empty");
        BuildRoot();
        Assert.True(CaptureManager.HasInstance);
        Assert.Empty(CaptureManager.Instance.m_Watermarks);
        Assert.Contains(Lines(LogType.Warning), l => l.StartsWith("CaptureManager:", StringComparison.Ordinal));
    }
}

/// <summary>A photo of a real render in a window under the X server, stamped with the packed wordmark.</summary>
public sealed class CaptureWindowTests(ContentPack pack) : IClassFixture<ContentPack>
{
    [WindowFact]
    public void A_window_photo_holds_the_camera_render_and_the_wordmark_in_its_corner()
    {
        using var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = 320,
            ScreenHeight = 240,
            HasDisplay = true,
            EchoLogToConsole = false,
            BuiltInDataPath = pack.BuiltIn,
        }, "tarvelo-capture-" + Guid.NewGuid().ToString("N"));
        host.showFps = false;
        var manager = CaptureManager.Place();
        var mark = manager.m_Watermarks[0];
        var cam = new GameObject("PhotoCam").AddComponent<Camera>();
        // Five units back from the cube at the origin: the cube covers the centre pixel and leaves
        // the corners to the background.
        cam.transform.position = new Vector3(0, 0, -5);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 1f);
        var cube = Primitives.Create(PrimitiveType.Cube);
        // An unlit material keeps the red independent of any light, which the colour limits below
        // rely on.
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit/Color") { color = Color.red };

        Texture2D? photo = null;
        var done = false;
        manager.StartCoroutine(manager.CaptureCamera(cam, p => { photo = p; done = true; }));
        for (var i = 0; i < 60 && !done; i++) host.Run(1);

        Assert.True(done, "no photo within 60 frames");
        Assert.NotNull(photo);
        Assert.Equal((320, 240), (photo!.width, photo.height));
        var centre = photo.GetPixel32(160, 120);
        Assert.True(centre.r > 200 && centre.b < 60, $"the cube at the centre, got {centre}");
        // Rows count from the bottom, so y 235 of 240 lies near the top edge.
        var corner = photo.GetPixel32(5, 235);
        Assert.True(corner.b > 200 && corner.r < 60, $"the background in the top-left, got {corner}");

        // The wordmark's opaque letter pixels replace the render where they fall.
        var x0 = mark.GetX(320);
        var y0 = mark.GetY(240);
        var tex = mark.mTex!;
        var letters = 0;
        for (var y = 0; y < tex.height; y++)
            for (var x = 0; x < tex.width; x++)
            {
                var p = tex.GetPixel32(x, y);
                // Only opaque white pixels can be compared exactly, because translucent ones mix
                // with the render. Pixels past the edge are skipped: with x0 at 300, x 20 would
                // fall on column 320, one beyond the last.
                if (p.a != 255 || p.r != 255 || x0 + x >= 320 || y0 + y >= 240) continue;
                var shot = photo.GetPixel32(x0 + x, y0 + y);
                Assert.True(shot.r == 255 && shot.g == 255 && shot.b == 255, $"letter pixel at {x0 + x},{y0 + y}: {shot}");
                letters++;
            }
        // Without this count the loop would also pass if it had compared nothing.
        Assert.True(letters > 50, $"only {letters} letter pixels");
    }
}
