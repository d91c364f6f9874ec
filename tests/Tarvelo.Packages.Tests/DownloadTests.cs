/*
 * Runs DownloadFileRequest against the shared FileServer and checks the error text, the files left
 * on disk and the Range headers the server logged. Most tests put a file on the server, optionally
 * add a fault through FileServer.Control or plant a partial file with LeaveTemp, then call
 * Download and look at the outcome. The state under test is a trio of paths: the target, its
 * `.tempFile`, and a `.url` file beside that which records where the partial bytes came from.
 */
using System.Security.Cryptography;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class DownloadTests : PackageTest
{
    private readonly string mName = NewProject();

    public DownloadTests() => InitWithServer();

    private string Target => Path.Combine(Persistent, "dl", mName + ".bin");
    private string Temp => Target + ".tempFile";
    private string ServerFile => $"dl/{mName}.bin";

    /// <summary>
    /// Returns once the request is done, whether it failed or not, so callers must check `error`. A
    /// length of 0 states no expected size: runs that leave it out succeed with files of differing
    /// sizes.
    /// </summary>
    private DownloadFileRequest Download(long length = 0, string md5 = "", string? url = null)
    {
        var r = DownloadFileRequest.Download(url ?? FileServer.Url(ServerFile), Target, length, md5)!;
        Run(() => r.isDone, "download");
        return r;
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Plants what an interrupted run leaves behind. The `.url` file matters as much as the bytes,
    /// because a partial file is resumed only when the recorded address matches the requested one.
    /// </summary>
    private void LeaveTemp(byte[] content, string? forUrl = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, content);
        File.WriteAllText(Temp + ".url", forUrl ?? FileServer.Url(ServerFile));
    }

    /// <summary>
    /// The Range headers asked for this test's file, in log order. They show whether a run resumed
    /// or began again, which the finished file alone cannot tell.
    /// </summary>
    private string[] RangesAsked() => FileServer.Requests().Where(q => q.path.EndsWith(ServerFile, StringComparison.Ordinal)).Select(q => q.range).ToArray();

    [Fact]
    public void A_cut_body_is_resumed_from_the_exact_byte()
    {
        var content = FileServer.Put(ServerFile, 300_000);
        FileServer.Control($"cut?after=123457&path={mName}");
        var first = Download();
        Assert.Equal($"下载中断:{FileServer.Url(ServerFile)}", first.error);
        // Bytes 0 to 123456 are on disk, so the next run has to ask from offset 123457; one off
        // either way would repeat or lose a byte.
        Assert.Equal(123457, new FileInfo(Temp).Length);
        Assert.False(File.Exists(Target));

        var second = Download(content.Length, Md5(content));
        Assert.Equal("", second.error);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Temp + ".url"));
        Assert.Equal(["bytes=0-", "bytes=123457-"], RangesAsked());
        // The sizes cover the whole file, not just the 176,543 bytes that the second run fetched.
        Assert.Equal((content.Length, content.Length), (second.DownloadedSize, second.AllSize));
    }

    // Sizes and cuts across several of the receiver's 1 MiB write buffers, which the disk takes in the background.
    [Theory]
    [InlineData(5_500_000, 3_145_728)]
    [InlineData(5_500_000, 3_145_729)]
    [InlineData(9_437_184, 1_048_575)]
    public void A_file_of_many_write_buffers_is_whole_after_a_cut_and_a_resume(int size, int cut)
    {
        // The cuts sit around buffer edges: 3,145,728 is exactly three buffers of 1 MiB, 3,145,729
        // is one byte more, and 1,048,575 is one byte short of a single buffer. A buffer lost or
        // written twice at the break would show in the temporary file before the resume hides it.
        var content = FileServer.Put(ServerFile, size);
        FileServer.Control($"cut?after={cut}&path={mName}");
        Download();
        Assert.Equal(content.AsSpan(0, cut).ToArray(), File.ReadAllBytes(Temp));

        var second = Download(content.Length, Md5(content));

        Assert.Equal("", second.error);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal(["bytes=0-", $"bytes={cut}-"], RangesAsked());
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending()
    {
        var content = FileServer.Put(ServerFile, 50_000);
        LeaveTemp(new byte[777]);
        // The server now answers the request for `bytes=777-` with the whole file. Appending that
        // would give 50,777 bytes, and since no length or digest is passed, only the comparison of
        // contents below would notice.
        FileServer.Control($"ignore-range?path={mName}");
        var r = Download();
        Assert.Equal("", r.error);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal(["bytes=777-"], RangesAsked());
    }

    /// <summary>
    /// The temporary file is at least as long as the served one, so the range starts at or past its
    /// end and the server answers 416. With 20,000 bytes the file is whole and becomes the target;
    /// with 20,010 it cannot be right, so it is deleted and the status is the error. The second
    /// download shows that neither outcome blocks a later run.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(10, false)]
    public void Range_not_satisfiable_promotes_only_a_whole_temporary_file(int extraBytes, bool promoted)
    {
        var content = FileServer.Put(ServerFile, 20_000);
        LeaveTemp([.. content, .. new byte[extraBytes]]);
        var r = Download();
        Assert.Equal(promoted ? "" : "HTTP/1.1 416 Range Not Satisfiable", r.error);
        Assert.Equal(promoted, File.Exists(Target));
        Assert.False(File.Exists(Temp));
        if (promoted) Assert.Equal(content, File.ReadAllBytes(Target));
        var next = Download();
        Assert.Equal("", next.error);
        Assert.Equal(content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Range_not_satisfiable_with_a_known_length_checks_that_length()
    {
        var content = FileServer.Put(ServerFile, 20_000);
        LeaveTemp(content);
        // The temporary file matches the server's 20,000 bytes, but the caller expects 20,001. The
        // stated length wins, so the file is dropped rather than promoted.
        Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", Download(length: content.Length + 1).error);
        Assert.False(File.Exists(Temp));
    }

    [Fact]
    public void A_stalled_body_times_out_keeps_the_temporary_file_and_the_next_run_resumes()
    {
        var content = FileServer.Put(ServerFile, 200_000);
        FileServer.Control($"stall?after=70000&ms=120000&path={mName}");
        var url = FileServer.Url(ServerFile);
        // The server holds the body for 120 seconds after 70,000 bytes, and the request has to
        // give up by itself. Unlike a failed digest, a timeout says nothing against the bytes
        // already received, so they stay for the resume.
        var stalled = Download();
        Assert.Equal($"下载文件超时:{url}", stalled.error);
        Assert.Equal(70000, new FileInfo(Temp).Length);

        var resumed = Download(content.Length, Md5(content));
        Assert.Equal("", resumed.error);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal("bytes=70000-", RangesAsked().Last());
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(304, "HTTP 304")]
    public void Error_statuses_write_nothing(int status, string error)
    {
        FileServer.Put(ServerFile, 5_000);
        // The three bytes stand for an earlier partial download. An error answer must neither
        // append its body to them nor delete them, or a later resume would be spoiled.
        LeaveTemp([1, 2, 3]);
        FileServer.Control($"fail?status={status}&path={mName}");
        Assert.Equal(error, Download().error);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("http://elsewhere/x.bin")]
    public void A_temporary_file_of_another_or_unknown_url_is_discarded(string? recordedUrl)
    {
        var content = FileServer.Put(ServerFile, 8_000);
        LeaveTemp(new byte[3000], recordedUrl);
        // LeaveTemp turns a null address into the real one, so the unknown case is made by
        // deleting the record afterwards.
        if (recordedUrl is null) File.Delete(Temp + ".url");
        Assert.Equal("", Download().error);
        Assert.Equal(content, File.ReadAllBytes(Target));
        Assert.Equal(["bytes=0-"], RangesAsked());
    }

    [Fact]
    public void A_wrong_digest_or_size_deletes_the_temporary_file()
    {
        var content = FileServer.Put(ServerFile, 8_000);
        // Each failing run must remove its temporary file, otherwise the next would resume from
        // bytes already found wrong. The last download, with the right length and digest, shows
        // that nothing bad was left over.
        var r = Download(md5: new string('0', 32));
        Assert.StartsWith("文件md5校验失败:", r.error);
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Target));
        Assert.StartsWith("文件大小不一致:", Download(length: content.Length - 1).error);
        Assert.False(File.Exists(Temp));
        Assert.Equal("", Download(content.Length, Md5(content)).error);
    }

    [Fact]
    public void Existing_target_is_replaced()
    {
        var content = FileServer.Put(ServerFile, 1_000);
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old");
        Assert.Equal("", Download().error);
        Assert.Equal(content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_failed_move_is_the_requests_error()
    {
        FileServer.Put(ServerFile, 1_000);
        // A directory with something in it now occupies the target path, so the download itself
        // succeeds and only the final move fails.
        Directory.CreateDirectory(Path.Combine(Target, "in-the-way"));
        Assert.StartsWith("移动文件失败:", Download().error);
    }

    [Fact]
    public void Downloads_share_by_url_and_target_and_take_turns_on_a_target()
    {
        // Different seeds give the two files different bytes, so the contents at the end tell
        // which download wrote the target last.
        var a = FileServer.Put(ServerFile, 40_000, seed: 1);
        var b = FileServer.Put($"dl/{mName}-b.bin", 40_000, seed: 2);
        var urlA = FileServer.Url(ServerFile);
        var urlB = FileServer.Url($"dl/{mName}-b.bin");
        var first = DownloadFileRequest.Download(urlA, Target, 0)!;
        // The `.` segment spells the same target differently, and the same request must come back,
        // so paths are compared in normalized form.
        Assert.Same(first, DownloadFileRequest.Download(urlA, Path.Combine(Persistent, "dl", ".", mName + ".bin"), 0));
        var elsewhere = DownloadFileRequest.Download(urlA, Target + ".copy", 0)!;
        // Same target but another address: this needs a request of its own, which must wait for
        // the first. Run together, both would write the same temporary file.
        var second = DownloadFileRequest.Download(urlB, Target, 0)!;
        Assert.NotSame(first, elsewhere);
        Assert.NotSame(first, second);
        var order = new List<string>();
        first.completed += _ => order.Add("a");
        second.completed += _ => order.Add("b");
        Run(() => first.isDone && second.isDone && elsewhere.isDone);
        Assert.Equal(["a", "b"], order);
        Assert.Equal(("", "", ""), (first.error, second.error, elsewhere.error));
        Assert.Equal(b, File.ReadAllBytes(Target));
        Assert.Equal(a, File.ReadAllBytes(Target + ".copy"));
    }

    [Fact]
    public void An_empty_url_is_a_request_error()
    {
        // The mistake is reported through the request like any other failure, so callers need no
        // separate path for it.
        var r = DownloadFileRequest.Download("", Target, 0)!;
        Run(() => r.isDone);
        Assert.StartsWith("下载地址为空:", r.error);
    }
}
