using System.Security.Cryptography;
using System.Text;

namespace Tarvelo.LocalServices.Geocoding;

/// <summary>
/// The map provider's request signature: MD5 (lower-case hex) of the form-encoded text path + "?" + query + secret
/// key. Our own copy: the services share no code with the client, so a fault on either side shows.
/// </summary>
public static class SnSignature
{
    private const string Hex = "0123456789ABCDEF";

    public static string Compute(string path, string rawQuery, string sk) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(FormEncode(path + "?" + rawQuery + sk))));

    /// <summary>Letters, digits and - _ . ! * ( ) stay; space is "+"; other UTF-8 bytes "%XX".</summary>
    public static string FormEncode(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'!' or (byte)'*' or (byte)'(' or (byte)')')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }

    /// <summary>Exact comparison in constant time (for keys).</summary>
    public static bool SameKey(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    /// <summary>Compares hex digests in constant time, ignoring case.</summary>
    public static bool Matches(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected.ToLowerInvariant()), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));
}
