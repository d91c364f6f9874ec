using System.Text.RegularExpressions;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ar;

/// <summary>
/// Opens <see cref="mUrl"/> in the browser; an address without a scheme is taken as http, and a path from the
/// root ("/about.html") as a page of the app's own server, whose address content cannot know.
/// </summary>
public sealed partial class JumpWebRaycastClick : RaycastClickBase
{
    public string mUrl = "";
    public float mIntervalTime = 0.5f;

    private float mTime;

    protected override void Awake() => mTime = -mIntervalTime;

    protected override void OnEnter(float distance)
    {
        if (!IntervalPassed(ref mTime, mIntervalTime)) return;
        var server = App.GameManager.HasInstance ? App.GameManager.Instance.mServer : "";
        var url = Normalise(mUrl, server);
        // The opener itself refuses anything but an absolute http or https address.
        if (url.Length > 0) Application.OpenURL(url);
    }

    /// <summary>
    /// Trimmed; a path from the root joined to <paramref name="server"/> (empty without one); "http://" in front
    /// when no scheme is given; empty stays empty.
    /// </summary>
    public static string Normalise(string? url, string? server = null)
    {
        var trimmed = url?.Trim() ?? "";
        if (trimmed.Length == 0) return "";
        if (trimmed.StartsWith('/') && !trimmed.StartsWith("//", StringComparison.Ordinal))
            return Uri.TryCreate(server?.Trim(), UriKind.Absolute, out var root) && root.Scheme is "http" or "https"
                ? new Uri(root, trimmed).AbsoluteUri
                : "";
        return SchemePrefix().IsMatch(trimmed) ? trimmed : "http://" + trimmed;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*://")]
    private static partial Regex SchemePrefix();
}
