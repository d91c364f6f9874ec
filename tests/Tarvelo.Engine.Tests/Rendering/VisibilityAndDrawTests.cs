/*
 * Checks which renderers a camera sees, what it draws and in what order, and the geometry of line
 * ribbons. Most tests are headless: they step Host one frame at a time, then look at the journal
 * written by VisibilityRecorder or at the draw lists handed out by the cameraRendered event. The
 * ribbon test steps no frame and calls BuildRibbon directly. The last test draws lines and
 * instanced quads in a real window and checks pixels.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>
/// Must sit on the same object as the renderer it watches. Entries carry the object's name, by
/// which a test picks its own out of the journal.
/// </summary>
internal sealed class VisibilityRecorder : Behaviour
{
    protected override void OnBecameVisible() => Journal.Add($"{name}:visible");
    protected override void OnBecameInvisible() => Journal.Add($"{name}:invisible");
}

public class VisibilityAndDrawTests : EngineTest
{
    /// <summary>
    /// With the camera at z -10 looking along +z and a far distance of 50, the far plane lies at z
    /// 40. The positions in the tests below depend on these numbers.
    /// </summary>
    private Camera MakeCamera()
    {
        var cam = Make<Camera>("Cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.farClipPlane = 50f;
        return cam;
    }

    [Fact]
    public void Renderers_report_entering_and_leaving_every_cameras_view()
    {
        var cam = MakeCamera();
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.AddComponent<VisibilityRecorder>();
        var r = ball.GetComponent<MeshRenderer>()!;
        Host.Step();
        Assert.True(r.isVisible);

        ball.transform.position = new Vector3(0, 0, -20); // behind the camera
        Host.Step();
        ball.transform.position = new Vector3(0, 0, 38); // inside the far plane (z 40)
        Host.Step();
        ball.transform.position = new Vector3(0, 0, 41); // beyond it
        Host.Step();
        // The ball returns to the middle of the view but is masked out in the same step, so it
        // stays invisible and no event is written.
        ball.transform.position = Vector3.Zero;
        ball.layer = 9;
        cam.cullingMask = ~(1 << 9); // in front again, but on a layer the camera skips
        Host.Step();
        Assert.False(r.isVisible);
        cam.cullingMask = -1;
        Host.Step();
        r.enabled = false;
        Host.Step();
        // Seven steps give six entries: only a change is reported, and the step with the masked
        // layer changed nothing. The last entry comes from disabling the renderer, which counts as
        // leaving the view.
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible", "invisible" }, Journal.Of("Ball"));
    }

    [Fact]
    public void Instanced_draws_go_to_each_camera_with_their_own_values_and_need_an_instancing_material()
    {
        MakeCamera();
        var passes = new List<CameraPass>();
        Host.Context.Rendering.cameraRendered += passes.Add;
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        var material = new Material(BuiltinShaders.Lit);
        var matrices = new[] { Matrix4x4.CreateTranslation(-1, 0, 0), Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(0, 0, -30) };
        var per = new InstanceProperties();
        per.SetFloatArray("_Offset", new[] { 0.25f, 0.5f, 0.75f });

        // The material does not allow instancing yet, so this call must draw nothing and leave a
        // warning, not throw.
        Graphics.DrawMeshInstanced(mesh, 0, material, matrices, 3, per);
        Host.Step();
        Assert.Empty(passes[^1].draws);
        Assert.Contains(Host.LogTexts(LogType.Warning), t => t.Contains("instancing"));

        material.enableInstancing = true;
        Graphics.DrawMeshInstanced(mesh, 0, material, matrices, 3, per);
        Host.Step();
        var draws = passes[^1].draws;
        // The third one is behind the camera and culled.
        Assert.Equal(new[] { 0.25f, 0.5f }, draws.Select(d => d.properties!.GetFloat("_Offset")));
        // CreateTranslation puts x in M41, but the recorded model has it in M14, so draws hold the
        // matrix transposed.
        Assert.Equal(new[] { -1f, 1f }, draws.Select(d => d.model.M14));
        Host.Step();
        Assert.Empty(passes[^1].draws); // queued draws last one frame
    }

    [Fact]
    public void Transparent_draws_come_after_opaque_ones_far_to_near()
    {
        MakeCamera();
        CameraPass? pass = null;
        Host.Context.Rendering.cameraRendered += p => pass = p;
        GameObject Put(string name, float z, int queue)
        {
            var go = Primitives.Create(PrimitiveType.Cube, name);
            go.transform.position = new Vector3(0, 0, z);
            go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.UnlitColor) { renderQueue = queue };
            return go;
        }
        // Objects are created in neither the expected order nor its reverse, so creation order
        // cannot pass the test. Door comes before Wall by its lower queue, 1990 against 2000, and
        // not by distance. The two glass cubes share queue 3000, where the farther one, at z 10,
        // goes before the one at z 0.
        Put("NearGlass", 0, 3000);
        Put("Wall", 5, 2000);
        Put("FarGlass", 10, 3000);
        Put("Door", 8, 1990);
        Host.Step();
        Assert.Equal(new[] { "Door", "Wall", "FarGlass", "NearGlass" }, pass!.draws.Select(d => d.renderer!.name));
    }

    [Fact]
    public void A_line_ribbon_is_as_wide_as_its_widths_and_faces_the_eye()
    {
        var line = Make<LineRenderer>("Line");
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        var ribbon = line.BuildRibbon(new Vector3(0, 0, -5));
        var v = ribbon.vertices;
        // Each point gives two neighbouring vertices, one on either edge. The width runs evenly
        // from 0.2 to 0.6, so the middle point gets 0.4.
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.4f, Vector3.Distance(v[2], v[3]), 4);
        Assert.Equal(0.6f, Vector3.Distance(v[4], v[5]), 4);
        // Seen from -z the ribbon spreads along y, across the view.
        Assert.Equal(0f, v[0].Z, 4);
        // Half of the 0.2 width lies on each side of the line, which runs along y 0.
        Assert.Equal(0.1f, MathF.Abs(v[0].Y), 4);
        // Three points make two segments, each of two triangles with three indices: 2 * 2 * 3 =
        // 12.
        Assert.Equal(12, ribbon.triangles.Length);

        // Local points follow the object.
        line.useWorldSpace = false;
        line.transform.position = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(-1, 3, 0), line.WorldPositions()[0]);
        Assert.Equal(3f, line.bounds.center.Y, 4);
    }

    [WindowFact]
    public void A_line_and_instanced_quads_draw_in_the_window()
    {
        using var host = Open(120, 80);
        var cam = Camera(new Vector3(0, 0, -5), Color.black);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-2, 1, 0), new Vector3(2, 1, 0) });
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        var material = new Material(BuiltinShaders.UnlitColor) { enableInstancing = true };
        var per = new InstanceProperties();
        per.SetColorArray("_Color", new[] { Color.green, Color.white });
        var matrices = new[] { Matrix4x4.CreateTranslation(-1, -1, 0), Matrix4x4.CreateTranslation(1, -1, 0) };
        // Queued instanced draws last one frame, so they are queued from the Update phase. That
        // way they exist in the frame Capture runs, before its Render phase.
        host.Context.Phases.Add(FramePhase.Update, "test.instanced", () =>
            Graphics.DrawMeshInstanced(Primitives.GetMesh(PrimitiveType.Quad), 0, material, matrices, 2, per));

        var shot = Capture(host);
        (int x, int y) P(Vector3 w)
        {
            var s = cam.WorldToScreenPoint(w);
            return ((int)s.X, (int)s.Y);
        }
        // The line runs from x -2 to 2, and 1.9 lies 2.5 percent in from an end. The colour there
        // is a slight mix, hence the loose limits of 200 and 60 instead of an exact match.
        var start = P(new Vector3(-1.9f, 1, 0));
        var end = P(new Vector3(1.9f, 1, 0));
        // This is 0.4 above the line's centre, well past its half width of 0.15.
        var above = P(new Vector3(0, 1.4f, 0));
        Assert.True(shot.GetPixel32(start.x, start.y).r > 200 && shot.GetPixel32(start.x, start.y).b < 60, $"start {shot.GetPixel32(start.x, start.y)}");
        Assert.True(shot.GetPixel32(end.x, end.y).b > 200 && shot.GetPixel32(end.x, end.y).r < 60, $"end {shot.GetPixel32(end.x, end.y)}");
        AssertColor(C(0, 0, 0), shot.GetPixel32(above.x, above.y), 2, "beside the line");
        var left = P(new Vector3(-1, -1, 0));
        var right = P(new Vector3(1, -1, 0));
        AssertColor(C(0, 255, 0), shot.GetPixel32(left.x, left.y), 2, "first instance");
        AssertColor(C(255, 255, 255), shot.GetPixel32(right.x, right.y), 2, "second instance");
    }
}
