/*
 * Draws a world with one building and a red cube inside it, then samples pixels where sky, ground,
 * wall, window and cube should be. Capture runs a single frame and copies it, and At finds the
 * pixel for a world point. The sample points are worked out from the camera at (0, 1.6, 0) looking
 * along plus Z, so moving the camera, building or cube means choosing them again.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Ar.World;

namespace Tarvelo.Platform.Tests.Ar;

/// <summary>The street world drawn in a real window: sky above, ground below, buildings beside, content over all of it.</summary>
public sealed class StreetWorldWindowTests
{
    private const int Width = 320, Height = 240;

    /// <summary>
    /// The callback sits late in the Render phase because the copy has to be taken after the world
    /// and content are drawn, and it is taken off again once its frame is over.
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
    /// The range check comes before the read, so a badly chosen point is reported as off screen and
    /// not as a wrong colour.
    /// </summary>
    private static Color32 At(Texture2D shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        Assert.True(p.Z > 0 && p.X is > 0 and < Width && p.Y is > 0 and < Height, $"{world} is off screen: {p}");
        return shot.GetPixel32((int)p.X, (int)p.Y);
    }

    [WindowFact]
    public void The_world_shows_sky_ground_and_buildings_and_content_is_drawn_over_a_building()
    {
        using var host = new RaylibHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height, HasDisplay = true, EchoLogToConsole = false },
            "tarvelo-street-" + Guid.NewGuid().ToString("N"));
        host.showFps = false;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Black fails the sky and ground checks, so a world that draws nothing cannot pass.
        cam.backgroundColor = Color.black;
        cam.transform.SetPositionAndRotation(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        var site = StreetSiteReader.Parse("""
            { "site": "t", "start": { "position": [0, 1.6, 0], "yaw": 0 },
              "buildings": [ { "position": [-12, 10], "size": [10, 14, 16], "yaw": 0, "colour": "#C08040" } ] }
            """);
        var view = new GameObject("World").AddComponent<StreetWorldView>();
        view.Show(site);
        // Content inside the building: a real camera image has no depth, so the content must show.
        var content = Primitives.Create(PrimitiveType.Cube, "Content");
        // The building spans X -17 to -7 and Z 2 to 18. The line from the camera to the cube
        // crosses the wall at X -7, near Z 11.7, so a plain depth test would hide the cube.
        content.transform.position = new Vector3(-9, 3, 15);
        content.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(BuiltinShaders.UnlitColor) { color = Color.red };

        var shot = Capture(host);

        // Row 0 is the bottom of the image, so Height - 3 lies near the top edge and 3 near the
        // bottom.
        var sky = shot.GetPixel32(Width / 2, Height - 3);
        Assert.True(sky.b > sky.r + 60 && sky.b > 180, $"sky: {sky}");
        var ground = shot.GetPixel32(Width / 2, 3);
        Assert.True(Math.Abs(ground.r - ground.g) < 8 && ground.r is > 40 and < 110 && ground.b < 120, $"ground: {ground}");
        // The building's street-side wall, between windows: its own orange-brown, shaded.
        var wall = At(shot, cam, new Vector3(-7.01f, 2.7f, 13.7f));
        // The colour is 192, 128, 64. Shading darkens the channels together, so the test checks
        // their order and gaps, not exact values.
        Assert.True(wall.r > wall.g + 25 && wall.g > wall.b + 15 && wall.r > 100, $"wall: {wall}");
        var window = At(shot, cam, new Vector3(-7.01f, 1.6f, 13.7f));
        Assert.True(window.b > window.r && window.r < 70, $"window: {window}");
        var red = At(shot, cam, new Vector3(-9, 3, 15));
        Assert.True(red.r > 200 && red.g < 40 && red.b < 40, $"content over the building: {red}");
    }
}
