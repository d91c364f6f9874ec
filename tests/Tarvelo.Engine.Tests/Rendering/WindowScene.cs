/*
 * Gives the window tests a shared way to open a window, build a scene and read the result. Open
 * returns a host that the caller disposes of; Camera and Shape then add objects to the scene, and
 * Capture runs a frame and returns its pixels for AssertColor to compare.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>A small window for pixel tests, with helpers to build a scene and read back what it shows.</summary>
internal static class WindowScene
{
    /// <summary>Opens the window; only for tests marked <see cref="WindowFactAttribute"/> or <see cref="WindowTheoryAttribute"/>.</summary>
    public static RaylibHost Open(int width, int height)
    {
        var host = new RaylibHost(new EngineOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            HasDisplay = true,
            EchoLogToConsole = false,
        }, "tarvelo-render-" + Guid.NewGuid().ToString("N"));
        // The frame-rate text would otherwise be drawn over the pixels under test.
        host.showFps = false;
        return host;
    }

    /// <summary>Runs one frame and reads the whole window after the cameras have drawn (pixels from the bottom-left).</summary>
    public static Texture2D Capture(RaylibHost host)
    {
        var w = host.Context.Screen.width;
        var h = host.Context.Screen.height;
        Texture2D? shot = null;
        // Order 500 places the read after the cameras in the Render phase. The callback is removed
        // by name after the frame, or it would run again in later ones.
        host.Context.Phases.Add(FramePhase.Render, "test.capture", () =>
        {
            // With no active texture, ReadPixels reads the window.
            RenderTexture.active = null;
            shot = new Texture2D(w, h);
            shot.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        }, order: 500);
        host.Run(1);
        host.Context.Phases.Remove(FramePhase.Render, "test.capture");
        return shot ?? throw new InvalidOperationException("no frame was drawn");
    }

    public static Engine.Rendering.Camera Camera(Vector3 position, Color background)
    {
        var cam = new GameObject("Camera").AddComponent<Engine.Rendering.Camera>();
        cam.tag = Engine.Rendering.Camera.MainCameraTag;
        cam.transform.position = position;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        return cam;
    }

    public static GameObject Shape(PrimitiveType type, Vector3 position, string shader, Color color, float scale = 1f)
    {
        var go = Primitives.Create(type);
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale);
        // A new material for each shape lets a test change one without touching another.
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(shader) { color = color };
        return go;
    }

    /// <summary>
    /// Compares by the largest difference among red, green and blue and ignores alpha: (0, 255, 0)
    /// against (3, 252, 0) differs by 3 and passes at tolerance 3.
    /// </summary>
    public static void AssertColor(Color32 expected, Color32 actual, int tolerance, string where)
    {
        var d = Math.Max(Math.Abs(expected.r - actual.r), Math.Max(Math.Abs(expected.g - actual.g), Math.Abs(expected.b - actual.b)));
        Assert.True(d <= tolerance, $"{where}: expected {expected}, got {actual}");
    }

    public static Color32 C(byte r, byte g, byte b) => new(r, g, b, 255);
}
