/*
 * Covers fetching a small text file of a project version with GetFileFromServer: retries, missing
 * files, sharing within a frame, rejected names and an unset server URL. Most tests call
 * InitWithServer, prepare the file host with Put or Control, and then use Fetch, which waits until
 * the request is done. The outcome is read from the request's error, text and retryCount, and from
 * the logs or the host's list of requests.
 */
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class TextFetchTests : PackageTest
{
    private GetFileFromServerRequest Fetch(string project, string version, string file)
    {
        var r = AssetBundleManager.GetFileFromServer(project, version, file)!;
        Run(() => r.isDone);
        return r;
    }

    /// <summary>
    /// Keeps just the retry lines, in the order they were logged, so other log output cannot
    /// disturb the comparison.
    /// </summary>
    private static string Retries(IEnumerable<string> logs) => string.Join(",", logs.Where(l => l.StartsWith("请求版本号重试:", StringComparison.Ordinal)));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "请求版本号重试:1")]
    [InlineData(2, "请求版本号重试:1,请求版本号重试:2")]
    public void Failures_are_retried_up_to_twice_at_once(int failures, string retries)
    {
        InitWithServer();
        var project = NewProject();
        FileServer.Put($"{project}/1.0/StandaloneLinux64/project_build_info.json", "{\"version\":\"1.0\"}"u8.ToArray());
        // Limited to this project's path and to the given number of answers: with 2, the first try
        // and the first retry fail and the second retry succeeds.
        if (failures > 0) FileServer.Control($"fail?status=500&count={failures}&path={project}");
        var r = Fetch(project, "1.0", "project_build_info.json");
        Assert.Equal(("", "{\"version\":\"1.0\"}", failures), (r.error, r.text, r.retryCount));
        Assert.Equal(retries, Retries(Logs(LogType.Log)));
        Assert.Equal(FileServer.Url($"{project}/1.0/StandaloneLinux64/project_build_info.json"), r.request_url);
    }

    [Fact]
    public void Three_failures_end_with_the_last_fetch_error()
    {
        InitWithServer();
        var project = NewProject();
        // Three failures use up the first try and both retries. retryCount counts failed tries and
        // ends at 3, while the log names retries 1 and 2.
        FileServer.Control($"fail?status=503&count=3&path={project}");
        var r = Fetch(project, "1.0", "project_build_info.json");
        Assert.Equal(("HTTP/1.1 503 Service Unavailable", 3), (r.error, r.retryCount));
        Assert.Equal("请求版本号重试:1,请求版本号重试:2", Retries(Logs(LogType.Log)));
    }

    [Fact]
    public void A_missing_file_looks_like_an_empty_one_and_logs_the_url()
    {
        InitWithServer();
        var project = NewProject();
        // Nothing was put on the host for this project. The request still ends without an error,
        // so the test looks for the missing file in the error log.
        var r = Fetch(project, "1.0", "project_build_info.json");
        Assert.Equal(("", "", true), (r.error, r.text, r.isDone));
        Assert.Contains($"网络路径:{r.request_url} 不存在!请检查 url 填写是否正确!", Logs(LogType.Error));
    }

    [Fact]
    public void Same_file_in_the_same_frame_is_fetched_once()
    {
        InitWithServer();
        var project = NewProject();
        FileServer.Put($"{project}/1.0/StandaloneLinux64/a.txt", "x"u8.ToArray());
        var a = AssetBundleManager.GetFileFromServer(project, "1.0", "a.txt");
        // No frame passes between the calls, so the first request is still cached; "b.txt" gets
        // its own because the file name helps tell requests apart.
        Assert.Same(a, AssetBundleManager.GetFileFromServer(project, "1.0", "a.txt"));
        Assert.NotSame(a, AssetBundleManager.GetFileFromServer(project, "1.0", "b.txt"));
        Run(() => a!.isDone);
        Assert.Single(FileServer.Requests(), q => q.path.EndsWith("/a.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row puts parent-folder steps into a different argument: project, version, then file.
    /// The name is refused before any request leaves, so the host's list stays empty.
    /// </summary>
    [Theory]
    [InlineData("..", "1.0", "a.txt")]
    [InlineData("p", "../..", "a.txt")]
    [InlineData("p", "1.0", "../../../versions/p/version.txt")]
    public void Hostile_names_are_a_request_error_and_nothing_is_fetched(string project, string version, string file)
    {
        InitWithServer();
        var r = Fetch(project, version, file);
        Assert.StartsWith("非法的", r.error);
        Assert.Empty(FileServer.Requests());
    }

    [Fact]
    public void Empty_server_url_is_a_request_error()
    {
        // The profile has no URL. Initialising still finishes, and the error appears when a file
        // is asked for.
        WriteProfiles(new Profile { updateModel = UpdateMode.UPDATE });
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        Assert.Equal("url is null ! 请配置后重试!", Fetch("p", "1.0", "a.txt").error);
    }
}
