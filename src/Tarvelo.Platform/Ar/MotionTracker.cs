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
/// freezes the pose. Tests set the pose with <see cref="SetPose"/>.
/// </summary>
public sealed class MotionTracker : Behaviour
{
    public const float MaxPitch = 80f;
    public const float MinEyeHeight = 0.3f;
    public const float MaxEyeHeight = 3f;
    public const KeyCode CycleKey = KeyCode.F5;

    [SerializeField] private Camera? mCamera;

    private CameraPose mPose = new(new Vector3(0, 1.6f, 0), 0, 0);
    private Vector2? mDragFrom;
    private double mPathTime;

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

    /// <summary>Puts the camera at a pose now (a scene's start point, a test); pitch is clamped to ±<see cref="MaxPitch"/>.</summary>
    public void SetPose(CameraPose pose)
    {
        mPose = pose with { pitch = Math.Clamp(pose.pitch, -MaxPitch, MaxPitch) };
        Apply();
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
        if (device.cameraPath is { } path)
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
