/*
 * Feeds keys, mouse buttons and pointer positions to the headless host and checks how the camera's
 * transform answers after stepped frames. Each test gets its camera from MakeCamera, sets up
 * input, steps the host and reads the pose back. Input stays as last set between steps, so a key
 * pressed once keeps acting in the later ones.
 */
using System.Numerics;
using Tarvelo.Client.Content;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;

namespace Tarvelo.Client.Tests.Content;

public sealed class CameraControllerTests : ClientTest
{
    /// <summary>Stands in for a tracker that owns the camera's pose.</summary>
    private sealed class TrackerOwnedPose : Behaviour, ITrackedPose
    {
    }

    private static Camera_Controller MakeCamera(bool tracked)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        // The pose component goes on before the controller, so the controller can find it however
        // early it looks.
        if (tracked) go.AddComponent<TrackerOwnedPose>();
        return go.AddComponent<Camera_Controller>();
    }

    [Fact]
    public void Arrow_keys_fly_the_camera_at_normal_speed_and_space_keeps_its_height()
    {
        var cam = MakeCamera(tracked: false);
        cam.transform.rotation = Rotations.Euler(-30, 0, 0);
        Host.Input.KeyDown(KeyCode.UpArrow);
        Host.Step(31);
        var p = cam.transform.position;
        Assert.InRange(p.Z, 20f, 25.1f);
        Assert.True(p.Y > 10f, $"climbed to {p}");
        // UpArrow is still held, so Z must keep growing while Y stands still.
        Host.Input.KeyDown(KeyCode.Space);
        Host.Step();
        var height = cam.transform.position.Y;
        Host.Step(10);
        Assert.Equal(height, cam.transform.position.Y, 4);
        Assert.True(cam.transform.position.Z > p.Z);
    }

    [Fact]
    public void Dragging_turns_the_camera_by_the_pointer_delta()
    {
        var cam = MakeCamera(tracked: false);
        Host.Input.SetMousePosition(new Vector2(100, 100));
        Host.Input.MouseButtonDown(0);
        // These steps give the drag its starting point; the later move of 50 pixels then turns the
        // camera 50 * 0.6 = 30 degrees.
        Host.Step(2);
        Host.Input.SetMousePosition(new Vector2(150, 100));
        Host.Step(2);
        Assert.Equal(50 * 0.6f, cam.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_tracked_camera_is_never_moved_and_it_says_so_once()
    {
        var cam = MakeCamera(tracked: true);
        Host.Input.KeyDown(KeyCode.UpArrow);
        Host.Step(20);
        Assert.Equal(Vector3.Zero, cam.transform.position);
        Assert.Single(Lines(LogType.Warning), l => l.Contains("Camera_Controller"));
    }
}
