/*
 * Tests how AssetBundleManager.GetProjectVersion picks its version source, shares queries and
 * reports failures, and supplies TableVersionSource, which the update tests use as well. A test
 * fills Answers, installs the source by type or instance, and steps the host until the request is
 * done. The table is held in a run-local static because the manager can create the source from its
 * type, which leaves the test without an instance to fill.
 */
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

/// <summary>A plain version source that answers from a table and counts its queries; both belong to the run.</summary>
public sealed class TableVersionSource : IGetProjectVersion
{
    private static readonly RunLocal<Table> sTable = new(() => new Table(), "version answers");
    /// <summary>
    /// Remembers the project asked for last; Result and Error use it to look up the answer.
    /// </summary>
    private string mProject = "";

    public static Dictionary<string, (string version, string error)> Answers => sTable.Value.answers;

    public static int Queries => sTable.Value.queries;

    /// <summary>
    /// Just counts and stores the name. The table is read when the answer is fetched, so an entry
    /// changed before then still takes effect.
    /// </summary>
    public void GetProjectVersion(string projectName)
    {
        sTable.Value.queries++;
        mProject = projectName;
    }

    public bool isDone() => true;
    /// <summary>
    /// A project without an entry gives an empty version here and an empty error below.
    /// </summary>
    public string Result() => Answers.TryGetValue(mProject, out var a) ? a.version : "";
    public string Error() => Answers.TryGetValue(mProject, out var a) ? a.error : "";

    private sealed class Table
    {
        public readonly Dictionary<string, (string version, string error)> answers = new(StringComparer.Ordinal);
        public int queries;
    }
}

/// <summary>
/// Lacks IGetProjectVersion on purpose, to test that such a type is refused.
/// </summary>
public sealed class NotASource
{
}

public sealed class VersionTests : PackageTest
{
    private GetProjectVersionRequest Query(string project)
    {
        var r = AssetBundleManager.GetProjectVersion(project)!;
        Run(() => r.isDone);
        return r;
    }

    [Fact]
    public void Local_profile_answers_with_the_local_error_without_asking_the_source()
    {
        WriteProfiles(new Profile { updateModel = UpdateMode.LOCAL });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        Run(() => AssetBundleManager.isInited);
        var r = Query("MainArt");
        // The zero query count proves that LOCAL mode answers by itself, although a source is
        // installed.
        Assert.Equal(("测试模式下使用内置资源,无需版本信息!", "", 0f, 0), (r.error, r.version, r.progress, TableVersionSource.Queries));
    }

    /// <summary>
    /// White space around the version is cut off before it is judged. An empty version is refused,
    /// and so is "../1": the version becomes a folder name in server paths, where it would climb a
    /// level.
    /// </summary>
    [Theory]
    [InlineData("1.2.3\n", "1.2.3", "")]
    [InlineData("  2.0\r\n", "2.0", "")]
    [InlineData("", "", "版本号不合法: 项目:")]
    [InlineData("../1", "", "版本号不合法:../1 项目:")]
    public void Built_in_source_reads_the_trimmed_version_file_and_refuses_bad_answers(string content, string version, string errorStart)
    {
        InitWithServer();
        var project = NewProject();
        FileServer.Put($"versions/{project}/version.txt", System.Text.Encoding.UTF8.GetBytes(content));
        var r = Query(project);
        Assert.Equal(version, r.version);
        // For refused versions just the start is compared, since the project name differs from run
        // to run.
        if (errorStart.Length == 0) Assert.Equal("", r.error);
        else Assert.StartsWith(errorStart, r.error);
        Assert.Equal(0f, r.progress);
    }

    [Fact]
    public void Missing_version_file_is_an_error_and_logs_the_url()
    {
        InitWithServer();
        var project = NewProject();
        var r = Query(project);
        // The request carries just the HTTP status line; the address that failed appears only in
        // the error log.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Contains($"网络路径:{FileServer.Url($"versions/{project}/version.txt")} 不存在! 请检查地址填写是否正确!", Logs(LogType.Error));
    }

