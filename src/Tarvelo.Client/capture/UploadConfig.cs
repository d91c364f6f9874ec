using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Capture;

/// <summary>
/// The upload settings of this run, handed over at start-up by <see cref="ClientStartup.Apply"/>, and their
/// check: <see cref="Problem"/> names the first unusable setting, never its value (one of them is a password).
/// </summary>
public static class UploadConfig
{
    private static readonly RunLocal<Holder> sRun = new(() => new Holder(), nameof(UploadConfig));

    public static ClientSettings.UploadSettings Current => sRun.Value.settings;

    public static void Configure(ClientSettings.UploadSettings? settings) => sRun.Value.settings = settings ?? new();

    /// <summary>What is wrong with the settings, naming the setting; null when they can be used.</summary>
    public static string? Problem(ClientSettings.UploadSettings s)
    {
        if (string.IsNullOrWhiteSpace(s.ftpHost)) return "upload.ftpHost is not set";
        if (ParseHost(s.ftpHost) is null) return "upload.ftpHost is not a host[:port]";
        if (string.IsNullOrEmpty(s.ftpUser)) return "upload.ftpUser is not set";
        if (string.IsNullOrEmpty(s.ftpPassword)) return "upload.ftpPassword is not set";
        if (string.IsNullOrWhiteSpace(s.photoBaseUrl)) return "upload.photoBaseUrl is not set";
        if (!Uri.TryCreate(s.photoBaseUrl, UriKind.Absolute, out var site) || site.Scheme is not ("http" or "https")
            || !site.AbsolutePath.EndsWith('/') || site.Query.Length > 0 || site.Fragment.Length > 0)
            return "upload.photoBaseUrl is not an http(s) address ending in /";
        if (s.ftpEncryption is not ("auto" or "none" or "explicit")) return "upload.ftpEncryption is not auto, none or explicit";
        return null;
    }

    /// <summary>Host and port of "host[:port]" (21 when none is given); null when it is not one.</summary>
    public static (string host, int port)? ParseHost(string text)
    {
        if (text.Contains("://", StringComparison.Ordinal) || text.Contains('/') || text.Contains('@')) return null;
        if (!Uri.TryCreate("ftp://" + text, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return null;
        if (uri.Port is < 1 or > 65535) return null;
        // "host:" or a port with a sign reads as the default port; both are typing errors.
        var colon = text.LastIndexOf(':');
        if (colon >= 0 && !text.EndsWith(']') && !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        return (uri.IdnHost, uri.Port);
    }

    private sealed class Holder
    {
        public ClientSettings.UploadSettings settings = new();
    }
}
