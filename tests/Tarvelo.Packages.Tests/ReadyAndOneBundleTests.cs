/*
 * Drives the package manager with a sample project in two versions and checks both ways its
 * bundles reach the device: ReadyRes for the whole project, DownloadOneAssetBundle for one bundle
 * and what it depends on. The constructor publishes the sample and sets "2" as the version answer;
 * a test then calls Init with an update mode, and Ship where the app should carry the built-in
 * copy of version 1. Results are judged by the request's error and update type, the local record,
 * file digests and the GET requests the server saw.
 */
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class ReadyAndOneBundleTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public ReadyAndOneBundleTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        // xUnit builds this class anew for each test while the fixture is shared, so the same
        // packed files are put on the host again before each test.
        sample.Publish();
        TableVersionSource.Answers[P] = ("2", "");
    }

    private void Init(UpdateMode mode)
    {
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = mode });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        // Requests made before the manager is initialised would test something else, so Init
        // returns only once it is ready.
        Run(() => AssetBundleManager.isInited);
    }

    private void Ship() => SampleProject.CopyFiles(mSample.BuiltInFolder, OrvexTools.BuildInDataPath(P));

    private ProjectBuildInfo Manifest(string version) =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder(version), OrvexConst.project_build_info)));

    /// <summary>
    /// Bundle file names are lower case and start with the project name: for a project "S1A2b3c4d",
    /// K("ui") gives "s1a2b3c4d_ui.ab".
    /// </summary>
    private string K(string shortName) => (P + "_" + shortName).ToLowerInvariant() + ".ab";

    /// <summary>
    /// The path must end in version "2" and the platform folder, so HEAD requests and files of
    /// version 1 are not counted.
    /// </summary>
    private int ServerHits(string name) => FileServer.Requests().Count(r => r.method == "GET" && r.path.EndsWith("/" + P + "/2/" + SampleProject.Platform + "/" + name, StringComparison.Ordinal));

    [Fact]
    public void A_shipped_project_is_extracted_then_brought_up_to_the_server_version()
    {
        Init(UpdateMode.UPDATE);
        Ship();
        var request = AssetBundleManager.ReadyRes(P);
        var seen = new List<float>();
        // The wait condition doubles as a sampler: progress is noted before isDone is read, so the
        // last sample comes from the finished request.
        Run(() =>
        {
            seen.Add(request.progress);
            return request.isDone;
        });
        Assert.Equal(("", 1f), (request.error, request.progress));
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("2", OrvexTools.LocalResVersion(P));
        foreach (var b in Manifest("2").bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        // Only what changed since the shipped version came from the server.
        Assert.Equal(0, ServerHits(K("textures")));
        Assert.Equal(1, ServerHits(K("configs")));

        var again = AssetBundleManager.ReadyRes(P);
        Run(() => again.isDone);
        Assert.Equal(("", 1f, UpdateType.DontNeedUpdate), (again.error, again.progress, again.updateType));
    }

    [Fact]
    public void A_dependency_that_cannot_be_had_stops_the_pipeline()
    {
        Init(UpdateMode.LOCAL);
        Ship();
        // The extraction has to finish first, because it leaves the local record that is edited
        // below.
        var extract = AssetBundleManager.ExtractRes(P)!;
        Run(() => extract.isDone);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // Neither project is published or shipped. The request stops at the first one, so the
        // error and currentProjectName both name DepA and DepB is not reached.
        record.dependenceProject = ["DepA", "DepB"];
        record.Save();
        var request = AssetBundleManager.ReadyRes(P);
        Run(() => request.isDone);
        Assert.Equal("准备资源失败,缺少DepA资源！", request.error);
        Assert.Equal("DepA", request.currentProjectName);
        var empty = AssetBundleManager.ReadyRes("");
        Run(() => empty.isDone);
        Assert.Equal("项目名不能为空!", empty.error);
    }

    [Fact]
    public void One_bundle_comes_with_its_dependencies_and_nothing_else()
    {
        Init(UpdateMode.UPDATE);
        var request = AssetBundleManager.DownloadOneAssetBundle(P, "ui")!;
        Run(() => request.isDone);
        Assert.Equal(("", UpdateType.Update), (request.error, request.updateType));
        var server = Manifest("2");
        // The bundle named after the platform has neither project prefix nor extension, so it is
        // appended as it is instead of going through K.
        var deps = new[] { "ui", "textures", "models" }.Select(K).Append(SampleProject.Platform).ToHashSet();
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // Both sides are sorted because the order of the record is not under test; the names must
        // match exactly, four in all.
        Assert.Equal(deps.Order(StringComparer.Ordinal), record.bundleInfos.Select(b => b.bundleName).Order(StringComparer.Ordinal));
        // Going through the server's full list also proves absence: a bundle outside the set, such
        // as "configs", must have no file on the device.
        foreach (var b in server.bundleInfos)
            Assert.Equal(deps.Contains(b.bundleName), File.Exists(OrvexTools.LocalResPath(P, b.bundleName)));
        foreach (var b in record.bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));

        // A finished request can stay in the shared cache for some frames; waiting until it is
        // empty makes the next call start a request of its own.
        Run(() => AssetBundleManager.async_cache.Count == 0);
        var second = AssetBundleManager.DownloadOneAssetBundle(P, "textures")!;
        Run(() => second.isDone);
        Assert.Equal(("", UpdateType.DontNeedUpdate), (second.error, second.updateType));
        // One GET over both requests: the second found "textures" up to date without fetching the
        // manifest again.
        Assert.Equal(1, ServerHits(OrvexConst.project_build_info));
        Assert.Equal(1, ServerHits(K("textures")));
    }

    [Fact]
    public void A_device_file_with_another_digest_is_replaced_by_the_verified_one()
    {
        Init(UpdateMode.UPDATE);
        var path = OrvexTools.LocalResPath(P, K("configs"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file exists under the right name but its digest differs from the manifest's, so a
        // check for existence alone would wrongly keep it.
        File.WriteAllText(path, "stale");
        var request = AssetBundleManager.DownloadOneAssetBundle(P, "configs")!;
        Run(() => request.isDone);
        Assert.Equal("", request.error);
        Assert.Equal(Manifest("2").bundleInfos.Single(b => b.bundleName == K("configs")).md5, OrvexTools.md5file(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_profile_takes_the_bundle_from_the_app(bool shipped)
    {
        Init(UpdateMode.LOCAL);
        if (shipped) Ship();
        var request = AssetBundleManager.DownloadOneAssetBundle(P, "ui")!;
        Run(() => request.isDone);
        // The update type is the same whether or not the app holds the project; a missing built-in
        // copy shows in the error.
        Assert.Equal(UpdateType.ExtractLocal, request.updateType);
        if (!shipped)
        {
            Assert.Equal("缺少资源:" + P, request.error);
            return;
        }
        Assert.Equal("", request.error);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        var expected = new[] { "ui", "textures", "models" }.Select(K).Append(SampleProject.Platform);
        Assert.Equal(expected.Order(StringComparer.Ordinal), record.bundleInfos.Select(b => b.bundleName).Order(StringComparer.Ordinal));
        // "configs" is part of the shipped copy but "ui" does not depend on it, so it must not be
        // extracted.
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, K("configs"))));
        // Loading takes the bundle name without ".ab", which is why K is not used here.
        Assert.NotNull(AssetBundleManager.LoadAssetBundle(P, (P + "_ui").ToLowerInvariant()));
    }
}
