using Raylib_cs;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using EngineTexture2D = Tarvelo.Engine.Assets.Texture2D;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Draws the UI's quad lists in the window: the screen canvases in the Render phase after the cameras, the
/// debug GUI after OnGUI. Quads are in pixels from the bottom-left; the mirror into the window's top-left frame
/// happens here. Clipped quads go through the scissor test.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>After every camera (which draw at order 0), so overlays lie on top.</summary>
    private const int OverlayOrder = 1000;

    private readonly EngineContext mContext;
    private readonly RaylibUiTextures mTextures = new();

    public RaylibUiRenderer(EngineContext context)
    {
        mContext = context;
        context.Phases.Add(FramePhase.Render, "ui.draw", DrawOverlay, OverlayOrder);
        // Subscribed after the UI's own handler (made with the context), which has gathered the pass's quads by now.
        context.Rendering.cameraPass += DrawCameraCanvases;
    }

    // Inside the pass the camera's target is bound and the batch projects with that camera: world points go in as they are.
    private void DrawCameraCanvases(Rendering.CameraPass pass) => DrawWorld(mContext.Ui.cameraDrawList, System.Numerics.Matrix4x4.Identity);

    /// <summary>Quads drawn in the last frame (overlay and GUI), for diagnostics.</summary>
    public int quadsDrawn { get; private set; }

    private void DrawOverlay()
    {
        mTextures.Sweep();
        quadsDrawn = 0;
        Draw(mContext.Ui.BuildOverlayDrawList());
    }

    /// <summary>Draws what the debug GUI produced in this frame's OnGUI pass.</summary>
    public void DrawGui() => Draw(mContext.Ui.guiDrawList);

    public void Draw(UiDrawList list)
    {
        if (list.count == 0) return;
        var height = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        // Mirrored or flipped UI must still show: no face is culled, and UI ignores depth.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var scissor = false;
        Rect current = default;
        foreach (ref readonly var q in list.quads)
        {
            if (q.clipped != scissor || (q.clipped && q.clip != current))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = q.clipped;
                current = q.clip;
                if (scissor)
                {
                    var x0 = (int)MathF.Floor(current.xMin);
                    var x1 = (int)MathF.Ceiling(current.xMax);
                    var y0 = (int)MathF.Floor(height - current.yMax);
                    var y1 = (int)MathF.Ceiling(height - current.yMin);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            var id = q.texture is EngineTexture2D t ? mTextures.Get(t) : Rlgl.GetTextureIdDefault();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
            // Top-left, bottom-left, bottom-right, top-right in the window: Raylib's own quad order.
            Vertex(q.p1, q.uv1, height);
            Vertex(q.p0, q.uv0, height);
            Vertex(q.p3, q.uv3, height);
            Vertex(q.p2, q.uv2, height);
            Rlgl.End();
            quadsDrawn++;
        }
        Rlgl.SetTexture(0);
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws world-space or camera-bound canvas quads inside the caller's 3D pass (between its BeginMode3D and
    /// EndMode3D), depth-tested with the scene. <paramref name="engineToRaylib"/> mirrors engine world points into
    /// the frame the pass draws in; the camera pass owns that mirror.
    /// </summary>
    public void DrawWorld(UiDrawList list, System.Numerics.Matrix4x4 engineToRaylib)
    {
        if (list.count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var q in list.quads)
        {
            var id = q.texture is EngineTexture2D t ? mTextures.Get(t) : Rlgl.GetTextureIdDefault();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.color.r, q.color.g, q.color.b, q.color.a);
            Vertex3(new(q.p0, q.z0), q.uv0, engineToRaylib);
            Vertex3(new(q.p1, q.z1), q.uv1, engineToRaylib);
            Vertex3(new(q.p2, q.z2), q.uv2, engineToRaylib);
            Vertex3(new(q.p3, q.z3), q.uv3, engineToRaylib);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex3(System.Numerics.Vector3 p, System.Numerics.Vector2 uv, System.Numerics.Matrix4x4 m)
    {
        var w = System.Numerics.Vector3.Transform(p, m);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    private static void Vertex(System.Numerics.Vector2 p, System.Numerics.Vector2 uv, int height)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    public void Dispose()
    {
        mContext.Rendering.cameraPass -= DrawCameraCanvases;
        mTextures.Dispose();
    }
}
