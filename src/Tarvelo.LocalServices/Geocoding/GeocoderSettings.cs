using System.Security.Cryptography;

namespace Tarvelo.LocalServices.Geocoding;

/// <summary>The keys the reverse geocoder accepts. Empty keys are generated when the host starts.</summary>
public sealed class GeocoderSettings
{
    /// <summary>Access key clients send as "ak".</summary>
    public string ak { get; set; } = "";

    /// <summary>Secret key of the SN signature; never logged or echoed.</summary>
    public string sk { get; set; } = "";

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A copy with any empty key replaced by 32 random letters and digits.</summary>
    public GeocoderSettings WithGeneratedKeys() => new()
    {
        ak = string.IsNullOrEmpty(ak) ? NewKey() : ak,
        sk = string.IsNullOrEmpty(sk) ? NewKey() : sk,
    };

    public static string NewKey() => RandomNumberGenerator.GetString(Alphabet, 32);
}
