using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Ar;

public sealed class MotionTrackerTests : IDisposable
{
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-ar-" + Guid.NewGuid().ToString("N"));
    private Camera mCamera = null!;

    public MotionTrackerTests() => Directory.CreateDirectory(mFolder);

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mFolder, true);
    }

    /// <summary>A running session (three frames stepped) with the tracker at the origin, eye height 1.6, facing +z.</summary>
    private MotionTracker Running(ArSettings? settings = null)
    {
        // Configured before the session and tracker are created, so that a starting status or a
        // camera path applies from the first frame.
        ArDevice.Current.Configure(settings ?? new ArSettings());
        PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        mCamera = new GameObject("Camera").AddComponent<Camera>();
        mCamera.tag = Camera.MainCameraTag;
        var session = new GameObject("ARSession").AddComponent<ARSession>();
        var go = new GameObject("MotionTracking");
        go.transform.SetParent(session.transform);
        var tracker = go.AddComponent<MotionTracker>();
        tracker.SetPose(new CameraPose(new Vector3(0, 1.6f, 0), 0, 0));
        // The session needs these frames to reach Running. The check below stops a test here if it
        // does not, since the later frame counts build on it.
        mHost.Step(3);
        Assert.Equal(ARSessionState.Running, session.state);
        return tracker;
    }

    /// <summary>
    /// Steps one frame more than asked, so that the release is processed too. That frame adds no
    /// movement: 30 frames at 1.4 per second give exactly 1.4.
    /// </summary>
    private void Hold(KeyCode key, int frames)
    {
        mHost.Input.KeyDown(key);
        mHost.Step(frames);
        mHost.Input.KeyUp(key);
        mHost.Step();
    }

    // 30 frames of 1/30 s: one second of walking or climbing; the key's last frame is the release frame.
    public static TheoryData<KeyCode, float, float, float> Walks => new()
    {
        { KeyCode.UpArrow, 0, 1.6f, 1.4f },
        { KeyCode.DownArrow, 0, 1.6f, -1.4f },
        { KeyCode.RightArrow, 1.4f, 1.6f, 0 },
        { KeyCode.LeftArrow, -1.4f, 1.6f, 0 },
        { KeyCode.PageUp, 0, 2.6f, 0 },
        { KeyCode.PageDown, 0, 0.6f, 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Keys_walk_sidestep_and_change_the_eye_height_of_the_camera(KeyCode key, float x, float y, float z)
    {
        Running();
        Hold(key, 30);
        var p = mCamera.transform.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Walking_follows_the_heading_and_the_eye_height_stays_within_its_bounds()
    {
        var tracker = Running();
        // A heading of 90° turns forward from +z to +x, so the same key now changes X and leaves Z
        // at 0.
        tracker.SetPose(new CameraPose(new Vector3(0, 1.6f, 0), 90, 0));
        Hold(KeyCode.UpArrow, 30);
        Assert.Equal(1.4f, mCamera.transform.position.X, 3);
        Assert.Equal(0, mCamera.transform.position.Z, 3);
        // Climbing at 1 per second for 5 s would reach 6.6 without the upper bound. The 10 s of
        // descent that follow are more than enough to meet the lower one.
        Hold(KeyCode.PageUp, 150);
        Assert.Equal(MotionTracker.MaxEyeHeight, mCamera.transform.position.Y, 4);
        Hold(KeyCode.PageDown, 300);
        Assert.Equal(MotionTracker.MinEyeHeight, mCamera.transform.position.Y, 4);
    }

    [Fact]
    public void A_right_drag_turns_and_pitches_the_view_within_eighty_degrees()
    {
        var tracker = Running();
        // The position is set and a frame stepped with the button down before the mouse moves, so
        // the drag has a starting point.
        mHost.Input.SetMousePosition(new Vector2(100, 100));
        mHost.Input.MouseButtonDown(1);
        mHost.Step();
        mHost.Input.SetMousePosition(new Vector2(150, 100));
        mHost.Step();
        // 50 pixels turn the view by 10°, which is 0.2° for a pixel.
        Assert.Equal(10, tracker.pose.yaw, 3);
        // Dragging up looks up (negative pitch), and not past the limit.
        mHost.Input.SetMousePosition(new Vector2(150, 1100));
        mHost.Step();
        // At that same rate 1000 pixels would be 200°, so the pitch has to stop at its limit.
        Assert.Equal(-MotionTracker.MaxPitch, tracker.pose.pitch, 3);
        mHost.Input.MouseButtonUp(1);
        mHost.Step();
        // Moving without the button looks nowhere.
        mHost.Input.SetMousePosition(new Vector2(400, 400));
        mHost.Step();
        Assert.Equal(10, tracker.pose.yaw, 3);
        var forward = mCamera.transform.forward;
        // At a pitch of 80° upwards the forward vector's Y is about 0.98. This checks the sign on
        // the camera itself, not just in the pose.
        Assert.True(forward.Y > 0.9f, $"looks up: {forward}");
    }

    [Fact]
    public void F5_cycles_the_tracking_status_and_lost_tracking_freezes_the_pose()
    {
        // Starting from Limited, two presses pass through NotTracking and arrive at Tracking.
        var tracker = Running(new ArSettings { tracking = "Limited" });
        Assert.Equal(MotionTrackingStatus.Limited, tracker.status);
        mHost.Input.PressKey(MotionTracker.CycleKey);
        mHost.Step();
        Assert.Equal(MotionTrackingStatus.NotTracking, tracker.status);
        Hold(KeyCode.UpArrow, 30);
        Assert.Equal(0, mCamera.transform.position.Z, 4);
        mHost.Input.PressKey(MotionTracker.CycleKey);
        mHost.Step();
        Assert.Equal(MotionTrackingStatus.Tracking, tracker.status);
        Hold(KeyCode.UpArrow, 30);
        // One second of walking from Z = 0: the keys held while tracking was lost are not made up
        // for afterwards.
        Assert.Equal(1.4f, mCamera.transform.position.Z, 3);
    }

    [Fact]
    public void A_camera_path_moves_the_camera_between_its_points_and_holds_the_last()
    {
        var path = Path.Combine(mFolder, "path.csv");
        // The columns are time, x, y, z, yaw and pitch. The comment line and the blank line are
        // there to be skipped.
        File.WriteAllText(path, "# walk into the square\n0,0,1.6,0,0,0\n1,0,1.6,3,90,10\n\n2,0,1.6,3,90,10\n");
        var tracker = Running(new ArSettings { cameraPath = path });
        // Three frames of running so far, one of them moved the pose (the session ran from the third).
        mHost.Step(14);
        // The one frame moved in Running and these 14 make 15, or 0.5 s: half way from the first
        // point to the second, so Z is 1.5 and yaw 45.
        Assert.Equal(0.5, tracker.pathTime, 3);
        Assert.Equal(1.5f, mCamera.transform.position.Z, 3);
        Assert.Equal(45, tracker.pose.yaw, 3);
        // Three more seconds lead well past the last point's time of 2 s, and the pose stays at
        // that point.
        mHost.Step(90);
        Assert.Equal(3, mCamera.transform.position.Z, 3);
        Assert.Equal(10, tracker.pose.pitch, 3);
    }

    [Theory]
    [InlineData("0,0,1.6,0,0\n", 1)]
    [InlineData("0,0,1.6,0,0,0\n1,x,1.6,0,0,0\n", 2)]
    [InlineData("0,0,1.6,0,0,0\n\n2,0,1.6,0,0,0\n1,0,1.6,0,0,0\n", 4)]
    [InlineData("0,0,1.6,0,0,95\n", 1)]
    public void A_malformed_camera_path_is_a_start_up_error_naming_file_and_line(string text, int line)
    {
        var path = Path.Combine(mFolder, "bad.csv");
        File.WriteAllText(path, text);
        // The file is read while configuring, so a bad path fails before any session starts.
        var e = Assert.Throws<InvalidDataException>(() => ArDevice.Current.Configure(new ArSettings { cameraPath = path }));
        Assert.StartsWith(path + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_stand_in_settings_are_refused()
    {
        // An unknown status name, a speed that is not a number and a missing file give the same
        // exception type. Assert.Throws demands exactly that type, so a plain file-not-found error
        // would not pass.
        Assert.Throws<InvalidDataException>(() => ArDevice.Current.Configure(new ArSettings { tracking = "Lost" }));
        Assert.Throws<InvalidDataException>(() => ArDevice.Current.Configure(new ArSettings { moveSpeed = float.NaN }));
        Assert.Throws<InvalidDataException>(() => ArDevice.Current.Configure(new ArSettings { cameraPath = Path.Combine(mFolder, "none.csv") }));
    }

    [Fact]
    public void A_walk_moves_a_frame_share_at_a_time_keeps_heading_and_height_and_pauses_with_tracking()
    {
        var tracker = Running();
        tracker.SetPose(new CameraPose(new Vector3(0, 1.5f, 0), 30, 5));
        // From (0, 0) to (3, -6) in 2 s is 1.5 and -3 per second, so 30 frames lead to X = 1.5 and
        // Z = -3.
        tracker.WalkTo(3, -6, 2);
        mHost.Step(30);
        // Half way after one of the two seconds, with the pose as it was otherwise.
        Assert.True(tracker.walking);
        Assert.Equal(new Vector3(1.5f, 1.5f, -3f), mCamera.transform.position, new Vector3Near(1e-3f));
        Assert.Equal(30, tracker.pose.yaw, 3);
        Assert.Equal(5, tracker.pose.pitch, 3);

        tracker.status = MotionTrackingStatus.NotTracking;
        // Two seconds without tracking are longer than the rest of the walk. It is still under way
        // afterwards, so its time stands still as well as its position.
        mHost.Step(60);
        Assert.True(tracker.walking);
        Assert.Equal(new Vector3(1.5f, 1.5f, -3f), mCamera.transform.position, new Vector3Near(1e-3f));

        tracker.status = MotionTrackingStatus.Tracking;
        mHost.Step(30);
        Assert.False(tracker.walking);
        Assert.Equal(new Vector3(3, 1.5f, -6), mCamera.transform.position, new Vector3Near(1e-3f));
        // Arrived, the keys drive again.
        Hold(KeyCode.UpArrow, 30);
        // One second forward at a heading of 30° moves Z from -6 to about -4.8.
        Assert.NotEqual(-6f, mCamera.transform.position.Z, 2);
    }

    [Fact]
    public void A_walk_overrides_the_camera_path_and_a_new_pose_ends_it_where_it_is()
    {
        var path = Path.Combine(mFolder, "path.csv");
        // The path runs along Z and keeps X at 0, so an X of -2 after half a second can come from
        // the walk alone.
        File.WriteAllText(path, "0,0,1.6,0,0,0\n1,0,1.6,5,0,0\n");
        var tracker = Running(new ArSettings { cameraPath = path });
        tracker.WalkTo(-4, 0, 1);
        mHost.Step(15);
        Assert.Equal(-2f, mCamera.transform.position.X, 3);
        tracker.SetPose(new CameraPose(new Vector3(7, 1.6f, 7), 0, 0));
        // No frame is stepped after SetPose: the walk ends and the camera moves within the call
        // itself.
        Assert.False(tracker.walking);
        Assert.Equal(7f, mCamera.transform.position.X, 3);
    }

    [Theory]
    [InlineData(float.NaN, 0, 1)]
    [InlineData(0, float.PositiveInfinity, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(0, 0, float.NaN)]
    public void A_walk_to_no_point_or_in_negative_time_is_refused(float x, float z, float seconds)
    {
        // The bad value is refused before a walk begins, so walking stays false after the
        // exception.
        var tracker = Running();
        Assert.Throws<ArgumentOutOfRangeException>(() => tracker.WalkTo(x, z, seconds));
        Assert.False(tracker.walking);
    }

    /// <summary>
    /// Counts two points as equal when they are at most the tolerance apart, which absorbs the
    /// rounding that many small frame steps add up.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have the same hash, and nearness allows no finer one
        /// than a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
