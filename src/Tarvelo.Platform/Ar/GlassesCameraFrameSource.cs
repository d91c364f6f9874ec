using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// The glasses' RGB camera: counts one received frame per frame while its session runs, unless the camera is
/// blocked (<see cref="ArSettings.glassesCameraBlocked"/> at start, F6 toggles).
/// </summary>
public sealed class GlassesCameraFrameSource : FrameSource
{
    public const KeyCode BlockKey = KeyCode.F6;

    /// <summary>Camera frames received since the source started.</summary>
    public int receivedFrameCount { get; private set; }

    /// <summary>Whether the camera delivers no frames now.</summary>
    public bool blocked { get; set; }

    protected override void Awake() => blocked = ArDevice.Current.settings.glassesCameraBlocked;

    protected override void Update()
    {
        if (Input.GetKeyDown(BlockKey)) blocked = !blocked;
        if (!blocked && session?.state == ARSessionState.Running) receivedFrameCount++;
    }
}
