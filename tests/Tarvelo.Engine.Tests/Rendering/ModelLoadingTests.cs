/*
 * Checks that an OBJ model loads only with a window, and that it is converted to the engine's
 * left-handed axes without being turned inside out. Each test writes the same small square to a
 * temporary file through WriteObj and loads it. TearDown removes the folder afterwards.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

public class ModelLoadingTests : EngineTest
{
    // A one-sided square right of the origin, facing +z, wound counter-clockwise as OBJ files are.
    private const string Square = """
        v 0.5 -0.5 0
        v 1.5 -0.5 0
        v 1.5 0.5 0
        v 0.5 0.5 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        f 1/1/1 2/2/1 3/3/1
        f 1/1/1 3/3/1 4/4/1
        """;

    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs side by side cannot
    /// delete each other's files.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "render-wt-models-" + Guid.NewGuid().ToString("N"));

    protected override void TearDown()
    {
        // The folder exists only if WriteObj ran, and deleting a missing one would throw.
        if (Directory.Exists(mDir)) Directory.Delete(mDir, true);
    }

    private string WriteObj()
    {
        Directory.CreateDirectory(mDir);
        var path = Path.Combine(mDir, "square.obj");
        File.WriteAllText(path, Square);
        return path;
    }

    [Fact]
    public void Headless_a_model_file_is_refused_with_a_warning()
    {
        Assert.Null(Models.Load(WriteObj()));
        Host.Step();
        Assert.Contains(Host.LogTexts(LogType.Warning), t => t.Contains("needs a window"));
    }

    [WindowTheory]
    [InlineData(5f, 180f, true)]  // seen from the side it faces
    [InlineData(-5f, 0f, false)]  // from behind: culled
    public void An_obj_model_comes_in_mirrored_into_the_left_handed_world_facing_the_same_way(float camZ, float yaw, bool visible)
    {
        using var host = Open(100, 100);
        var cam = Camera(new Vector3(0, 0, camZ), Color.black);
        cam.transform.eulerAngles = new Vector3(0, yaw, 0);
        // Loading has to follow Open, since without a window the loader returns null.
        var model = Models.Load(WriteObj());
        Assert.NotNull(model);
        var renderer = model!.GetComponentInChildren<MeshRenderer>()!;
        var mesh = renderer.GetComponent<MeshFilter>()!.sharedMesh!;
        // The file's x runs from 0.5 to 1.5, centre 1, and mirroring makes that -1. Only x is
        // flipped, so the normal keeps pointing along +z.
        Assert.Equal(-1f, mesh.bounds.center.X, 4);
        Assert.Equal(Vector3.UnitZ, mesh.normals[0]);
        renderer.sharedMaterial = new Material(BuiltinShaders.UnlitColor) { color = Color.green };

        var shot = Capture(host);
        // From the front, the square is where the file's author saw it: right of centre.
        var onSquare = cam.WorldToScreenPoint(new Vector3(-1, 0, 0));
        // Turned by 180 degrees the camera has -x on its right, so x = -1 lands beyond pixel 50.
        // Unturned, the same point falls on the left.
        Assert.Equal(visible, onSquare.X > 50);
        AssertColor(visible ? C(0, 255, 0) : C(0, 0, 0), shot.GetPixel32((int)onSquare.X, (int)onSquare.Y), 2, "square");
    }
}
