namespace Kelvane.LBSMap;

/// <summary>The map provider's web services: base address and keys. Settings only; the secret key is never logged.</summary>
public sealed class MapServiceSettings
{
    /// <summary>Base address of the provider's web API (reverse geocoding), without a trailing slash.</summary>
    public string webApiUrl { get; set; } = "";

    /// <summary>Access key, sent with each request.</summary>
    public string ak { get; set; } = "";

    /// <summary>Secret key, used only to sign requests.</summary>
    public string sk { get; set; } = "";
}
