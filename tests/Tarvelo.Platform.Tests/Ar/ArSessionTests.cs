/*
 * Follows an ARSession through its states on a headless host, where frames pass only when a test
 * calls Step. Session sets the device settings and the camera permission, then builds the main
 * camera, the session and its child objects. Tests read session.state after chosen frames and
 * compare mChanges, which collects the transitions raised by StateChanged. The later tests put a
 * glasses camera under the session and count its frames, and the last one covers the quit request.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Platform.Ar;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Tests.Ar;

public sealed class ArSessionTests : IDisposable
{
    /// <summary>
    /// Each test object owns a host of its own, which Dispose shuts down. Log echo to the console
    /// is switched off.
    /// </summary>
    private readonly HeadlessHost mHost = new(new EngineOptions { EchoLogToConsole = false });
    /// <summary>
    /// Holds transitions only, in order. The starting state None and frames without a change leave
    /// no entry.
    /// </summary>
    private readonly List<ARSessionState> mChanges = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Without settings the defaults apply. With granted set to false the permission is left as it
    /// is, and the test sets the state itself. No frame runs here, so a test can still change the
    /// scene before the session starts.
    /// </summary>
    private ARSession Session(ArSettings? settings = null, bool granted = true)
    {
        ArDevice.Current.Configure(settings ?? new ArSettings());
        if (granted) PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        var go = new GameObject("ARSession");
        var session = go.AddComponent<ARSession>();
        // Subscribed before the first frame, or the change to Assembling would be missed.
        session.StateChanged += mChanges.Add;
        var source = new GameObject("CameraDevice");
        source.transform.SetParent(go.transform);
        source.AddComponent<CameraDeviceFrameSource>();
        var tracker = new GameObject("MotionTracking");
        tracker.transform.SetParent(go.transform);
        tracker.AddComponent<MotionTracker>();
        return session;
    }

    [Fact]
    public void A_started_session_assembles_gets_ready_and_runs_one_state_a_frame()
    {
        var session = Session();
        var seen = new List<ARSessionState>();
        for (var i = 0; i < 5; i++)
        {
            mHost.Step();
            seen.Add(session.state);
        }
        // Three frames lead to Running, one state each; the two extra frames show that it stays
        // there. The list of changes below therefore has three entries for five frames.
        Assert.Equal([ARSessionState.Assembling, ARSessionState.Ready, ARSessionState.Running, ARSessionState.Running, ARSessionState.Running], seen);
        Assert.Equal([ARSessionState.Assembling, ARSessionState.Ready, ARSessionState.Running], mChanges);
        Assert.Equal("CameraDevice", session.activeFrameSource!.kindName);
    }

    [Fact]
    public void A_failing_session_breaks_while_assembling()
    {
        var session = Session(new ArSettings { sessionFails = true });
        mHost.Step(5);
        Assert.Equal(ARSessionState.Broken, session.state);
        // The failure comes straight after Assembling, so Ready is never reported.
        Assert.Equal([ARSessionState.Assembling, ARSessionState.Broken], mChanges);
    }

    [Fact]
    public void Without_the_camera_permission_the_session_waits_and_goes_on_once_it_is_granted()
    {
        var session = Session(granted: false);
        PermissionService.Current.SetState("CAMERA", PermissionState.Denied);
        mHost.Step(10);
        // Ten frames would be plenty to reach Running. The session stays at None and raises no
        // event while the permission is denied.
        Assert.Equal(ARSessionState.None, session.state);
        Assert.Empty(mChanges);

        PermissionService.Current.SetState("CAMERA", PermissionState.Granted);
        // The three frames of a normal start are enough after the grant, so the waiting has cost
        // no extra step.
        mHost.Step(3);
        Assert.Equal(ARSessionState.Running, session.state);
    }

    [Fact]
    public void Pause_and_resume_apply_only_to_a_running_session()
    {
        var session = Session();
        // Comes before the session runs and has no effect: the next frame still brings Assembling,
        // and two more bring Running.
        session.Pause();
        mHost.Step();
        Assert.Equal(ARSessionState.Assembling, session.state);
        mHost.Step(2);
        session.Pause();
        // No Step in between: Pause and Resume change the state within the call itself.
        Assert.Equal(ARSessionState.Paused, session.state);
        mHost.Step(3);
        Assert.Equal(ARSessionState.Paused, session.state);
        session.Resume();
        Assert.Equal(ARSessionState.Running, session.state);
        Assert.Equal([ARSessionState.Assembling, ARSessionState.Ready, ARSessionState.Running, ARSessionState.Paused, ARSessionState.Running], mChanges);
    }

    [Fact]
    public void An_inactive_frame_source_is_passed_over_and_the_glasses_camera_counts_frames_until_blocked()
    {
        var session = Session();
        // Switched off before the first frame, so the session has to choose the glasses camera
        // when it assembles.
        session.GetComponentInChildren<CameraDeviceFrameSource>()!.gameObject.SetActive(false);
        var glassesObject = new GameObject("Glasses");
        glassesObject.transform.SetParent(session.transform);
        var glasses = glassesObject.AddComponent<GlassesCameraFrameSource>();
        mHost.Step(3);
        Assert.Same(glasses, session.activeFrameSource);
        Assert.Equal("GlassesCamera", glasses.kindName);
        var before = glasses.receivedFrameCount;
        mHost.Step(10);
        // Exactly one frame is counted for each step while nothing blocks the camera.
        Assert.Equal(before + 10, glasses.receivedFrameCount);

        mHost.Input.PressKey(GlassesCameraFrameSource.BlockKey);
        // The key press needs frames to take effect, so the reference count is read after these
        // ten and not at the press.
        mHost.Step(10);
        var blockedAt = glasses.receivedFrameCount;
        mHost.Step(10);
        Assert.Equal(blockedAt, glasses.receivedFrameCount);
        mHost.Input.PressKey(GlassesCameraFrameSource.BlockKey);
        mHost.Step(10);
        // The second press lifts the block. Just an increase is required, because the frame in
        // which the key takes effect is not fixed here.
        Assert.True(glasses.receivedFrameCount > blockedAt);
    }

    [Fact]
    public void A_glasses_camera_blocked_by_the_settings_counts_nothing()
    {
        var session = Session(new ArSettings { glassesCameraBlocked = true });
        var glasses = new GameObject("Glasses");
        glasses.transform.SetParent(session.transform);
        var source = glasses.AddComponent<GlassesCameraFrameSource>();
        mHost.Step(20);
        // The block comes from the settings alone, with no key press, and holds from the first
        // frame on.
        Assert.Equal(0, source.receivedFrameCount);
    }

    [Fact]
    public void Quitting_from_the_glasses_ends_the_run_after_the_frame()
    {
        Assert.False(mHost.Application.isQuitRequested);
        Tarvelo.Platform.Glasses.GlassesSdk.Quit();
        // The request is visible at once, without a Step, so the static call reaches the running
        // host directly.
        Assert.True(mHost.Application.isQuitRequested);
    }
}
