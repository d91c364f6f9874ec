/*
 * Renders the street world in a window with a red and a blue picture and a green cube, then
 * compares single pixels with the colours expected there. Plain makes the pictures as PNG bytes,
 * Capture copies one frame into a texture, and At maps a world point to a pixel of that copy.
 * Frames have to run before the capture, because the targets are set to hide until the tracker has
 * found them, and the cube hangs on one of them.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Tests.Ar;

/// <summary>Pictures hung by the picture tracker, drawn in a real window on their wall in the street world, with content over them.</summary>
public sealed class PictureWindowTests
{
    private const int Width = 320, Height = 240;

    /// <summary>
    /// Hooks a callback into the Render phase for one frame, late in the order so that it reads
    /// what has been drawn. With RenderTexture.active null, ReadPixels takes the window's own
    /// pixels. The callback is removed afterwards so that later frames do not capture again; if it
    /// did not run, shot is still null and the method throws.
    /// </summary>
    private static Texture2D Capture(RaylibHost host)
    {
        Texture2D? shot = null;
        host.Context.Phases.Add(FramePhase.Render, "test.capture", () =>
        {
            RenderTexture.active = null;
            shot = new Texture2D(Width, Height);
            shot.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
        }, order: 500);
        host.Run(1);
        host.Context.Phases.Remove(FramePhase.Render, "test.capture");
        return shot ?? throw new InvalidOperationException("no frame was drawn");
    }

    /// <summary>
    /// A point behind the camera or outside the 320 by 240 frame fails here with its coordinates
    /// instead of yielding a misleading colour. The fraction is cut off, so an X of 159.7 reads
    /// column 159.
    /// </summary>
    private static Color32 At(Texture2D shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        Assert.True(p.Z > 0 && p.X is > 0 and < Width && p.Y is > 0 and < Height, $"{world} is off screen: {p}");
        return shot.GetPixel32((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// The array must hold one colour per pixel, 16 * 12 = 192 of them.
    /// </summary>
    private static byte[] Plain(Color colour)
    {
        var t = new Texture2D(16, 12);
        t.SetPixels(Enumerable.Repeat(colour, 16 * 12).ToArray());
        t.Apply();
        return t.EncodeToPNG();
    }

    [WindowFact]
    public void The_pictures_show_on_their_wall_ahead_of_the_start_and_content_on_a_found_picture_is_drawn_over_it()
    {
        using var host = new RaylibHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height, HasDisplay = true, EchoLogToConsole = false },
            "tarvelo-pictures-" + Guid.NewGuid().ToString("N"));
        host.showFps = false;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.transform.SetPositionAndRotation(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        var world = new GameObject("World").AddComponent<StreetWorldView>();
        world.Show(StreetSiteReader.Parse("""{ "site": "t", "start": { "position": [0, 1.6, 0], "yaw": 0 } }"""));
        var tracker = new GameObject("Tracker").AddComponent<PictureTracker>();
        // Both pictures are sampled in the same frame, so both have to be tracked at once.
        tracker.simultaneousNum = 2;
        var targets = new List<PictureTarget>();
        foreach (var (name, colour) in new[] { ("red", new Color(0.9f, 0.1f, 0.1f)), ("blue", new Color(0.1f, 0.2f, 0.9f)) })
        {
            var target = new GameObject(name).AddComponent<PictureTarget>();
            target.visibility = PictureVisibility.HideWhenNotTracked;
            var source = new PictureSource { name = name, path = name + ".png", scale = 0.4f };
            Assert.True(target.LoadPictureFromMemory(Plain(colour), source));
            tracker.Attach(target);
            targets.Add(target);
        }
        // Green content standing out of the blue picture's face, shown while it is tracked.
        var content = Primitives.Create(PrimitiveType.Cube, "Content");
        content.transform.SetParent(targets[1].transform, worldPositionStays: false);
        // Minus Z leads from the picture's face back towards the camera, so the cube stands in
        // front of the picture.
        content.transform.localPosition = new Vector3(0, 0, -0.3f);
        content.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        content.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.UnlitColor) { color = Color.green };
        host.Run(2);
        Assert.True(targets[1].isTracked);

        var shot = Capture(host);

        // Low on each picture, clear of the content: the picture itself.
        var red = At(shot, cam, new Vector3(-0.3f, 1.5f, 1.5f));
        // A channel of 0.9 is about 230 and one of 0.1 about 26, so the limits of 180 and 60 leave
        // room for small rendering differences.
        Assert.True(red.r > 180 && red.g < 60 && red.b < 60, $"red picture: {red}");
        var blue = At(shot, cam, new Vector3(0.3f, 1.5f, 1.5f));
        Assert.True(blue.b > 180 && blue.r < 60, $"blue picture: {blue}");
        // The wall beside the row, a pale plaster.
        var wall = At(shot, cam, new Vector3(0.62f, 1.6f, 1.52f));
        // A picture's colour cannot pass for plaster: the red one has green and blue near 26, far
        // below the limits here.
        Assert.True(wall.r > 150 && wall.g > 150 && wall.b > 140 && Math.Abs(wall.r - wall.b) < 50, $"wall: {wall}");
        // The content over the blue picture's centre.
        var green = At(shot, cam, new Vector3(0.3f, 1.6f, 1.5f));
        Assert.True(green.g > 180 && green.r < 60 && green.b < 60, $"content: {green}");
    }
}
