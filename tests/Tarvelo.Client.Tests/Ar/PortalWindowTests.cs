using System.Numerics;
using Tarvelo.Client.Ar;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Ar;

/// <summary>
/// In a real window, against reference pixels: from outside the inner world shows only through the door; after
/// walking through, it is everywhere but the door, and the door shows the outside.
/// </summary>
public sealed class PortalWindowTests
{
    private static readonly Color32 Background = new(26, 26, 26, 255);
    private static readonly Color32 Inner = new(255, 0, 0, 255);

    [WindowFact]
    public void The_inner_world_shows_through_the_door_from_outside_and_everywhere_but_the_door_after_crossing()
    {
        using var host = RenderWindow.Open(160, 160, "portal");
        var scene = new PortalScene();
        scene.Place(new Vector3(0, 0, -4));
        host.Run(3);

        var shot = RenderWindow.Capture(host);
        RenderWindow.AssertColor(Inner, At(shot, scene.camera, new Vector3(0, 0.5f, 0)), "through the door from outside");
        RenderWindow.AssertColor(Background, At(shot, scene.camera, new Vector3(1.5f, 0, 0)), "beside the door from outside");
        RenderWindow.AssertColor(Background, At(shot, scene.camera, new Vector3(-1.5f, 1.2f, 0)), "above and beside the door from outside");

        foreach (var z in new[] { -1.5f, -0.5f, 0.2f, 0.5f, 1f })
        {
            scene.Place(new Vector3(0, 0, z));
            host.Run(3);
        }
        Assert.True(scene.door.inOtherWorld);

        // Looking ahead into the room, the door is behind: the inner world fills the view.
        shot = RenderWindow.Capture(host);
        foreach (var (x, y) in new[] { (10, 10), (80, 80), (150, 150), (10, 150), (150, 10) })
            RenderWindow.AssertColor(Inner, shot.GetPixel32(x, y), $"ahead inside, pixel {x},{y}");

        // Looking back at the door from inside: the outside through it, the inner world around it.
        scene.Place(new Vector3(0, 0, 2f), lookingBack: true);
        host.Run(2);
        Assert.True(scene.door.inOtherWorld);
        shot = RenderWindow.Capture(host);
        RenderWindow.AssertColor(Background, At(shot, scene.camera, new Vector3(0, 0.5f, 0)), "through the door from inside");
        RenderWindow.AssertColor(Inner, At(shot, scene.camera, new Vector3(0.9f, 0, 0)), "beside the door from inside");
        RenderWindow.AssertColor(Inner, shot.GetPixel32(5, 5), "corner from inside");
    }

    private static Color32 At(Texture2D shot, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        Assert.True(s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X < shot.width && s.Y < shot.height, $"{world} is off screen at {s}");
        return shot.GetPixel32((int)s.X, (int)s.Y);
    }
}
