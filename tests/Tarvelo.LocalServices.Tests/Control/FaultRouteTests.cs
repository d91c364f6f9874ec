/*
 * Checks over HTTP that an injected fault acts alike on each route prefix of the local services
 * host and lasts for one request. Table pairs the prefixes with the FaultKind values. For each
 * pair the main test fetches the ordinary answer, posts a fault to the control route, examines the
 * faulted answer and fetches once more. Sample builds the request for a prefix, and a separate
 * test holds the prefix list against the host's own routes. The host is shared through the class
 * fixture, so its faults and log are reset before each test.
 */
using System.Net;
using Tarvelo.LocalServices.Control;
using Tarvelo.LocalServices.Geocoding;

namespace Tarvelo.LocalServices.Tests.Control;

/// <summary>Each injected fault answers the same on every service route, and no route is left out.</summary>
public sealed class FaultRouteTests : IClassFixture<FileHostFixture>
{
    private readonly FileHostFixture mF;

    public FaultRouteTests(FileHostFixture fixture)
    {
        mF = fixture;
        // xUnit creates the class anew for each test case, so this runs every time. The tests that
        // count log entries depend on it.
        mF.Host.Faults!.Reset();
    }

    // One ordinary request per route prefix; every route of the host must have one.
    private HttpRequestMessage Sample(string prefix)
    {
        // Builds a new message at each call, since HttpClient refuses to send the same one twice.
        // A prefix without a sample throws, naming the route.
        var host = mF.Host;
        string? url = prefix switch
        {
            "/res/" => mF.FileUrl("a.bin"),
            "/admin-api/" => host.BaseUrl + "/admin-api/mr/app/last",
            "/reverse_geocoding/v3/" => host.BaseUrl + Geocoding(host.Geocoder.AccessKey, host.Geocoder.SecretKey),
            "/img/" => host.BaseUrl + "/img/projects/101/big.jpg",
            "/pages/" => host.BaseUrl + "/pages/winter.html",
            "/onlinelabel/" => host.BaseUrl + "/onlinelabel/?qt=vtile&x=1&y=2&z=3&styles=pl&udt=20220114&scaler=1&p=0",
            "/it/" => host.BaseUrl + "/it/u=x=1;y=2;z=3;v=009;type=sate&fm=46&udt=20210114",
            "/useragreement.html" or "/privacy.html" or "/about.html" => host.BaseUrl + prefix,
            "/cls/" => null,
            "/VELQIR/" => host.PhotosUrl + FileHostFixture.PhotoName,
            _ => throw new InvalidOperationException("no sample request for the route " + prefix),
        };
        // Null marks the route that a plain GET can't exercise; it gets a signed POST instead.
        if (url is null) return Localize(host);
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        message.Headers.Add("tenant-id", "1");
        return message;
    }

