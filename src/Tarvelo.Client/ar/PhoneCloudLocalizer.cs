using Tarvelo.Engine.Core;
using Tarvelo.Platform.Ar;

namespace Tarvelo.Client.Ar;

/// <summary>The phone's cloud localizer (AR scene).</summary>
public sealed class PhoneCloudLocalizer : CloudLocalizerBase
{
    public override void Init()
    {
        // The generic camera source serves only where no platform AR source exists (the desktop).
        var phone = IsPhone(Application.platform);
        if (mARSession is { } session)
        {
            foreach (var source in session.frameSources)
            {
                if (source is CameraDeviceFrameSource) source.gameObject.SetActive(!phone);
            }
        }
        InitSessionAndFilter();
    }

    /// <summary>Whether a platform name is a phone's, which brings its own AR frame source.</summary>
    public static bool IsPhone(string platform) =>
        platform.Contains("Android", StringComparison.OrdinalIgnoreCase) || platform.Contains("IPhone", StringComparison.OrdinalIgnoreCase);
}
