using System.Globalization;
using System.Text.Json;

namespace Tarvelo.Client.App;

/// <summary>
/// What a settings file must hold beyond being JSON of the right shape: numbers that can be written back (an
/// overflowing literal such as 1e999 reads as infinity, which JSON cannot hold), web addresses the app may use,
/// and a location on the globe. Problems name the setting, never its value: the file holds keys.
/// </summary>
internal static class ClientSettingsCheck
{
    /// <summary>The first number in the text that is not finite, as a dotted path ("location.latitude"); null when none.</summary>
    public static string? NonFiniteNumber(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        return Find(doc.RootElement, "");
    }

    private static string? Find(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetDouble(out var d) && double.IsFinite(d) ? null : (path.Length == 0 ? "the value" : path);
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    if (Find(p.Value, path.Length == 0 ? p.Name : path + "." + p.Name) is { } found) return found;
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    if (Find(item, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]") is { } found) return found;
                return null;
            default:
                return null;
        }
    }

    /// <summary>Why the settings cannot be used, or null when they can.</summary>
    public static string? Problem(ClientSettings s)
    {
        if (!IsWebAddressOrEmpty(s.server)) return "server must be an absolute http:// or https:// address";
        if (!IsWebAddressOrEmpty(s.packagesUrl)) return "packagesUrl must be an absolute http:// or https:// address";
        if (!IsWebAddressOrEmpty(s.mapService.webApiUrl)) return "mapService.webApiUrl must be an absolute http:// or https:// address";
        if (!IsWebAddressOrEmpty(s.account.userAgreementUrl)) return "account.userAgreementUrl must be an absolute http:// or https:// address";
        if (!IsWebAddressOrEmpty(s.account.privacyPolicyUrl)) return "account.privacyPolicyUrl must be an absolute http:// or https:// address";
        if (!IsWebAddressOrEmpty(s.account.homePageUrl)) return "account.homePageUrl must be an absolute http:// or https:// address";
        // The range checks also refuse NaN, which compares false with everything.
        if (!(s.location.latitude is >= -90 and <= 90)) return "location.latitude must be between -90 and 90 degrees";
        if (!(s.location.longitude is >= -180 and <= 180)) return "location.longitude must be between -180 and 180 degrees";
        // A finite text can still overflow a single-precision field (1e39).
        if (s.device.safeArea is { } area && !(float.IsFinite(area.x) && float.IsFinite(area.y) && float.IsFinite(area.width) && float.IsFinite(area.height)))
            return "device.safeArea must hold finite numbers";
        try
        {
            // Whatever else reads in must also write out: the app rewrites this file.
            _ = s.ToJson();
        }
        catch (ArgumentException)
        {
            return "a number is too large";
        }
        return null;
    }

    private static bool IsWebAddressOrEmpty(string? text) =>
        string.IsNullOrEmpty(text) ||
        (Uri.TryCreate(text, UriKind.Absolute, out var url) &&
         (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) && url.Host.Length > 0);
}
