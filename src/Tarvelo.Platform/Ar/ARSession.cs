using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// The AR session of an experience scene. Its children carry the frame sources, the <see cref="MotionTracker"/>
/// and the <see cref="CloudLocalizationFilter"/>. Once started (at scene start unless <see cref="autoStart"/> is
/// off) it moves one state per frame: <see cref="ARSessionState.None"/> → <see cref="ARSessionState.Assembling"/>
/// → <see cref="ARSessionState.Ready"/> (or <see cref="ARSessionState.Broken"/> when <see cref="ArSettings.sessionFails"/>)
/// → <see cref="ARSessionState.Running"/>. Without the camera permission granted it stays at None (and goes on
/// once the permission is granted). <see cref="StateChanged"/> tells each change as it happens.
/// </summary>
public sealed class ARSession : Behaviour
{
    /// <summary>The permission the session needs to assemble.</summary>
    public const string CameraPermission = "android.permission.CAMERA";

    [SerializeField] private bool mAutoStart = true;

    private bool mStartRequested;

    /// <summary>Starts the session at scene start; off, <see cref="StartSession"/> does.</summary>
    public bool autoStart { get => mAutoStart; set => mAutoStart = value; }

    public ARSessionState state { get; private set; } = ARSessionState.None;

    /// <summary>Raised with the new state on every change, on the main thread.</summary>
    public event Action<ARSessionState>? StateChanged;

    /// <summary>
    /// Whether the component picker plays recorded input instead of the camera. The stand-in has no recordings, so
    /// setting it changes nothing; it is kept for the app to switch off.
    /// </summary>
    public bool usesFramePlayer { get; set; }

    /// <summary>Every frame source under the session, active or not.</summary>
    public FrameSource[] frameSources => GetComponentsInChildren<FrameSource>(includeInactive: true);

    /// <summary>The first frame source under the session that is active and enabled; null when none is.</summary>
    public FrameSource? activeFrameSource => Array.Find(frameSources, f => f.isActiveAndEnabled);

    public MotionTracker? motionTracker => GetComponentInChildren<MotionTracker>(includeInactive: true);

    public CloudLocalizationFilter? localizationFilter => GetComponentInChildren<CloudLocalizationFilter>(includeInactive: true);

    /// <summary>The session of the current scene, if any.</summary>
    public static ARSession? current => FindObjectOfType<ARSession>();

    /// <summary>Asks the session to start; it assembles from the next frame on.</summary>
    public void StartSession() => mStartRequested = true;

    /// <summary>A running session pauses: no frames, no tracking, no localization requests.</summary>
    public void Pause()
    {
        if (state == ARSessionState.Running) Set(ARSessionState.Paused);
    }

    /// <summary>A paused session runs again.</summary>
    public void Resume()
    {
        if (state == ARSessionState.Paused) Set(ARSessionState.Running);
    }

    protected override void Start()
    {
        if (mAutoStart) mStartRequested = true;
    }

    protected override void Update()
    {
        switch (state)
        {
            case ARSessionState.None when mStartRequested && PermissionService.Current.HasUserAuthorizedPermission(CameraPermission):
                Set(ARSessionState.Assembling);
                break;
            case ARSessionState.Assembling:
                Set(ArDevice.Current.settings.sessionFails ? ARSessionState.Broken : ARSessionState.Ready);
                break;
            case ARSessionState.Ready:
                Set(ARSessionState.Running);
                break;
        }
    }

    private void Set(ARSessionState next)
    {
        state = next;
        StateChanged?.Invoke(next);
    }
}
