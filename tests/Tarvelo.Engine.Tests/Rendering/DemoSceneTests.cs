using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Tests.Media;
using static Tarvelo.Engine.Tests.Rendering.WindowScene;

namespace Tarvelo.Engine.Tests.Rendering;

/// <summary>The show scene in the window, and its headless twin.</summary>
public class DemoSceneTests : EngineTest
{
    [Fact]
    public void Headless_the_scene_picks_animates_runs_its_timeline_and_plays_its_video()
    {
        Host.Screen.SetSize(540, 960);
        var d = DemoScene.Build();
        Host.frameTime = 0.1;
        Host.Step();

        // Physics: a click on the crate picks it and tints only its own material.
        var (x, y) = d.Pixel(d.pickable.transform.position);
        Host.Input.SetMousePosition(new Vector2(x, y));
        Host.Input.MouseButtonDown(0);
        Host.Step();
        Host.Input.MouseButtonUp(0);
        Assert.Same(d.pickable, d.picker.picked);
        Assert.Equal(DemoPicker.Highlight, d.pickable.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.NotEqual(DemoPicker.Highlight, d.ground.GetComponent<MeshRenderer>()!.sharedMaterial!.color);

        // Everything on show is in view.
        foreach (var go in new[] { d.ground, d.bobber, d.pickable, d.door, d.inner, d.screen })
            Assert.True(go.GetComponent<Renderer>()!.isVisible, go.name);
        Assert.True(d.line.isVisible);

        // Animation at 0.5 s into the loop: halfway up the ease from 1 to 1.5 (smooth keys ease in and out).
        Host.StepSeconds(0.3); // 0.5 s since the first frame
        Assert.Equal(1.25f, d.bobber.transform.position.Y, 2);
        // Timeline: the lamp is on between 1 s and 2 s.
        Assert.False(d.lamp.activeSelf);
        Host.StepSeconds(0.7);
        Assert.True(d.lamp.activeSelf);
        Host.StepSeconds(1.0);
        Assert.False(d.lamp.activeSelf);
        // Video: 10 frames a second over four frames, looping: at 2.6 s it shows frame 2.
        Host.Step(4);
        Assert.Equal(2, d.video.frame);
        Assert.True(d.video.isPlaying);
    }

    [WindowFact]
    public void In_the_window_the_door_shows_the_room_and_the_line_video_and_highlight_are_drawn()
    {
        using var host = Open(540, 960);
        var d = DemoScene.Build();
        host.Run(2);
        d.picker.PickAt(new Vector2(d.Pixel(d.pickable.transform.position).x, d.Pixel(d.pickable.transform.position).y));
        var shot = Capture(host);

        Color32 At(Vector3 world)
        {
            var (x, y) = d.Pixel(world);
            return shot.GetPixel32(x, y);
        }
        AssertColor(C(255, 0, 255), At(new Vector3(0, 1.1f, 2)), 3, "room through the door");
        var besideRoom = At(new Vector3(1.8f, 1.5f, 3.4f)); // the room's front face beside the door, hidden
        Assert.False(besideRoom.r > 200 && besideRoom.b > 200 && besideRoom.g < 60, $"room seen beside the door: {besideRoom}");
        var ground = At(new Vector3(-1.5f, 0, -3));
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"lit ground {ground}");
        var line = At(new Vector3(-2.8f, 4.01f, 1));
        Assert.True(line.r > 200 && line.g > 150 && line.b < 80, $"line start {line}");
        var video = At(d.screen.transform.position);
        Assert.Contains(VideoPlayerTests.FrameColors, c => Math.Abs(c.r - video.r) <= 3 && Math.Abs(c.g - video.g) <= 3 && Math.Abs(c.b - video.b) <= 3);
        var crate = At(d.pickable.transform.position + new Vector3(0, 0, -0.5f));
        Assert.True(crate.r > crate.b + 60 && crate.g > crate.b + 40, $"highlighted crate {crate}");
        AssertColor(C(128, 179, 255), At(new Vector3(0, 12f, 20)), 3, "sky");
    }
}
