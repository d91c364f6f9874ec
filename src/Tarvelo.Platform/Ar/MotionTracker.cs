using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Rendering;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// Motion tracking of the stand-in: it owns the experience camera's pose and moves it each frame while its
/// session runs and tracking is not lost. The pose follows <see cref="ArSettings.cameraPath"/> when one is set,
/// else the user: the arrow keys walk and sidestep, a right-button drag looks around (pitch within
/// ±<see cref="MaxPitch"/>°), PageUp/PageDown change the eye height (<see cref="MinEyeHeight"/>–<see cref="MaxEyeHeight"/> m);
/// nothing moves while a text field has focus. F5 cycles the tracking status; <see cref="MotionTrackingStatus.NotTracking"/>
/// freezes the pose. It marks its object as <see cref="ITrackedPose"/>: in the experience scenes the camera carries
/// it, so no other camera script moves the tracked camera. Tests set the pose with <see cref="SetPose"/> and walk it with <see cref="WalkTo"/>.
/// </summary>
public sealed class MotionTracker : Behaviour, ITrackedPose
{
    public const float MaxPitch = 80f;
    public const float MinEyeHeight = 0.3f;
    public const float MaxEyeHeight = 3f;
    public const KeyCode CycleKey = KeyCode.F5;

    [SerializeField] private Camera? mCamera;

    private CameraPose mPose = new(new Vector3(0, 1.6f, 0), 0, 0);
    private Vector2? mDragFrom;
    private double mPathTime;
    private Walk? mWalk;

    // A scripted walk in a straight line at eye height, heading kept: from, to, its length and the time walked.
    private sealed class Walk(Vector3 from, Vector3 to, float seconds)
    {
        public readonly Vector3 from = from;
        public readonly Vector3 to = to;
        public readonly float seconds = seconds;
        public float walked;
    }

    /// <summary>The camera moved; null takes the main camera.</summary>
    public Camera? targetCamera
    {
        get => mCamera is { isDestroyed: false } c ? c : Camera.main;
        set => mCamera = value;
    }

    public MotionTrackingStatus status { get; set; } = MotionTrackingStatus.Tracking;

    /// <summary>The tracked pose (what the camera shows).</summary>
    public CameraPose pose => mPose;

    /// <summary>Seconds along the camera path so far (it advances only while tracked and running).</summary>
    public double pathTime => mPathTime;

    /// <summary>
    /// Puts the camera at a pose now (a scene's start point, a test); pitch is clamped to ±<see cref="MaxPitch"/>.
    /// A walk under way ends where it is.
    /// </summary>
    public void SetPose(CameraPose pose)
    {
        mWalk = null;
        mPose = pose with { pitch = Math.Clamp(pose.pitch, -MaxPitch, MaxPitch) };
        Apply();
    }

    /// <summary>True while a walk started by <see cref="WalkTo"/> has not arrived.</summary>
    public bool walking => mWalk is not null;

    /// <summary>
    /// Walks the camera in a straight line to (<paramref name="x"/>, <paramref name="z"/>) at its eye height over
    /// <paramref name="seconds"/>, one frame's share at a time, so the body meets what lies on the way. The heading
    /// stays as it is. Like any other movement the walk advances only while the session runs and tracking is not
    /// lost; it overrides the keys and the camera path until it arrives. Zero seconds arrives in the next frame.
    /// </summary>
    public void WalkTo(float x, float z, float seconds)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z)) throw new ArgumentOutOfRangeException(nameof(x), "the walk's end is not a finite point");
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a walk takes zero or more seconds");
        mWalk = new Walk(mPose.position, new Vector3(x, mPose.position.Y, z), seconds);
    }

    protected override void Awake() => status = Enum.Parse<MotionTrackingStatus>(ArDevice.Current.settings.tracking);

    protected override void Update()
    {
        if (Input.GetKeyDown(CycleKey)) status = status switch
        {
            MotionTrackingStatus.Tracking => MotionTrackingStatus.Limited,
            MotionTrackingStatus.Limited => MotionTrackingStatus.NotTracking,
            _ => MotionTrackingStatus.Tracking,
        };
        var session = GetComponentInParent<ARSession>(includeInactive: true);
        var moving = (session is null || session.state == ARSessionState.Running) && status != MotionTrackingStatus.NotTracking;
        if (!moving)
        {
            mDragFrom = null;
            Apply();
            return;
        }
        var device = ArDevice.Current;
        if (mWalk is { } walk)
        {
            mDragFrom = null;
            walk.walked += Time.unscaledDeltaTime;
            // Frame times add up in floats: a tenth of a millisecond short of the end counts as there.
            var t = walk.seconds - walk.walked <= 1e-4f ? 1f : Math.Clamp(walk.walked / walk.seconds, 0f, 1f);
            mPose = mPose with { position = Vector3.Lerp(walk.from, walk.to, t) };
            if (t >= 1f) mWalk = null;
        }
        else if (device.cameraPath is { } path)
        {
            mPathTime += Time.unscaledDeltaTime;
            mPose = path.At(mPathTime);
        }
        else if (!TextFieldFocused())
        {
            mPose = Drive(mPose, device.settings, Time.unscaledDeltaTime);
        }
        else
        {
            mDragFrom = null;
        }
        Apply();
    }

    private CameraPose Drive(CameraPose p, ArSettings s, float dt)
    {
        var yaw = p.yaw;
        var pitch = p.pitch;
        if (Input.GetMouseButton(1))
        {
            var at = Input.mousePosition;
            if (mDragFrom is { } from)
            {
                // Screen y grows upwards; dragging up looks up, which is a negative pitch.
                yaw += (at.X - from.X) * s.lookDegreesPerPixel;
                pitch = Math.Clamp(pitch - (at.Y - from.Y) * s.lookDegreesPerPixel, -MaxPitch, MaxPitch);
            }
            mDragFrom = at;
        }
        else
        {
            mDragFrom = null;
        }
        yaw = (yaw % 360 + 360) % 360;
        var rad = yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var walk = Vector3.Zero;
        if (Input.GetKey(KeyCode.UpArrow)) walk += forward;
        if (Input.GetKey(KeyCode.DownArrow)) walk -= forward;
        if (Input.GetKey(KeyCode.RightArrow)) walk += right;
        if (Input.GetKey(KeyCode.LeftArrow)) walk -= right;
        if (walk != Vector3.Zero) walk = Vector3.Normalize(walk) * s.moveSpeed * dt;
        var position = p.position + walk;
        var climb = (Input.GetKey(KeyCode.PageUp) ? 1 : 0) - (Input.GetKey(KeyCode.PageDown) ? 1 : 0);
        if (climb != 0) position.Y = Math.Clamp(position.Y + climb * s.climbSpeed * dt, MinEyeHeight, MaxEyeHeight);
        return new CameraPose(position, yaw, pitch);
    }

    private static bool TextFieldFocused() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    private void Apply()
    {
        if (targetCamera is { } cam) cam.transform.SetPositionAndRotation(mPose.position, mPose.rotation);
    }
}
