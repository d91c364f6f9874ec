/*
 * Checks a signed query and answers it with a JSON address. HandleAsync filters path and method,
 * hands the raw query to Answer and sends the returned text as UTF-8. Answer splits off the
 * signature, checks the access key, then the signature, then the location, and builds the reply
 * through Address or Refuse. The signed text must reach the signature check undecoded, since the
 * signature covers it as received.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Geocoding;

/// <summary>
/// The reverse-geocoding endpoint "/reverse_geocoding/v3/": checks the access key and the SN signature over the
/// query exactly as it arrived (up to "&amp;sn="), then answers the address of the nearest gazetteer place.
/// Every refusal is an HTTP 200 reply with a non-zero status, as the provider does.
/// </summary>
public sealed class ReverseGeocoder
{
    public const string Prefix = "/reverse_geocoding/v3/";

    /// <summary>
    /// These codes go in the "status" field of the JSON reply, so 200 here means an unknown key,
    /// not HTTP success.
    /// </summary>
    public const int StatusOk = 0;
    public const int StatusBadParameter = 2;
    public const int StatusNoAk = 101;
    public const int StatusUnknownAk = 200;
    public const int StatusSnMismatch = 211;

    private const string SnMarker = "&sn=";

    private readonly GeocoderSettings mKeys;
    public ReverseGeocoder(GeocoderSettings keys) => mKeys = keys;

    /// <summary>The access key clients must send.</summary>
    public string AccessKey => mKeys.ak;

    /// <summary>The secret key, for the client's settings file.</summary>
    public string SecretKey => mKeys.sk;

    public async Task HandleAsync(HttpContext ctx)
    {
        // The path must match exactly, case and final slash included; this 404 has no body, unlike
        // the refusals from Answer.
        if (ctx.Request.Path.Value != Prefix || !HttpMethods.IsGet(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var reply = System.Text.Encoding.UTF8.GetBytes(Answer(ctx.Request.QueryString.Value ?? ""));
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Counted in bytes, not characters: the Chinese characters used here take three bytes each
        // in UTF-8.
        ctx.Response.ContentLength = reply.Length;
        await ctx.Response.Body.WriteAsync(reply, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The reply text for a raw query ("?..." as received, still percent-encoded).</summary>
    public string Answer(string rawQuery)
    {
        var query = rawQuery.StartsWith('?') ? rawQuery[1..] : rawQuery;
        var cut = query.IndexOf(SnMarker, StringComparison.Ordinal);
        // With "ak=K&location=39.9,116.4&sn=H" the signed part is "ak=K&location=39.9,116.4".
        // Fields are read from it alone, so a parameter after the signature has no effect.
        var signed = cut < 0 ? query : query[..cut];
        var fields = Parse(signed);
        if (!fields.TryGetValue("ak", out var ak) || ak.Length == 0) return Refuse(StatusNoAk, "AK参数不存在");
        if (!SnSignature.SameKey(mKeys.ak, ak)) return Refuse(StatusUnknownAk, "APP不存在，AK有误请检查再重试");
        if (cut < 0) return Refuse(StatusSnMismatch, "APP SN校验失败");
        var sn = query[(cut + SnMarker.Length)..];
        var end = sn.IndexOf('&', StringComparison.Ordinal);
        if (end >= 0) sn = sn[..end];
        // Another length is refused before a signature is computed. The location is read only
        // after this passes, so a query with both a wrong signature and a bad location gets 211.
        if (sn.Length != 32 || !SnSignature.Matches(SnSignature.Compute(Prefix, signed, mKeys.sk), sn))
            return Refuse(StatusSnMismatch, "APP SN校验失败");
        if (!fields.TryGetValue("location", out var location) || !TryLatLng(location, out var lat, out var lng))
            return Refuse(StatusBadParameter, "请求参数非法");
        var town = fields.TryGetValue("extensions_town", out var t) && t == "true";
        return Address(lat, lng, town);
    }

    /// <summary>
    /// A point with no place near it still gets status 0, with empty address parts and cityCode 0.
    /// The reply repeats the requested coordinates, not those of the place found.
    /// </summary>
    private static string Address(double lat, double lng, bool withTown)
    {
        var place = Gazetteer.Nearest(lat, lng);
        var component = new Dictionary<string, object>
        {
            ["country"] = "中国",
            ["country_code"] = 0,
            ["country_code_iso"] = "CHN",
            ["country_code_iso2"] = "CN",
            ["province"] = place is null ? "" : Gazetteer.Province,
            ["city"] = place is null ? "" : Gazetteer.City,
            ["city_level"] = 2,
            ["district"] = place?.district ?? "",
            ["town"] = withTown ? place?.town ?? "" : "",
            ["town_code"] = withTown ? place?.townCode ?? "" : "",
            ["distance"] = "",
            ["direction"] = "",
            ["adcode"] = place?.adcode ?? "",
            ["street"] = place?.street ?? "",
            ["street_number"] = place?.streetNumber ?? "",
        };
        // Province has the same text as City, so adding it would repeat the name; the first table
        // entry gives "北京市东城区正义路2号".
        var formatted = place is null ? "" : Gazetteer.City + place.district + place.street + place.streetNumber;
        var reply = new Dictionary<string, object>
        {
            ["status"] = StatusOk,
            ["result"] = new Dictionary<string, object>
            {
                ["location"] = new Dictionary<string, double> { ["lng"] = lng, ["lat"] = lat },
                ["formatted_address"] = formatted,
                ["business"] = "",
                ["addressComponent"] = component,
                ["pois"] = Array.Empty<string>(),
                ["roads"] = Array.Empty<string>(),
                ["poiRegions"] = Array.Empty<string>(),
                ["sematic_description"] = "",
                ["cityCode"] = place is null ? 0 : 131,
            },
        };
        return JsonSerializer.Serialize(reply, sJson);
    }

    /// <summary>
    /// The relaxed encoder writes Chinese text as it is, where the default would emit escapes. One
    /// shared instance lets the serializer reuse its cached type data.
    /// </summary>
    private static readonly JsonSerializerOptions sJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Refuse(int status, string message) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["status"] = status, ["message"] = message }, sJson);

    /// <summary>Form-decoded pairs; the first of a repeated key counts.</summary>
    private static Dictionary<string, string> Parse(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            result.TryAdd(key, value);
        }
        return result;
    }

    private static string Decode(string text)
    {
        try
        {
            // Plus signs are replaced first: "a+b%2Bc" becomes "a b+c", while the reverse order
            // would also turn the escaped plus into a space.
            return Uri.UnescapeDataString(text.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return "";
        }
    }

    private static bool TryLatLng(string text, out double lat, out double lng)
    {
        lat = lng = 0;
        var parts = text.Split(',');
        // Latitude comes first: "39.9,116.4" passes, but "116.4,39.9" fails because 116.4 is over
        // 90. NaN fails the range test too, which matters because the serializer would throw on it
        // in Address.
        return parts.Length == 2
               && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out lat)
               && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out lng)
               && lat is >= -90 and <= 90 && lng is >= -180 and <= 180;
    }
}
