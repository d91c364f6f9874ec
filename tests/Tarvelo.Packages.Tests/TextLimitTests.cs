/*
 * Runs the manager against loopback servers whose bodies are endless, oversized or slow, and
 * checks the error, the number of bytes moved and what is left on disk. Start writes a profile for
 * such a server and waits until the manager is initialised; a test that needs an installed version
 * calls InstallOne before it. Client counters are held to a cap plus one block. The server's count
 * of sent bytes gets a wider margin, because sent data can sit in network buffers without being
 * read.
 */
using OrvexManager;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// Text bodies (a version's manifest, an archive's checksum file) that never end, are announced too large or
/// trickle in: each is a failed fetch with a clear error after a bounded read, and the installed version stays.
/// </summary>
public sealed class TextLimitTests : PackageTest, IClassFixture<SampleProject>
{
    private const long ManifestCap = 16 * 1024 * 1024;
    /// <summary>
    /// Slack allowed above a cap, since a reader notices the excess only after the block that
    /// crosses it: 16,777,216 + 65,536 = 16,842,752 bytes for a manifest.
    /// </summary>
    private const int Block = 64 * 1024;

    private readonly SampleProject mSample;
    private readonly string P;

    public TextLimitTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        // The answers are static and outlive a test, so entries left by others are cleared before
        // this project's is set.
        TableVersionSource.Answers.Clear();
        TableVersionSource.Answers[P] = ("2", "");
    }

    public enum Body
    {
        Endless,
        AnnouncedTooLarge,
        Trickle,
        EndlessErrorPage,
    }

    /// <summary>Answers <paramref name="bad"/> with <paramref name="body"/> and every other file from the sample's version 2.</summary>
    private LoopbackServer Serve(string bad, Body body) => new(async (request, stream) =>
    {
        // Looks at the last path segment alone, so a file is answered from version 2 whatever
        // project or version the path names.
        var name = Uri.UnescapeDataString(request.Path[(request.Path.LastIndexOf('/') + 1)..]);
        if (name == bad)
        {
            switch (body)
            {
                case Body.Endless:
                    await LoopbackServer.HeadAsync(stream, 200, "Content-Type: text/plain");
                    await request.Server.EndlessAsync(stream);
                    return;
                case Body.AnnouncedTooLarge:
                    await LoopbackServer.HeadAsync(stream, 200, "Content-Length: 1073741824");
                    // 1L << 30 equals the announced 1,073,741,824 bytes, so the body never runs
                    // past its own Content-Length.
                    await request.Server.EndlessAsync(stream, max: 1L << 30);
                    return;
                case Body.EndlessErrorPage:
                    await LoopbackServer.HeadAsync(stream, 404, "Content-Type: text/html");
                    await request.Server.EndlessAsync(stream);
                    return;
                default:
                    await LoopbackServer.HeadAsync(stream, 200);
                    await request.Server.TrickleAsync(stream, 100);
                    return;
            }
        }
        var path = Path.Combine(mSample.VersionFolder("2"), name);
        if (!File.Exists(path))
        {
            await LoopbackServer.HeadAsync(stream, 404, "Content-Length: 0");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        await LoopbackServer.HeadAsync(stream, 200, "Content-Length: " + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A HEAD request gets the length without a body, as HTTP requires.
        if (request.Method != "HEAD") await stream.WriteAsync(bytes);
    });

    /// <summary>
    /// The caller owns the returned server and must dispose it. The profile is written before the
    /// manager initialises, because it names this server's URL.
    /// </summary>
    private LoopbackServer Start(string bad, Body body)
    {
        var server = Serve(bad, body);
        WriteProfiles(new Profile { url = server.BaseUrl, updateModel = UpdateMode.UPDATE });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        Run(() => AssetBundleManager.isInited);
        return server;
    }

    /// <summary>
    /// Puts version 1 on the device by copying files, without any request, so the test starts from
    /// a known install. The archive and its checksum file are removed because they belong to the
    /// server tree, and the version is saved last.
    /// </summary>
    private void InstallOne()
    {
        SampleProject.CopyFiles(mSample.VersionFolder("1"), OrvexTools.DataPath(P));
        File.Delete(OrvexTools.LocalResPath(P, P + ".zip"));
        File.Delete(OrvexTools.LocalResPath(P, P + "_md5.txt"));
        OrvexTools.SaveVersion(P, "1");
    }

    [Theory]
    [InlineData(Body.Endless)]
    [InlineData(Body.AnnouncedTooLarge)]
    public void A_manifest_over_the_cap_fails_the_update_after_a_bounded_read_and_version_one_still_loads(Body body)
    {
        InstallOne();
        // Kept as text so that the record can be compared as a whole after the failed update.
        var recordBefore = File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info));
        using var server = Start(OrvexConst.project_build_info, body);

        var fetch = AssetBundleManager.GetFileFromServer(P, "2", OrvexConst.project_build_info)!;
        Run(() => fetch.isDone, "manifest fetch");
        Assert.Equal($"文件过大:{fetch.request_url} 超过{ManifestCap}字节", fetch.error);
        // Unlike a failing status, a body over the cap is not tried again.
        Assert.Equal(0, fetch.retryCount);
        Assert.InRange(fetch.bytesRead, 1, ManifestCap + Block);
        // The transport stops reading too: far from the gigabytes an unbounded read would take.
        Assert.InRange(server.BodyBytesSent, 1, ManifestCap + 48L * 1024 * 1024);

        // Lets the failed fetch leave the cache, so the update below has to fetch the manifest
        // itself.
        Run(() => AssetBundleManager.async_cache.Count == 0);
        var update = AssetBundleManager.UpdateOrDownloadRes(P)!;
        Run(() => update.isDone, "update");
        Assert.Contains("文件过大:", update.error, StringComparison.Ordinal);
        Assert.Equal("1", OrvexTools.LocalResVersion(P));
        Assert.Equal(recordBefore, File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(P, (P + "_ui").ToLowerInvariant()));
    }

    [Fact]
    public void An_endless_not_found_page_for_the_manifest_reads_as_a_missing_file()
    {
        using var server = Start(OrvexConst.project_build_info, Body.EndlessErrorPage);
        var fetch = AssetBundleManager.GetFileFromServer(P, "2", OrvexConst.project_build_info)!;
        Run(() => fetch.isDone, "manifest fetch");
        // The 404 is tried three times and then reads as an empty text without an error. Each try
        // is bounded on its own, hence the factor 3 in the next check.
        Assert.Equal(("", "", 3), (fetch.error, fetch.text, fetch.retryCount));
        Assert.InRange(fetch.bytesRead, 1, 3 * (ManifestCap + Block));
    }

    /// <summary>
    /// {0} stands for the checksum file's URL and is filled in below; the timeout and 404 texts
    /// contain no placeholder and come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(Body.Endless, "文件过大:{0} 超过4096字节")]
    [InlineData(Body.AnnouncedTooLarge, "文件过大:{0} 超过4096字节")]
    [InlineData(Body.Trickle, "Request timeout")]
    [InlineData(Body.EndlessErrorPage, "HTTP 404")]
    public void A_checksum_file_that_does_not_end_fails_the_archive_update_and_records_nothing(Body body, string error)
    {
        var md5Name = P + "_md5.txt";
        using var server = Start(md5Name, body);
        // Built by hand so that the update takes the archive path at once, without a version check
        // that might choose another way.
        var result = new CheckUpdateResult(P) { updateType = UpdateType.DownloadZip, version = "2" };
        var update = AssetBundleManager.UpdateOrDownloadRes(result)!;
        Run(() => update.isDone, "archive update");
        var md5Url = OrvexTools.ServerPath(server.BaseUrl, P, "2", md5Name);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, error, md5Url), update.error);
        // The lower bound is 0, not 1, so a case in which no checksum bytes are counted passes
        // too.
        Assert.InRange(update.ChecksumBytesRead, 0, PackageLimits.ChecksumBytes + Block);
        Assert.InRange(server.BodyBytesSent, 1, 48L * 1024 * 1024);
        // The server does deliver the sample's other files, yet without a valid checksum neither a
        // version nor a record may appear.
        Assert.Equal("", OrvexTools.LocalResVersion(P));
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
    }

    [Fact]
    public void A_version_text_over_its_cap_is_a_version_error()
    {
        using var server = new LoopbackServer(async (request, stream) =>
        {
            await LoopbackServer.HeadAsync(stream, 200);
            await request.Server.EndlessAsync(stream);
        });
        WriteProfiles(new Profile { url = server.BaseUrl, updateModel = UpdateMode.UPDATE });
        // TableVersionSource is not installed here, so the version is read from version.txt on the
        // server, which answers any path with an endless body.
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        var version = AssetBundleManager.GetProjectVersion(P)!;
        Run(() => version.isDone, "version");
        Assert.Equal($"文件过大:{server.BaseUrl}/versions/{P}/version.txt 超过4096字节", version.error);
        Assert.InRange(server.BodyBytesSent, 1, 48L * 1024 * 1024);
    }

    /// <summary>
    /// The first row knows the length (1000) and sets no cap; the second has no length and a cap of
    /// 4096. The first text stops before the actual size, which depends on how much had arrived, so
    /// the check compares the start of the message.
    /// </summary>
    [Theory]
    [InlineData(1000L, 0L, "文件大小不一致:{0} 期望:1000 实际:")]
    [InlineData(0L, 4096L, "文件过大:{0} 超过4096字节")]
    public void A_download_that_outgrows_its_known_length_or_cap_stops_and_keeps_nothing(long length, long cap, string error)
    {
        using var server = new LoopbackServer(async (request, stream) =>
        {
            await LoopbackServer.HeadAsync(stream, 200);
            await request.Server.EndlessAsync(stream);
        });
        var init = AssetBundleManager.InitializeAsync();
        // InitializeAsync may return null here, and then there is nothing to wait for.
        Run(() => init is null || init.isDone);
        var url = server.BaseUrl + "/endless.bin";
        var target = Path.Combine(Persistent, "dl", "endless.bin");
        var download = DownloadFileRequest.Download(url, target, length, "", cap)!;
        Run(() => download.isDone, "download");
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, error, url), download.error, StringComparison.Ordinal);
        Assert.False(File.Exists(target));
        // An interrupted download keeps its temporary file for a resume; one that outgrew its
        // limit must not, as its bytes are of no use.
        Assert.False(File.Exists(target + ".tempFile"));
        Assert.InRange(server.BodyBytesSent, 1, 48L * 1024 * 1024);
    }
}
