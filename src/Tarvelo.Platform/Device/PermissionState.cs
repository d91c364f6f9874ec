namespace Tarvelo.Platform.Device;

/// <summary>Where a permission stands on the stand-in device.</summary>
public enum PermissionState
{
    /// <summary>Never decided: a request shows the prompt (or, without one, is denied).</summary>
    Ask,
    Granted,
    /// <summary>Refused this time; the next request asks again.</summary>
    Denied,
    /// <summary>Refused with "don't ask again": later requests are refused without asking.</summary>
    DeniedForGood,
}
