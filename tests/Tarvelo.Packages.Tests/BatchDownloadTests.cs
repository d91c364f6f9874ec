/*
 * Checks batch downloads against a file server whose delays and failures are scripted through
 * FileServer.Control. A test typically registers its files with Files, starts a batch and polls it
 * through Run until isDone, then compares the batch's figures with the files on disk or the
 * server's request log. Control rules have to be set before the batch starts, because the first
 * downloads are already running when DownloadFiles returns.
 */
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class BatchDownloadTests : PackageTest
{
    private readonly string mName = NewProject();

    public BatchDownloadTests() => InitWithServer();

    /// <summary>
    /// A missing name callback, or one that returns null, falls back to f0.bin, f1.bin and so on.
    /// Setting length gives the batch its byte total; with zero there, progress cannot move.
    /// </summary>
    private List<DownloadObjectInfo> Files(int count, int size, Func<int, string>? name = null)
    {
        var list = new List<DownloadObjectInfo>();
        for (var i = 0; i < count; i++)
        {
            var file = $"batch/{mName}/{name?.Invoke(i) ?? $"f{i}.bin"}";
            FileServer.Put(file, size, seed: i);
            list.Add(new DownloadObjectInfo { url = FileServer.Url(file), localfile = Path.Combine(Persistent, file), length = size });
        }
        return list;
    }

    [Fact]
    public void Fifty_files_start_ten_at_once_and_never_run_more_than_thirty()
    {
        var files = Files(50, 400_000);
        FileServer.Control($"delay?ms=40&count=-1&path={mName}");
        var batch = DownloadFilesRequest.DownloadFiles(files);
        var done = new List<string>();
        batch.onFileDownloadCompleted = f => done.Add(f.localfile);
        // Read before Run, so the first ten starts must happen inside DownloadFiles itself.
        Assert.Equal(10, batch.runningCount);
        var most = 0;
        var progress = new List<float>();
        Run(() =>
        {
            most = Math.Max(most, batch.runningCount);
            progress.Add(batch.progress);
            return batch.isDone;
        });
        Assert.Equal("", batch.error);
        Assert.InRange(most, 10, DownloadFilesRequest.max_download_count);
        Assert.InRange(FileServer.MaxInFlight, 1, DownloadFilesRequest.max_download_count);
        Assert.InRange(batch.currentDownloadCount, 10, 30);
        // Both sides are sorted because files may finish in any order.
        Assert.Equal(files.Select(f => f.localfile).Order(), done.Order());
        // Cutting PackagesUrl and the slash after it (the + 1) off the url leaves the path below
        // FileServer.Root.
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(FileServer.Root, f.url[(FileServer.Host.PackagesUrl.Length + 1)..])), File.ReadAllBytes(f.localfile));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, batch.progress);
        Assert.Equal(batch.AllSize, batch.DownloadedSize);
    }

    [Fact]
    public void One_failure_stops_new_starts_and_is_reported()
    {
        var files = Files(50, 20_000, i => i == 0 ? "bad.bin" : $"f{i}.bin");
        FileServer.Control($"fail?status=404&count=-1&path={mName}/bad.bin");
        // The 400 ms delay keeps the other nine of the first ten in flight while the 404 for index
        // 0 comes back.
        FileServer.Control($"delay?ms=400&count=-1&path={mName}/f");
        var batch = DownloadFilesRequest.DownloadFiles(files);
        Run(() => batch.isDone);
        Assert.Equal($"文件:{files[0].url}error:HTTP/1.1 404 Not Found\n", batch.error);
        var asked = FileServer.Requests().Where(q => q.path.Contains(mName, StringComparison.Ordinal)).ToArray();
        // Ten requests are the failed one plus nine running ones: nothing was retried or started
        // afterwards, yet those nine still finish on disk.
        Assert.Equal(10, asked.Length);
        Assert.All(files.Skip(1).Take(9), f => Assert.True(File.Exists(f.localfile)));
        Assert.All(files.Skip(10), f => Assert.False(File.Exists(f.localfile)));
    }

    [Fact]
    public void Two_batches_with_the_same_file_share_its_download()
    {
        var files = Files(3, 30_000);
        FileServer.Control($"delay?ms=50&count=-1&path={mName}");
        var one = DownloadFilesRequest.DownloadFiles(files);
        var two = DownloadFilesRequest.DownloadFiles([files[1]]);
        Run(() => one.isDone && two.isDone);
        Assert.Equal(("", ""), (one.error, two.error));
        Assert.Single(FileServer.Requests(), q => q.path.EndsWith($"{mName}/f1.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_batches_complete_without_error()
    {
        var none = DownloadFilesRequest.DownloadFiles([]);
        // One entry lacks a url and the other a localfile; both are passed over without a request
        // or an error.
        var blanks = DownloadFilesRequest.DownloadFiles([new DownloadObjectInfo { localfile = "x" }, new DownloadObjectInfo { url = "http://x" }]);
        Run(() => none.isDone && blanks.isDone);
        Assert.Equal(("", ""), (none.error, blanks.error));
        Assert.Contains("需要下载的文件为空,请添加后重试!", Logs(LogType.Warning));
        Assert.Empty(FileServer.Requests());
    }

    [Fact]
    public void Progress_without_sizes_stays_at_zero_until_done()
    {
        var files = Files(4, 10_000);
        foreach (var f in files) f.length = 0;
        var batch = DownloadFilesRequest.DownloadFiles(files);
        var seen = new List<float>();
        Run(() =>
        {
            seen.Add(batch.progress);
            return batch.isDone;
        });
        // The last sample is left out because it is taken in the same poll that sees isDone, when
        // progress may already be 1.
        Assert.All(seen.SkipLast(1), p => Assert.Equal(0f, p));
        Assert.Equal(1f, batch.progress);
    }
}
