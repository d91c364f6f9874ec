/*
 * Sends real HTTP requests to the fixture's file host and checks how it answers entity tags,
 * Last-Modified and the conditional headers built on them. Tests go through Get; those that need
 * the current tag fetch it first with ETagOf and put it in place of the {E} and {W} marks, because
 * attribute arguments must be constants. The host and its files are shared by the whole class, so
 * the tests that change a file write one of their own and leave dated.bin alone.
 */
using System.Net;

namespace Tarvelo.LocalServices.Tests;

/// <summary>The file host's validators and the conditional requests over them.</summary>
public sealed class ValidatorTests : IClassFixture<FileHostFixture>
{
    private const string LastModified = "Wed, 04 Mar 2026 05:06:07 GMT";
    /// <summary>
    /// One second is the smallest step an HTTP date can express, so this value sits just on the
    /// stale side of the boundary.
    /// </summary>
    private const string SecondBefore = "Wed, 04 Mar 2026 05:06:06 GMT";
    private readonly FileHostFixture mF;

    public ValidatorTests(FileHostFixture fixture)
    {
        mF = fixture;
        // xUnit builds a new instance for each test case but passes in the same fixture, so fault
        // state left by one case would otherwise reach the next.
        mF.Host.Faults!.Reset();
    }

    /// <summary>
    /// Reads the body to the end before returning, so callers compare plain bytes; they own the
    /// response and must dispose it.
    /// </summary>
    private async Task<(HttpStatusCode status, HttpResponseMessage res, byte[] body)> Get(string name, params (string name, string value)[] headers)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, mF.FileUrl(name));
        // Skipping validation lets malformed values such as "not a date" reach the host unchanged;
        // the assert stops a refused header from silently turning the case into a plain request.
        foreach (var (n, v) in headers) Assert.True(message.Headers.TryAddWithoutValidation(n, v), n);
        var res = await mF.Client.SendAsync(message);
        return (res.StatusCode, res, await res.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Returns the tag with its quotes, ready to be sent back as a header value.
    /// </summary>
    private async Task<string> ETagOf(string name)
    {
        var (_, res, _) = await Get(name);
        using (res) return res.Headers.ETag!.ToString();
    }

    [Theory]
    [InlineData(null, 200, 1000)]
    [InlineData("bytes=10-19", 206, 10)]
    public async Task Whole_and_ranged_answers_carry_a_strong_etag_and_the_last_write_to_the_second(string? range, int status, int length)
    {
        var (code, res, body) = range is null ? await Get("dated.bin") : await Get("dated.bin", ("Range", range));

        using (res)
        {
            // Both ends of a byte range are inclusive, so bytes=10-19 gives 19 - 10 + 1 = 10
            // bytes.
            Assert.Equal((status, length), ((int)code, body.Length));
            Assert.False(res.Headers.ETag!.IsWeak);
            Assert.Matches("^\"[0-9a-f]+-[0-9a-f]+\"$", res.Headers.ETag.Tag);
            // HttpClient files Last-Modified under the content headers; reading the raw text also
            // checks the format, and Single fails if the header is sent twice.
            Assert.Equal(LastModified, res.Content.Headers.GetValues("Last-Modified").Single());
        }
    }

    // conditional headers ({E} is the file's entity tag, {W} its weak form) → status, body length
    [Theory]
    [InlineData("If-None-Match", "{E}", 304, 0)]
    [InlineData("If-None-Match", "{W}", 304, 0)]
    [InlineData("If-None-Match", "\"other\", {E}", 304, 0)]
    [InlineData("If-None-Match", "*", 304, 0)]
    [InlineData("If-None-Match", "\"other\"", 200, 1000)]
    [InlineData("If-Modified-Since", LastModified, 304, 0)]
    [InlineData("If-Modified-Since", SecondBefore, 200, 1000)]
    [InlineData("If-Modified-Since", "not a date", 200, 1000)]
    [InlineData("If-Modified-Since", "Fri, 01 Jan 2100 00:00:00 GMT", 200, 1000)]
    [InlineData("If-Match", "{E}", 200, 1000)]
    [InlineData("If-Match", "*", 200, 1000)]
    [InlineData("If-Match", "\"other\"", 412, 0)]
    [InlineData("If-Match", "{W}", 412, 0)]
    [InlineData("If-Unmodified-Since", LastModified, 200, 1000)]
    [InlineData("If-Unmodified-Since", SecondBefore, 412, 0)]
    public async Task Conditional_requests_answer_as_http_says(string header, string value, int status, int length)
    {
        var etag = await ETagOf("dated.bin");
        // With a tag of "ab-12", {E} becomes "ab-12" and {W} becomes W/"ab-12", quotes included;
        // dates and * hold no mark and pass through unchanged.
        value = value.Replace("{E}", etag, StringComparison.Ordinal).Replace("{W}", "W/" + etag, StringComparison.Ordinal);

        var (code, res, body) = await Get("dated.bin", (header, value));

        using (res)
        {
            // The weak form satisfies If-None-Match (304) but not If-Match (412), which needs a
            // strong comparison. An unreadable date or one in the far future is ignored, so the
            // file comes whole.
            Assert.Equal((status, length), ((int)code, body.Length));
            if (status == 304) Assert.Equal(etag, res.Headers.ETag!.ToString());
        }
    }

    [Theory]
    [InlineData("If-None-Match", "\"other\"", "If-Modified-Since", LastModified, 200)] // the tag decides, the date is not looked at
    [InlineData("If-None-Match", "{E}", "If-Modified-Since", SecondBefore, 304)]
    [InlineData("If-Match", "{E}", "If-Unmodified-Since", SecondBefore, 200)]
    [InlineData("If-Match", "\"other\"", "If-None-Match", "{E}", 412)]
    public async Task Tags_take_precedence_over_dates_and_a_failed_match_over_everything(string h1, string v1, string h2, string v2, int status)
    {
        var etag = await ETagOf("dated.bin");
        string Fill(string v) => v.Replace("{E}", etag, StringComparison.Ordinal);

        // The headers of a pair would give different answers alone. In the last case the matching
        // If-None-Match means 304, but the failed If-Match is settled first and gives 412.
        var (code, res, _) = await Get("dated.bin", (h1, Fill(v1)), (h2, Fill(v2)));

        res.Dispose();
        Assert.Equal(status, (int)code);
    }

    // If-Range value → status, first byte, length; the request asks for bytes=990-
    [Theory]
    [InlineData("{E}", 206, 990, 10)]
    [InlineData("{W}", 200, 0, 1000)]
    [InlineData("\"other\"", 200, 0, 1000)]
    [InlineData(LastModified, 206, 990, 10)]
    [InlineData(SecondBefore, 200, 0, 1000)]
    [InlineData("garbage", 200, 0, 1000)]
    public async Task If_range_serves_the_range_only_for_the_files_current_validator(string value, int status, int first, int length)
    {
        var etag = await ETagOf("dated.bin");
        value = value.Replace("{E}", etag, StringComparison.Ordinal).Replace("{W}", "W/" + etag, StringComparison.Ordinal);

        // The file has 1000 bytes, so bytes=990- means bytes 990 to 999. If the validator does not
        // match, the range is dropped and the answer is the whole file with 200, not an error.
        var (code, res, body) = await Get("dated.bin", ("Range", "bytes=990-"), ("If-Range", value));

        using (res)
        {
            Assert.Equal((status, length), ((int)code, body.Length));
            Assert.Equal(mF.Thousand.AsSpan(first, length).ToArray(), body);
            // A client tells a part from a whole file by this header, so it must be absent on the
            // 200 answers.
            Assert.Equal(status == 206, res.Content.Headers.Contains("Content-Range"));
        }
    }

    [Fact]
    public async Task A_file_rewritten_with_the_same_size_between_attempts_restarts_from_byte_zero()
    {
        var path = Path.Combine(mF.Packages, "p", "1.0", "StandaloneLinux64", "changing.bin");
        await File.WriteAllBytesAsync(path, mF.Thousand);
        File.SetLastWriteTimeUtc(path, FileHostFixture.Dated);
        var (_, first, _) = await Get("changing.bin", ("Range", "bytes=0-499"));
        var etag = first.Headers.ETag!.ToString();
        var lastModified = first.Content.Headers.GetValues("Last-Modified").Single();
        first.Dispose();

        // Inverting changes every byte while keeping the size, so old content anywhere in the
        // answer would fail the comparison.
        var changed = mF.Thousand.Select(b => (byte)~b).ToArray();
        await File.WriteAllBytesAsync(path, changed);
        // The write time is set by hand because two quick writes could fall in the same second,
        // and If-Range with a date could not tell them apart.
        File.SetLastWriteTimeUtc(path, FileHostFixture.Dated.AddSeconds(2));
        var (byTag, res1, body1) = await Get("changing.bin", ("Range", "bytes=500-"), ("If-Range", etag));
        var (byDate, res2, body2) = await Get("changing.bin", ("Range", "bytes=500-"), ("If-Range", lastModified));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (byTag, byDate));
        Assert.Equal(changed, body1);
        Assert.Equal(changed, body2);
        Assert.NotEqual(etag, res1.Headers.ETag!.ToString());
        res1.Dispose();
        res2.Dispose();
    }

    [Fact]
    public async Task The_tag_sees_a_same_size_rewrite_within_the_same_second()
    {
        var path = Path.Combine(mF.Packages, "p", "1.0", "StandaloneLinux64", "quick.bin");
        await File.WriteAllBytesAsync(path, mF.Thousand);
        File.SetLastWriteTimeUtc(path, FileHostFixture.Dated);
        var etag = await ETagOf("quick.bin");

        // Only the write time moves, by one millisecond. Size and Last-Modified text stay the
        // same, so the tag alone can reveal the change, and the 200 shows that it does.
        File.SetLastWriteTimeUtc(path, FileHostFixture.Dated.AddMilliseconds(1));
        var (status, res, body) = await Get("quick.bin", ("Range", "bytes=500-"), ("If-Range", etag));

        res.Dispose();
        Assert.Equal((HttpStatusCode.OK, 1000), (status, body.Length));
    }

    [Fact]
    public async Task A_head_answers_the_validators_and_a_304_to_a_matching_tag()
    {
        var etag = await ETagOf("a.bin");
        using var head = new HttpRequestMessage(HttpMethod.Head, mF.FileUrl("a.bin"));
        head.Headers.TryAddWithoutValidation("If-None-Match", etag);

        using var res = await mF.Client.SendAsync(head);

        Assert.Equal(HttpStatusCode.NotModified, res.StatusCode);
        Assert.Equal(etag, res.Headers.ETag!.ToString());
        // The HEAD is the latest request this test sent, so the last log entry is its own; this
        // checks the status the host recorded as well as the one received.
        Assert.Equal(304, mF.Host.Faults!.Snapshot().log.Last().status);
    }
}
