namespace Tarvelo.Platform.Ar;

/// <summary>Where a localization filter sends its requests and how it signs them. Key and secret are never logged or shown.</summary>
public sealed class CloudServiceSettings
{
    /// <summary>The service's base address (requests go to "{serverAddress}/localize").</summary>
    public string serverAddress { get; set; } = "";

    public string apiKey { get; set; } = "";

    public string secretKey { get; set; } = "";

    public string appId { get; set; } = "";

    public CloudServiceSettings Copy() => new() { serverAddress = serverAddress, apiKey = apiKey, secretKey = secretKey, appId = appId };

    /// <summary>
    /// Why the address may not be used, or null: it must be https, or http to a loopback host, with no user
    /// name, query or fragment (a key must never travel in clear to another machine).
    /// </summary>
    public static string? AddressProblem(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "the positioning service address is not an absolute URL";
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            return "the positioning service address must be https (or http to this machine)";
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return "the positioning service address must have no user name, query or fragment";
        return null;
    }
}
