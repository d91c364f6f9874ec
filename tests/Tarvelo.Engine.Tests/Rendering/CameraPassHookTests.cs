using System.Numerics;
using Raylib_cs;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;
using Color = Tarvelo.Engine.Core.Color;
using Texture2D = Tarvelo.Engine.Assets.Texture2D;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>
/// The hook the UI draws camera-bound and world-space canvases from: inside each pass, with the pass's target bound
/// and Raylib's batch projecting with that camera, so world points go in as they are.
/// </summary>
public class CameraPassHookTests : EngineTest
{
    [WindowFact]
    public void What_the_hook_draws_with_the_batch_lands_in_the_cameras_target_at_the_cameras_projection()
    {
        using var host = Open(100, 100);
        host.clearColor = Color.black;
        var cam = Camera(new Vector3(0, 0, -5), new Color(0f, 0f, 1f));
        var rt = new RenderTexture(80, 60, 24);
        cam.targetTexture = rt;
        var passes = new List<string>();
        host.Context.Rendering.cameraPass += pass =>
        {
            passes.Add(pass.camera.name + (pass.target is null ? "" : " target"));
            // A red square around world (1, 1, 0), drawn the way the UI draws a world-space canvas.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 0, 0, 255);
            Rlgl.Vertex3f(0.8f, 0.8f, 0);
            Rlgl.Vertex3f(0.8f, 1.2f, 0);
            Rlgl.Vertex3f(1.2f, 1.2f, 0);
            Rlgl.Vertex3f(1.2f, 0.8f, 0);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        };

        var window = Capture(host);
        Assert.Equal(new[] { "Camera target" }, passes);
        AssertColor(C(0, 0, 0), window.GetPixel32(50, 50), 2, "window");

        RenderTexture.active = rt;
        var photo = new Texture2D(80, 60);
        photo.ReadPixels(new Rect(0, 0, 80, 60), 0, 0);
        RenderTexture.active = null;
        var at = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(at.X > 40 && at.Y > 30);
        AssertColor(C(255, 0, 0), photo.GetPixel32((int)at.X, (int)at.Y), 2, "hook quad in the target");
        var off = cam.WorldToScreenPoint(new Vector3(-1, 1, 0));
        AssertColor(C(0, 0, 255), photo.GetPixel32((int)off.X, (int)off.Y), 2, "target background");
    }
}
