/*
 * Checks how the host serves a package tree over HTTP: byte ranges, HEAD, paths that name no file,
 * and paths that try to leave the tree. Ordinary requests go through Get and the fixture's client,
 * while targets with dot segments or escaped separators go through RawHttp, because HttpClient may
 * normalise such a path before sending it. Expected bodies are slices of the fixture's 1000 bytes.
 * The tests share one host, whose faults are reset before each.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tarvelo.LocalServices.Tests;

public sealed class FileHostTests : IClassFixture<FileHostFixture>
{
    private readonly FileHostFixture mF;

    public FileHostTests(FileHostFixture fixture)
    {
        mF = fixture;
        mF.Host.Faults!.Reset();
    }

    /// <summary>
    /// The caller owns the response and must dispose it; a null method means GET.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string url, string? range = null, HttpMethod? method = null)
    {
        var message = new HttpRequestMessage(method ?? HttpMethod.Get, url);
        // Skipping validation lets malformed values such as "bytes=x-" reach the host, which the
        // typed header would reject.
        if (range is not null) message.Headers.TryAddWithoutValidation("Range", range);
        return await mF.Client.SendAsync(message);
    }

    /// <summary>
    /// An end past the file is clamped, so 900-5000 gives 900-999, and a suffix counts from the
    /// end, so -10 starts at 1000 - 10 = 990. A start at or past 1000 gets 416 with an empty body.
    /// Several ranges, another unit or an unreadable number are ignored and the whole file comes
    /// back.
    /// </summary>
    public static TheoryData<string?, int, string?, int, int> Ranges => new()
    {
        // header, status, Content-Range, first byte, length
        { null, 200, null, 0, 1000 },
        { "bytes=0-", 206, "bytes 0-999/1000", 0, 1000 },
        { "bytes=990-", 206, "bytes 990-999/1000", 990, 10 },
        { "bytes=999-", 206, "bytes 999-999/1000", 999, 1 },
        { "bytes=10-19", 206, "bytes 10-19/1000", 10, 10 },
        { "bytes=900-5000", 206, "bytes 900-999/1000", 900, 100 },
        { "bytes=-10", 206, "bytes 990-999/1000", 990, 10 },
        { "bytes=1000-", 416, "bytes */1000", 0, 0 },
        { "bytes=5000-", 416, "bytes */1000", 0, 0 },
        { "bytes=1-2,5-6", 200, null, 0, 1000 },
        { "items=0-", 200, null, 0, 1000 },
        { "bytes=x-", 200, null, 0, 1000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_answers_follow_http(string? range, int status, string? contentRange, int first, int length)
    {
        using var res = await Get(mF.FileUrl("a.bin"), range);
        Assert.Equal(status, (int)res.StatusCode);
        Assert.Equal(contentRange, res.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null);
        var body = await res.Content.ReadAsByteArrayAsync();
        Assert.Equal(mF.Thousand.AsSpan(first, length).ToArray(), body);
        Assert.Equal(length, res.Content.Headers.ContentLength);
        Assert.Equal("bytes", res.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task Empty_file_is_served_and_any_range_of_it_is_unsatisfiable()
    {
        using var whole = await Get(mF.Host.PackagesUrl + "/empty.bin");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Empty(await whole.Content.ReadAsByteArrayAsync());
        using var ranged = await Get(mF.Host.PackagesUrl + "/empty.bin", "bytes=0-");
        // An empty file has no byte 0, so even the range that fits any other file cannot be met.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, ranged.StatusCode);
        Assert.Equal("bytes */0", ranged.Content.Headers.GetValues("Content-Range").Single());
    }

    [Theory]
    [InlineData(null, 200, 1000L)]
    [InlineData("bytes=990-", 206, 10L)]
    public async Task Head_sends_the_headers_of_get_without_a_body(string? range, int status, long length)
    {
        using var res = await Get(mF.FileUrl("a.bin"), range, HttpMethod.Head);
        Assert.Equal(status, (int)res.StatusCode);
        // The length is the one GET would send, 1000 - 990 = 10 for the range, although no bytes
        // follow.
        Assert.Equal(length, res.Content.Headers.ContentLength);
        Assert.Empty(await res.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The second and third paths are existing folders, which get 404 rather than a listing.
    /// </summary>
    [Theory]
    [InlineData("/res/p/1.0/StandaloneLinux64/missing.bin")]
    [InlineData("/res/p/1.0")]
    [InlineData("/res/")]
    [InlineData("/elsewhere")]
    public async Task What_is_not_a_file_is_not_found(string path)
    {
        using var res = await Get(mF.Host.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }

    [Theory]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/..%5csecret.txt")]
    [InlineData("/res/p/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/res/p/..%5c..%5csecret.txt")]
    [InlineData("/res/%252e%252e/secret.txt")]
    [InlineData("/res/p%2f..%2f..%2fsecret.txt")]
    public async Task Escapes_from_the_tree_are_refused(string target)
    {
        var (status, body) = await RawHttp.GetAsync(mF.Host.Port, target);
        Assert.Equal(404, status);
        // Latin-1 maps each byte to one character, so the search works on whatever bytes came
        // back.
        Assert.DoesNotContain(FileHostFixture.Secret, System.Text.Encoding.Latin1.GetString(body));
    }

    [Fact]
    public async Task Escaped_separators_inside_the_tree_still_reach_the_file()
    {
        // Here %2f and %5c act as separators, so the refusals above depend on where a path ends
        // up, not on the escapes themselves.
        var (status, body) = await RawHttp.GetAsync(mF.Host.Port, "/res/p%2f1.0%5cStandaloneLinux64/a.bin");
        Assert.Equal(200, status);
        Assert.Equal(mF.Thousand, body);
    }
}
