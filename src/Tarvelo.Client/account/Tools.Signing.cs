using System.Text;

namespace Tarvelo.Client.Account;

// The map provider's request signature (SN): an MD5 over the form-encoded path, query and secret key.
public static partial class Tools
{
    /// <summary>
    /// Form-value encoding of the UTF-8 bytes: letters, digits and - _ . ! * ( ) stay, a space becomes "+",
    /// every other byte "%XX" in upper-case hex.
    /// </summary>
    public static string UrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '!' or '*' or '(' or ')')
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }

    private const string Hex = "0123456789ABCDEF";

    /// <summary>Encoded "key=value" pairs in insertion order joined with "&amp;"; empty for no entries.</summary>
    public static string HttpBuildQuery(IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return string.Join("&", map.Select(kv => UrlEncode(kv.Key) + "=" + UrlEncode(kv.Value)));
    }

    /// <summary>The SN of a request; <paramref name="ak"/> is already part of the query and takes no part here.</summary>
    public static string CaculateAKSN(string ak, string sk, string path, string queryString) =>
        MD5Encrypt32Small(UrlEncode(path + "?" + queryString + sk));

    public static string CaculateAKSN(string ak, string sk, string path, IEnumerable<KeyValuePair<string, string>> map) =>
        CaculateAKSN(ak, sk, path, HttpBuildQuery(map));
}
