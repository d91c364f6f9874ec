/*
 * Breaks a download off part-way, downloads to the same target again, and checks what the client
 * asked for and what ended on disk. Served is mutable and read at each request, so a test can
 * change content, validators and cuts between attempts while one server keeps running. The
 * temporary file and the ".url" note beside it carry the state from one attempt to the next.
 * Download waits for the request cache to empty before it starts, so a second attempt does not
 * join the first.
 */
using System.Globalization;
using System.Security.Cryptography;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// Resumed downloads name the file version they resume (the server's validator, kept beside the temporary
/// file) with "If-Range", so a file that changed between attempts starts again from byte 0 and is never spliced.
/// </summary>
public sealed class ResumeTests : PackageTest
{
    private const int Size = 100_000;
    /// <summary>
    /// An offset in the content, not a count per response: a cut first attempt leaves bytes 0 to
    /// 29,999, and the resume asks for the remaining 70,000.
    /// </summary>
    private const int CutAt = 30_000;
    private const string LastModified = "Wed, 21 Oct 2015 07:28:00 GMT";

    private readonly string mName = NewProject();

    public ResumeTests() => InitWithServer();

    private string Target => Path.Combine(Persistent, "dl", mName + ".bin");
    private string Temp => Target + ".tempFile";

    /// <summary>The file the server has now, with its validators; a cut closes the connection after some body bytes.</summary>
    private sealed class Served
    {
        public byte[] content = [];
        public string? etag;
        public string? lastModified;
        public int cuts;
        public bool ignoreIfRange;
    }

    private static LoopbackServer Serve(Served file) => new(async (request, stream) =>
    {
        // Taken once per request, so the announced length and the body come from the same array
        // even if the test swaps the content.
        var content = file.content;
        var validators = new List<string>();
        if (file.etag is not null) validators.Add("ETag: " + file.etag);
        if (file.lastModified is not null) validators.Add("Last-Modified: " + file.lastModified);
        long start = 0;
        var range = request.Header("Range");
        var ifRange = request.Header("If-Range");
        // Without If-Range a range is simply honoured. With ignoreIfRange set, a stale validator
        // is passed over and the new content is served from the old offset.
        var same = ifRange is null || ifRange == file.etag || ifRange == file.lastModified;
        // Understands just the open form: "bytes=30000-" gives 30000. "bytes=0-" gives 0 and is
        // therefore answered with 200, not 206.
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && (same || file.ignoreIfRange))
            start = long.Parse(range[6..^1], CultureInfo.InvariantCulture);
        var length = content.Length - start;
        if (start > 0)
            await LoopbackServer.HeadAsync(stream, 206, [.. validators, $"Content-Range: bytes {start}-{content.Length - 1}/{content.Length}", $"Content-Length: {length}"]);
        else
            await LoopbackServer.HeadAsync(stream, 200, [.. validators, $"Content-Length: {length}"]);
        var send = length;
        // Decrement returns the new value: cuts = 1 gives 0 and cuts this response, the next
        // request gets -1 and the full body. The header still announces the full length, which is
        // how the client can tell that the body ended early.
        if (Interlocked.Decrement(ref file.cuts) >= 0) send = Math.Min(length, CutAt - start);
        await stream.WriteAsync(content.AsMemory((int)start, (int)send));
    });

    private DownloadFileRequest Download(string url, byte[]? expected = null)
    {
        Run(() => AssetBundleManager.async_cache.Count == 0);
        // Without expected content the length goes in as 0 and the digest as an empty string; with
        // it, both describe the exact bytes, so a file spliced from two versions would not match.
        var r = DownloadFileRequest.Download(url, Target, expected?.Length ?? 0, expected is null ? "" : Convert.ToHexStringLower(MD5.HashData(expected)))!;
        Run(() => r.isDone, "download");
        return r;
    }

    private static byte[] Content(int seed)
    {
        var bytes = new byte[Size];
        // A fixed seed repeats the same bytes, and different seeds give files of equal size, so a
        // changed file cannot be told by its length.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The last column is the validator the resume must send. A weak ETag (W/) cannot be used with
    /// If-Range, so that row falls back to Last-Modified; with no validator at all, the header is
    /// left out.
    /// </summary>
    [Theory]
    [InlineData("\"v1\"", null, "\"v1\"")]
    [InlineData(null, LastModified, LastModified)]
    [InlineData("W/\"v1\"", LastModified, LastModified)]
    [InlineData(null, null, null)]
    public void A_cut_is_an_interrupted_download_and_the_resume_names_the_version_it_continues(string? etag, string? lastModified, string? ifRange)
    {
        var file = new Served { content = Content(1), etag = etag, lastModified = lastModified, cuts = 1 };
        using var server = Serve(file);
        var url = server.BaseUrl + "/f.bin";

        var first = Download(url);
        Assert.Equal($"下载中断:{url}", first.error);
        Assert.Equal(CutAt, new FileInfo(Temp).Length);
        // The note holds the URL, followed by the validator on a second line when there is a
        // usable one.
        Assert.Equal(ifRange is null ? url : url + "\n" + ifRange, File.ReadAllText(Temp + ".url"));

        var second = Download(url, file.content);
        Assert.Equal("", second.error);
        Assert.Equal(file.content, File.ReadAllBytes(Target));
        var asked = server.Seen();
        Assert.Equal(["bytes=0-", $"bytes={CutAt}-"], asked.Select(q => q.Header("Range")));
        Assert.Equal([null, ifRange], asked.Select(q => q.Header("If-Range")));
        Assert.False(File.Exists(Temp + ".url"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_changed_between_attempts_starts_again_from_byte_zero(bool serverIgnoresIfRange)
    {
        var file = new Served { content = Content(1), etag = "\"v1\"", cuts = 1, ignoreIfRange = serverIgnoresIfRange };
        using var server = Serve(file);
        var url = server.BaseUrl + "/f.bin";
        Assert.Equal($"下载中断:{url}", Download(url).error);

        file.content = Content(2);
        file.etag = "\"v2\"";
        // If the server ignores If-Range, this one call makes two requests: the 206 it gets first
        // carries ETag "v2" although "v1" was asked for, and the client starts over.
        var second = Download(url, file.content);
        Assert.Equal("", second.error);
        Assert.Equal(file.content, File.ReadAllBytes(Target));
        var asked = server.Seen().Select(q => (q.Header("Range"), q.Header("If-Range"))).ToArray();
        // A server that honours If-Range answers the whole new file; one that does not gets asked again from 0.
        (string?, string?)[] expected = serverIgnoresIfRange
            ? [("bytes=0-", null), ($"bytes={CutAt}-", "\"v1\""), ("bytes=0-", null)]
            : [("bytes=0-", null), ($"bytes={CutAt}-", "\"v1\"")];
        Assert.Equal(expected, asked);
    }
}