    [Fact]
    public void Component_source_lives_on_a_hidden_object_only_for_the_query()
    {
        InitWithServer();
        var project = NewProject();
        FileServer.Put($"versions/{project}/version.txt", "7"u8.ToArray());
        var r = AssetBundleManager.GetProjectVersion(project)!;
        // The source must exist as soon as the query starts, before any frame has run. Its object
        // is named after the type's full name.
        Assert.NotNull(GameObject.Find(typeof(GetProjectVersionDefault).FullName!));
        Run(() => r.isDone);
        // One more frame after completion gives the object time to disappear before the second
        // lookup.
        Host.Step();
        Assert.Equal("7", r.version);
        Assert.Null(GameObject.Find(typeof(GetProjectVersionDefault).FullName!));
    }

    [Fact]
    public void Same_project_in_the_same_frame_shares_the_query_and_a_later_frame_asks_again()
    {
        InitWithServer();
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        TableVersionSource.Answers["MainArt"] = ("3", "");
        var a = AssetBundleManager.GetProjectVersion("MainArt");
        // No frame has passed since the first call, so the very same request comes back.
        Assert.Same(a, AssetBundleManager.GetProjectVersion("MainArt"));
        Run(() => a!.isDone);
        Host.Step(2);
        var later = AssetBundleManager.GetProjectVersion("MainArt")!;
        Run(() => later.isDone);
        Assert.NotSame(a, later);
        // Two queries for three calls: the first two shared one, and the call made after the
        // frames had passed caused the second.
        Assert.Equal((2, "3"), (TableVersionSource.Queries, later.version));
    }

    [Fact]
    public void Source_errors_become_the_request_error()
    {
        InitWithServer();
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        // The entry holds both a version and an error. The error wins, and the version is reported
        // as empty.
        TableVersionSource.Answers["MainArt"] = ("9", "目录里没有");
        Assert.Equal(("目录里没有", ""), (Query("MainArt").error, Query("MainArt").version));
    }

    [Fact]
    public void A_type_asked_for_before_initialisation_wins_over_the_built_in_source()
    {
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = UpdateMode.UPDATE });
        // Set before initialisation runs, which must then keep this source instead of installing
        // the built-in one.
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        TableVersionSource.Answers["MainArt"] = ("5", "");
        Run(() => AssetBundleManager.isInited);
        Assert.Equal("5", Query("MainArt").version);
    }

    [Fact]
    public void Bad_types_and_instances_are_refused_and_leave_the_source_installed()
    {
        InitWithServer();
        // A working source is installed first, so the last query can show that neither refused
        // call replaced or removed it.
        AssetBundleManager.SetGetProjectVersion(new TableVersionSource());
        var wrong = Assert.Throws<ArgumentException>(() => AssetBundleManager.SetGetProjectVersion(typeof(NotASource)));
        Assert.Equal("类型必须实现 IGetProjectVersion 接口!", wrong.Message);
        var none = Assert.Throws<ArgumentNullException>(() => AssetBundleManager.SetGetProjectVersion((IGetProjectVersion)null!));
        Assert.Equal("getProjectVersion is null!", none.Message);
        TableVersionSource.Answers["MainArt"] = ("4", "");
        Assert.Equal("4", Query("MainArt").version);
    }

    [Fact]
    public void Without_a_source_the_query_raises()
    {
        InitWithServer(useDefaultVersionSource: false);
        // The exception comes straight from the call; no request is created that could carry an
        // error.
        var e = Assert.Throws<InvalidOperationException>(() => AssetBundleManager.GetProjectVersion("MainArt"));
        Assert.Equal(" 接口 IGetProjectVersion is null！请设置后重试! ", e.Message);
    }

    [Fact]
    public void Empty_server_url_is_a_query_error_not_an_exception()
    {
        WriteProfiles(new Profile { updateModel = UpdateMode.UPDATE });
        // The condition itself starts the initialisation and accepts either a null return or
        // isInited, so the missing address surfaces in the query and not here.
        Run(() => AssetBundleManager.InitializeAsync() is null || AssetBundleManager.isInited);
        Assert.Equal("url is null ! 请配置后重试!", Query("MainArt").error);
    }
}
