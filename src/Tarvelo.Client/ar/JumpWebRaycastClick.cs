using System.Text.RegularExpressions;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>Opens <see cref="mUrl"/> in the browser; an address without a scheme is taken as http.</summary>
public sealed partial class JumpWebRaycastClick : RaycastClickBase
{
    public string mUrl = "";
    public float mIntervalTime = 0.5f;

    private float mTime;

    protected override void Awake() => mTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        var url = Normalise(mUrl);
        // The opener itself refuses anything but an absolute http or https address.
        if (url.Length > 0) Application.OpenURL(url);
    }

    /// <summary>Trimmed; "http://" in front when no scheme is given; empty stays empty.</summary>
    public static string Normalise(string? url)
    {
        var trimmed = url?.Trim() ?? "";
        if (trimmed.Length == 0) return "";
        return SchemePrefix().IsMatch(trimmed) ? trimmed : "http://" + trimmed;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*://")]
    private static partial Regex SchemePrefix();
}