    // A signed request for a site without a map: its answer is the same every time.
    private static HttpRequestMessage Localize(LocalServicesHost host)
    {
        var p = host.Positioning;
        var body = System.Text.Json.JsonSerializer.Serialize(new
        {
            appId = p.AppId, apiKey = p.ApiKey, site = "nowhere", timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            camera = new { position = new[] { 0f, 1.6f, 0f }, rotation = new[] { 0f, 0f, 0f, 1f } }, tracking = "Tracking", remote = false,
        });
        // The signature covers the very string that is sent. Serializing again for the content
        // would bring a new timestamp, and the two would no longer match.
        var signature = Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(p.ApiSecret), System.Text.Encoding.UTF8.GetBytes(body)));
        var message = new HttpRequestMessage(HttpMethod.Post, host.ClsAddress + "/localize") { Content = new StringContent(body) };
        message.Headers.Add("X-Cls-Signature", signature);
        return message;
    }

    private static string Geocoding(string ak, string sk)
    {
        // The signature is computed over this text, so the comma is already escaped as %2C here,
        // and sn itself is appended only afterwards.
        var query = "ak=" + ak + "&output=json&coordtype=wgs84ll&location=39.8972348%2C116.3926659";
        return ReverseGeocoder.Prefix + "?" + query + "&sn=" + SnSignature.Compute(ReverseGeocoder.Prefix, query, sk);
    }

    /// <summary>
    /// A new route of the host needs an entry here and a request in Sample.
    /// </summary>
    private static readonly string[] sPrefixes = ["/res/", "/admin-api/", "/reverse_geocoding/v3/", "/img/", "/pages/", "/onlinelabel/", "/it/",
        "/useragreement.html", "/privacy.html", "/about.html", "/cls/", "/VELQIR/"];

    /// <summary>
    /// A value added to FaultKind gets a row for each prefix by itself, and those rows fail in the
    /// test's default branch until a case handles it.
    /// </summary>
    public static TheoryData<string, FaultKind> Table()
    {
        var data = new TheoryData<string, FaultKind>();
        foreach (var prefix in sPrefixes)
        foreach (var kind in Enum.GetValues<FaultKind>())
            data.Add(prefix, kind);
        return data;
    }

    [Fact]
    public void Every_route_of_the_host_is_in_the_table()
    {
        // Both sides are sorted, so order doesn't matter, but a prefix missing or doubled on
        // either side fails.
        Assert.Equal(sPrefixes.Order(StringComparer.Ordinal), mF.Host.Routes.Select(r => r.Prefix).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Reads the body to its end and returns the status without judging it, so callers can compare
    /// both.
    /// </summary>
    private async Task<(int status, byte[] body)> Fetch(string prefix, string? range = null)
    {
        using var message = Sample(prefix);
        if (range is not null) message.Headers.TryAddWithoutValidation("Range", range);
        using var res = await mF.Client.SendAsync(message);
        return ((int)res.StatusCode, await res.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Exactly 200 is required, so a partial answer (206) fails even before its bytes are compared.
    /// </summary>
    private static void Ordinary(byte[] normal, (int status, byte[] body) answer)
    {
        Assert.Equal(200, answer.status);
        Assert.Equal(normal, answer.body);
    }

    /// <summary>
    /// Checking for 204 makes a refused control command fail here, not later as a fault that seems
    /// to have no effect.
    /// </summary>
    private async Task Inject(string action)
    {
        using var res = await mF.Client.PostAsync($"{mF.Host.BaseUrl}/_control/{action}", null);
        Assert.Equal(HttpStatusCode.NoContent, res.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_fault_answers_the_same_way_on_every_route(string prefix, FaultKind kind)
    {
        // This answer, taken before any fault is set, is what the later ones are compared with
        // byte for byte.
        var (normalStatus, normal) = await Fetch(prefix);
        Assert.Equal(200, normalStatus);
        // Cut and stall act after 20 bytes, which must fall well inside the body.
        Assert.True(normal.Length > 40, "the sample answer is long enough to cut");
        // Limits the fault to this route. The slashes are escaped, and the leading & lets it
        // follow another parameter.
        var filter = "&path=" + Uri.EscapeDataString(prefix);

        switch (kind)
        {
            case FaultKind.Fail:
            {
                await Inject("fail?status=503" + filter);
                using var message = Sample(prefix);
                using var res = await mF.Client.SendAsync(message);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
                Assert.Equal("text/plain", res.Content.Headers.ContentType?.MediaType);
                // The text is the same for each route, so nothing of the route's own answer may
                // remain.
                Assert.Equal(FaultMiddleware.FailureText, await res.Content.ReadAsStringAsync());
                break;
            }
            case FaultKind.Delay:
                await Inject("delay?ms=50" + filter);
                // Only the content is checked; the time taken isn't measured.
                Ordinary(normal, await Fetch(prefix));
                break;
            case FaultKind.Stall:
                await Inject("stall?after=20&ms=50" + filter);
                // Fetch reads to the end, so the bytes after the twentieth must still arrive,
                // unchanged.
                Ordinary(normal, await Fetch(prefix));
                break;
            case FaultKind.IgnoreRange:
                // There is no parameter before the filter here, so its leading & is dropped:
                // "ignore-range?path=...".
                await Inject("ignore-range?" + filter[1..]);
                // The request asks for the body from byte 5 on, yet the whole body with status 200
                // must come back.
                Ordinary(normal, await Fetch(prefix, "bytes=5-"));
                break;
            case FaultKind.Cut:
            {
                await Inject("cut?after=20" + filter);
                using var message = Sample(prefix);
                // Returns once the headers are in. By default the client would buffer the body
                // first and throw here, before status and length could be checked.
                using var res = await mF.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(HttpStatusCode.OK, res.StatusCode);
                // The full length is still announced, which is how the client can tell that the
                // body ended too early.
                Assert.Equal(normal.Length, res.Content.Headers.ContentLength);
                await using var body = await res.Content.ReadAsStreamAsync();
                var got = new MemoryStream();
                var buffer = new byte[4096];
                // The break must surface as an exception, not as a normal end of the stream. What
                // arrived before it stays in got.
                await Assert.ThrowsAnyAsync<IOException>(async () =>
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer)) > 0) got.Write(buffer, 0, n);
                });
                Assert.Equal(normal[..20], got.ToArray());
                break;
            }
            default:
                throw new InvalidOperationException("no row for " + kind);
        }

        // The fault was used up by that one request: the next answer is the ordinary one, and both were logged.
        Ordinary(normal, await Fetch(prefix));
        var log = mF.Host.Faults!.Snapshot().log;
        // Three requests: the ordinary one at the start, the faulted one and the one just made.
        // Logged paths can be longer than the prefix, hence StartsWith.
        Assert.Equal(3, log.Count(r => r.path.StartsWith(prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_log_keeps_the_geocoders_keys_and_signature_out()
    {
        await Fetch("/reverse_geocoding/v3/");

        var logged = Assert.Single(mF.Host.Faults!.Snapshot().log);
        // The access key and the signature travel in the query, so the logged path must end where
        // the query begins.
        Assert.Equal("/reverse_geocoding/v3/", logged.path);
    }

    [Fact]
    public async Task Requests_outside_every_route_are_faulted_and_logged_too()
    {
        // Without a path filter the fault applies to the next request wherever it goes.
        await Inject("fail?status=502");

        using var res = await mF.Client.GetAsync(mF.Host.BaseUrl + "/nowhere");

        Assert.Equal(HttpStatusCode.BadGateway, res.StatusCode);
        // The control request went to the same host, so a single entry also shows that it isn't
        // logged itself.
        Assert.Equal("/nowhere", Assert.Single(mF.Host.Faults!.Snapshot().log).path);
    }
}
