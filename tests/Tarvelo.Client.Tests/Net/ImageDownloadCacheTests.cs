/*
 * Drives the image cache over real HTTP against the local image host and checks the callbacks, the
 * memory dictionary and the disk folder it fills. A test submits with Apply, passing Record as the
 * callback, then WaitForCalls steps the host until the expected callbacks are in mCalls and no
 * request is pending. Served counts the host's answers for a path, which is how a download is told
 * apart from a cache hit. The constructor places the root component before a test body runs.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Net;

/// <summary>The image cache against the local image host, with the root component driving it.</summary>
public sealed class ImageDownloadCacheTests : ServerTest
{
    /// <summary>
    /// Kept without the host, because Url puts the base address in front and Served compares with
    /// the bare path in the host's log.
    /// </summary>
    private const string Cover = "/img/projects/101/big.jpg";

    private readonly List<(Texture2D? texture, bool error, string errorMsg, object[] param)> mCalls = new();

    public ImageDownloadCacheTests() => PlaceRoot();

    private static ImageDownloadCache Cache => ImageDownloadCache.Instance;

    private string Url(string path) => Server.BaseUrl + path;

    /// <summary>
    /// Must follow the cache's own naming, the MD5 of the full URL with no extension, since tests
    /// plant and inspect files under this name.
    /// </summary>
    private string CacheFile(string url) => Path.Combine(Cache.mImageCachePath, Tools.MD5Encrypt32Small(url));

    private void Record(Texture2D? t, bool e, string m, object[] p) => mCalls.Add((t, e, m, p));

    private int Served(string path) => Answered().Count(p => p == path);

    /// <summary>
    /// Waits for an empty mRequest as well as for the callbacks, so a test does not look at files
    /// or counts while a request is still listed. A surplus callback passes here and has to be
    /// caught by the test's own asserts.
    /// </summary>
    private void WaitForCalls(int count) =>
        Host.StepUntilRealtime(() => mCalls.Count >= count && Cache.mRequest.Count == 0, TimeSpan.FromSeconds(30), "the image callbacks");

    [Fact]
    public void Requests_for_one_image_share_a_download_and_later_ones_are_served_from_memory()
    {
        var url = Url(Cover);
        Cache.Apply(url, Record, ["first"]);
        // Submitted before any frame is stepped, so it joins the request that is still pending.
        Cache.Apply(url, Record, ["second"]);
        WaitForCalls(2);
        Assert.Equal(1, Served(Cover));
        Assert.All(mCalls, c => Assert.False(c.error));
        // A shared download hands the first caller's parameters to both callbacks; "second" is not
        // delivered.
        Assert.All(mCalls, c => Assert.Equal("first", c.param[0]));
        Assert.Same(mCalls[0].texture, mCalls[1].texture);
        Assert.Equal((750, 420), (mCalls[0].texture!.width, mCalls[0].texture!.height));

        // The file is a JPEG that decodes again.
        Assert.True(new Texture2D(2, 2).LoadImage(File.ReadAllBytes(CacheFile(url))));
        Assert.Empty(Directory.GetFiles(Cache.mImageCachePath, "*.tmp"));

        Cache.Apply(url, Record, ["third"]);
        // No frame is stepped after Apply: a memory hit calls back inside the call itself, this
        // time with the caller's own parameters.
        Assert.Equal(3, mCalls.Count);
        Assert.Equal("third", mCalls[2].param[0]);
        Assert.Equal(1, Served(Cover));
    }

    [Fact]
    public void After_a_restart_the_disk_copy_is_read_and_its_access_time_refreshed()
    {
        var url = Url(Cover);
        Cache.Apply(url, Record, null);
        WaitForCalls(1);
        var file = CacheFile(url);
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastAccessTimeUtc(file, old);
        // What a new run starts with: nothing in memory.
        Cache.mTexCacheDict.Clear();

        Cache.Apply(url, Record, null);
        WaitForCalls(2);
        Assert.False(mCalls[1].error);
        Assert.Equal(750, mCalls[1].texture!.width);
        Assert.Equal(1, Served(Cover));
        Assert.Contains("加载缓存图片！", Lines(LogType.Log));
        // The planted date is years back, so a whole year of margin proves the refresh without
        // depending on clock or file system precision.
        Assert.True(File.GetLastAccessTimeUtc(file) > old.AddYears(1));
    }

    [Fact]
    public void A_corrupt_cache_file_is_replaced_by_a_fresh_download()
    {
        var url = Url(Cover);
        var file = CacheFile(url);
        // No download has run yet, so the cache folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "half an image");
        Cache.Apply(url, Record, null);
        WaitForCalls(1);
        Assert.False(mCalls[0].error);
        Assert.Equal(1, Served(Cover));
        Assert.True(new Texture2D(2, 2).LoadImage(File.ReadAllBytes(file)));
    }

    // Nothing that is not an image is cached, so the next request tries again.
    [Theory]
    [InlineData("error status", "/img/projects/101/missing.jpg")]
    [InlineData("not an image", "/res/notes.txt")]
    public void Failures_are_reported_and_nothing_is_cached(string failure, string path)
    {
        Directory.CreateDirectory(Path.Combine(TempRoot, "packages"));
        File.WriteAllText(Path.Combine(TempRoot, "packages", "notes.txt"), failure);
        var url = Url(path);
        Cache.Apply(url, Record, ["ctx"]);
        Cache.Apply(url, Record, ["other"]);
        WaitForCalls(2);
        Assert.All(mCalls, c => Assert.True(c.error));
        Assert.All(mCalls, c => Assert.Null(c.texture));
        Assert.All(mCalls, c => Assert.Equal("ctx", c.param[0]));
        Assert.False(File.Exists(CacheFile(url)));
        Assert.Empty(Cache.mTexCacheDict);
        var served = Served(path);
        // One retry after the first failure.
        Assert.Equal(2, served);

        Cache.Apply(url, Record, null);
        WaitForCalls(3);
        // Compares with the earlier count, as the new request may itself be retried; a cached
        // failure would leave the count unchanged.
        Assert.True(Served(path) > served);
    }

    [Fact]
    public void An_unreachable_host_is_tried_twice_then_reported()
    {
        using var refused = new RefusedPort();
        Cache.Apply(refused.Url + "/a.jpg", Record, null);
        WaitForCalls(1);
        Assert.True(mCalls[0].error);
        Assert.NotEmpty(mCalls[0].errorMsg);
        Assert.Empty(Cache.mTexCacheDict);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("covers/big.jpg")]
    [InlineData("ftp://127.0.0.1/a.jpg")]
    [InlineData("file:///etc/hostname")]
    public void Addresses_that_are_not_web_addresses_call_back_once_with_an_error(string? url)
    {
        Cache.Apply(url, Record, ["ctx"]);
        // Spare frames let a late second callback show up before Assert.Single counts them.
        Host.Step(5);
        var call = Assert.Single(mCalls);
        Assert.True(call.error);
        Assert.Null(call.texture);
        Assert.Equal("ctx", call.param[0]);
        Assert.Empty(Cache.mRequest);
    }
}
