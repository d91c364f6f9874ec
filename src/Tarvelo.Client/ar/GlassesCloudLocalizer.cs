using System.Collections;
using System.Globalization;
using System.Text;
using Tarvelo.Engine.Routines;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>
/// The glasses' cloud localizer (MR scene). Besides the shared status it watches the glasses' camera: each frame
/// starts a check that looks again one second later, and <see cref="mInputBlocked"/> tells whether no new
/// camera frame came in that second.
/// </summary>
public sealed class GlassesCloudLocalizer : CloudLocalizerBase
{
    public const string BlockedWarning = "!! WARNING: RGB Camera input has been blocked for 1+ seconds, please check your device !!";

    public bool mInputBlocked;

    private readonly WaitForSeconds mCheckWait = new(1f);

    protected override string TrackingLabel => "Tracking Status (Async): ";

    public override void Init() => InitSessionAndFilter();

    protected override void AppendDeviceChecks(StringBuilder status)
    {
        if (mSessionState <= ARSessionState.Ready) return;
        if (mARSession?.activeFrameSource is not GlassesCameraFrameSource camera) return;
        var received = camera.receivedFrameCount;
        status.Append("\n\nGlasses Camera Frames: ")
            .Append((received / 100 * 100).ToString(CultureInfo.InvariantCulture)).Append('+');
        StartCoroutine(CheckInput(camera, received));
        if (mInputBlocked) status.Append('\n').Append(BlockedWarning);
    }

    private IEnumerator CheckInput(GlassesCameraFrameSource camera, int received)
    {
        yield return mCheckWait;
        if (camera) mInputBlocked = camera.receivedFrameCount == received;
    }
}
