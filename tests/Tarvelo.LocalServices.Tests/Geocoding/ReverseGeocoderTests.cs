/*
 * Tests the reverse geocoding endpoint on a host started for each test with a fixed key pair. A
 * test builds a query with Query, signs it with Sign, appends the result as sn and sends it
 * through Ask, which returns the parsed reply. Refusals also arrive as HTTP 200, so success or
 * failure is read from the status field in the JSON. The signature covers the query text as sent,
 * so the query has to be final before it is signed.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarvelo.LocalServices.Geocoding;

namespace Tarvelo.LocalServices.Tests.Geocoding;

public sealed class ReverseGeocoderTests : IAsyncLifetime
{
    private const string Ak = "AkAkAkAk0123456789AkAkAkAk012345";
    private const string Sk = "SkSkSkSk0123456789SkSkSkSk012345";
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no data passes
    /// between hosts.
    /// </summary>
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "tarvelo-geo-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost mHost = null!;

    public async Task InitializeAsync() => mHost = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        PackagesRoot = Path.Combine(mFolder, "packages"),
        DataRoot = Path.Combine(mFolder, "data"),
        Geocoder = new GeocoderSettings { ak = Ak, sk = Sk },
    });

    public async Task DisposeAsync()
    {
        // The host stops first, so that files it holds open do not block deleting the folder.
        await mHost.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    // The signature as the provider defines it, written out here independently of the service's code.
    private static string Sign(string rawQuery, string sk)
    {
        // The secret follows the query directly, with no separator, and the whole text is then
        // escaped once more. A query that already contains "%2C" therefore contributes "%252C" to
        // the hash.
        var text = "/reverse_geocoding/v3/?" + rawQuery + sk;
        var sb = new StringBuilder();
        // Escaping works on UTF-8 bytes, so a character outside ASCII becomes several escapes. A
        // space becomes "+", and the hex digits of the escapes must be upper case while the final
        // hash is lower case.
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            sb.Append(char.IsAsciiLetterOrDigit(c) || "-_.!*()".Contains(c) ? c.ToString() : c == ' ' ? "+" : "%" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(sb.ToString())));
    }

    private async Task<JsonElement> Ask(string target)
    {
        var (status, body) = await RawHttp.GetAsync(mHost.Port, target);
        Assert.Equal(200, status);
        // The document is not disposed here because the returned element still reads from its
        // memory.
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// The location is inserted unescaped, so the caller decides whether the comma goes out as ","
    /// or "%2C", which changes the signature.
    /// </summary>
    private static string Query(string ak, string location) =>
        "ak=" + ak + "&output=json&coordtype=wgs84ll&extensions_town=true&location=" + location;

    [Fact]
    public async Task A_signed_request_gets_the_address_of_the_nearest_place()
    {
        var q = Query(Ak, "39.8972348%2C116.3926659");
        var reply = await Ask("/reverse_geocoding/v3/?" + q + "&sn=" + Sign(q, Sk));
        Assert.Equal(0, reply.GetProperty("status").GetInt32());
        var c = reply.GetProperty("result").GetProperty("addressComponent");
        Assert.Equal("北京市东城区东华门街道正义路",
            c.GetProperty("city").GetString() + c.GetProperty("district").GetString() + c.GetProperty("town").GetString() + c.GetProperty("street").GetString());
        Assert.Equal(116.3926659, reply.GetProperty("result").GetProperty("location").GetProperty("lng").GetDouble());
        Assert.Equal(0, reply.GetProperty("result").GetProperty("pois").GetArrayLength());
    }

    // The signature covers the query exactly as sent: the same parameters with another (still valid) encoding
    // must be signed as sent, and a signature over one encoding does not cover another.
    [Fact]
    public async Task The_signature_is_checked_over_the_raw_query()
    {
        var raw = Query(Ak, "39.8972348,116.3926659");
        Assert.Equal(0, (await Ask("/reverse_geocoding/v3/?" + raw + "&sn=" + Sign(raw, Sk))).GetProperty("status").GetInt32());
        var canonical = Query(Ak, "39.8972348%2C116.3926659");
        var crossed = await Ask("/reverse_geocoding/v3/?" + raw + "&sn=" + Sign(canonical, Sk));
        Assert.Equal(ReverseGeocoder.StatusSnMismatch, crossed.GetProperty("status").GetInt32());
    }

    /// <summary>
    /// The first value is the key used for signing, so the "ok" row sends a normal query signed
    /// with a wrong secret. The two ak rows are signed with the right secret, so only the ak can be
    /// the reason for their status.
    /// </summary>
    [Theory]
    [InlineData("wrong-secret", "ok", ReverseGeocoder.StatusSnMismatch)]
    [InlineData(Sk, "no-sn", ReverseGeocoder.StatusSnMismatch)]
    [InlineData(Sk, "unknown-ak", ReverseGeocoder.StatusUnknownAk)]
    [InlineData(Sk, "no-ak", ReverseGeocoder.StatusNoAk)]
    [InlineData(Sk, "bad-location", ReverseGeocoder.StatusBadParameter)]
    [InlineData(Sk, "tampered", ReverseGeocoder.StatusSnMismatch)]
    public async Task Refusals_carry_a_non_zero_status(string sk, string variant, int status)
    {
        var q = variant switch
        {
            "unknown-ak" => Query("ZzZzZzZz0123456789ZzZzZzZz012345", "39.9%2C116.4"),
            "no-ak" => "output=json&location=39.9%2C116.4",
            "bad-location" => Query(Ak, "north"),
            _ => Query(Ak, "39.9%2C116.4"),
        };
        var target = "/reverse_geocoding/v3/?" + q;
        if (variant != "no-sn") target += "&sn=" + Sign(q, sk);
        // The change comes after signing: sn still belongs to 39.9 while the query now says 39.8.
        if (variant == "tampered") target = target.Replace("39.9%2C", "39.8%2C", StringComparison.Ordinal);
        var reply = await Ask(target);
        Assert.Equal(status, reply.GetProperty("status").GetInt32());
        // A refusal carries no result at all, and the reply must not leak the secret through an
        // error message.
        Assert.False(reply.TryGetProperty("result", out _));
        Assert.DoesNotContain(Sk, reply.GetRawText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Points_outside_the_demo_area_get_no_address_parts()
    {
        var q = Query(Ak, "31.23%2C121.47");
        var reply = await Ask("/reverse_geocoding/v3/?" + q + "&sn=" + Sign(q, Sk));
        Assert.Equal(0, reply.GetProperty("status").GetInt32());
        // An unknown place is still a success with status 0; the address part is present but
        // empty.
        Assert.Equal("", reply.GetProperty("result").GetProperty("addressComponent").GetProperty("street").GetString());
    }

    [Fact]
    public async Task Empty_keys_are_generated_per_start()
    {
        // Nested in mFolder, so the recursive delete in DisposeAsync removes it too; the second
        // host is already disposed by then.
        var folder = Path.Combine(mFolder, "other");
        await using var other = await LocalServicesHost.StartAsync(new LocalServicesOptions { PackagesRoot = Path.Combine(folder, "p"), DataRoot = Path.Combine(folder, "d") });
        Assert.Matches("^[A-Za-z0-9]{32}$", other.Geocoder.AccessKey);
        Assert.Matches("^[A-Za-z0-9]{32}$", other.Geocoder.SecretKey);
        Assert.NotEqual(other.Geocoder.AccessKey, other.Geocoder.SecretKey);
    }
}
