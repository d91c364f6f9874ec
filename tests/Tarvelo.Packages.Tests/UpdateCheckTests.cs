/*
 * Checks what AssetBundleManager.CheckResUpdate plans for a project, given the profile mode, the
 * files on the device, the copy shipped with the app and the server's answers. The constructor
 * publishes the sample project and makes version 2 the server's answer. A test then calls Init,
 * lays out files with InstallOne or Ship, adjusts answers or server failures, and lets Check drive
 * the request to its end. Expected lists and sizes come from the manifests in the sample's own
 * version folders, so they don't depend on what the server was told to return.
 */
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class UpdateCheckTests : PackageTest, IClassFixture<SampleProject>
{
    /// <summary>
    /// xUnit builds a new test object for each case but shares this one fixture among them, so
    /// tests copy files out of its folders and leave the folders themselves unchanged.
    /// </summary>
    private readonly SampleProject mSample;
    private readonly string P;

    /// <summary>
    /// Runs before each test case. The answer "2" with an empty error is the default; a test that
    /// needs another server version overwrites it before calling Check.
    /// </summary>
    public UpdateCheckTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        sample.Publish();
        TableVersionSource.Answers[P] = ("2", "");
    }

    /// <summary>
    /// Writes the profile and names the version source before waiting for isInited, so
    /// initialisation runs with both in place. Call it before Check.
    /// </summary>
    private void Init(UpdateMode mode)
    {
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = mode });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        Run(() => AssetBundleManager.isInited);
    }

    /// <summary>Version 1 installed and verified on the device.</summary>
    private void InstallOne()
    {
        // A version folder also holds the archive and its checksum file. Both are deleted after
        // the copy, leaving just the bundles and the manifest that an install keeps.
        SampleProject.CopyFiles(mSample.VersionFolder("1"), OrvexTools.DataPath(P));
        File.Delete(OrvexTools.LocalResPath(P, P + ".zip"));
        File.Delete(OrvexTools.LocalResPath(P, P + "_md5.txt"));
        OrvexTools.SaveVersion(P, "1");
    }

    private void Ship() => SampleProject.CopyFiles(mSample.BuiltInFolder, OrvexTools.BuildInDataPath(P));

    /// <summary>
    /// Reads the manifest from the sample folder at each call. A manifest replaced through
    /// FileServer.Put therefore doesn't alter the expected values.
    /// </summary>
    private ProjectBuildInfo Manifest(string version) =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder(version), OrvexConst.project_build_info)));

    private CheckResUpdateRequest Check()
    {
        var request = AssetBundleManager.CheckResUpdate(P);
        Run(() => request.isDone);
        return request;
    }

    /// <summary>
    /// Bundle names are compared exactly and are lower case, while the project name may hold
    /// capitals, hence the conversion of the whole name.
    /// </summary>
    private string ChangedInTwo => (P + "_configs.ab").ToLowerInvariant();

    /// <summary>The entries of version 2 whose digest differs from version 1 (the configs bundle and the dependency manifest).</summary>
    private BundleInfo[] Changed() => Manifest("2").bundleInfos.Where(b => !Manifest("1").EqualBundleFile(b.bundleName, b.md5)).ToArray();

    /// <summary>
    /// A usable device copy wins over the shipped one, and the shipped one wins over a download.
    /// With neither, UPDATE mode takes the archive if the server offers it and otherwise lists the
    /// server's files, while LOCAL mode ends in Error.
    /// </summary>
    [Theory]
    // mode, on the device, shipped, archive offered → type, what is listed
    [InlineData(UpdateMode.UPDATE, true, false, true, UpdateType.Update, "changed")]
    [InlineData(UpdateMode.UPDATE, true, true, true, UpdateType.Update, "changed")]
    [InlineData(UpdateMode.UPDATE, false, true, true, UpdateType.ExtractLocal, "shipped")]
    [InlineData(UpdateMode.UPDATE, false, false, true, UpdateType.DownloadZip, "none")]
    [InlineData(UpdateMode.UPDATE, false, false, false, UpdateType.Download, "server")]
    [InlineData(UpdateMode.LOCAL, true, false, true, UpdateType.DontNeedUpdate, "none")]
    [InlineData(UpdateMode.LOCAL, true, true, true, UpdateType.DontNeedUpdate, "none")]
    [InlineData(UpdateMode.LOCAL, false, true, true, UpdateType.ExtractLocal, "shipped")]
    [InlineData(UpdateMode.LOCAL, false, false, true, UpdateType.Error, "none")]
    public void The_check_decides_from_the_device_the_app_copy_the_profile_and_the_server(UpdateMode mode, bool onDevice, bool shipped, bool archive, UpdateType expected, string listed)
    {
        Init(mode);
        if (onDevice) InstallOne();
        if (shipped) Ship();
        // Just the archive answers 404. The manifest and the bundles stay reachable, so the check
        // can still plan a download file by file.
        if (!archive) FileServer.Control($"fail?status=404&count=-1&path={P}.zip");
        var request = Check();
        var r = request.result!;
        Assert.Equal(expected, r.updateType);
        // Holds for the Error row too: having no resources in LOCAL mode is a finished check whose
        // reason stands in r.message, not a failed request.
        Assert.Equal("", request.error);
        var names = r.need_update_bundles.Select(b => b.bundleName).ToArray();
        var server = Manifest("2");
        switch (listed)
        {
            case "changed":
                Assert.Contains(ChangedInTwo, names);
                // The comparison is by order as well: changed bundles come in manifest order, and
                // the manifest itself comes last.
                Assert.Equal(Changed().Select(b => b.bundleName).Append(OrvexConst.project_build_info), names);
                // The size adds up the bundles alone; the appended manifest entry is listed but
                // not counted.
                Assert.Equal(Changed().Sum(b => b.bundleSize), r.updateSize);
                break;
            case "shipped":
                // Extraction lists just the shipped bundles, without the manifest entry that the
                // download plans append.
                Assert.Equal(Manifest("1").bundleInfos.Select(b => b.bundleName), names);
                break;
            case "server":
                Assert.Equal(server.bundleInfos.Select(b => b.bundleName).Append(OrvexConst.project_build_info), names);
                Assert.Equal(server.bundleInfos.Sum(b => b.bundleSize), r.updateSize);
                break;
            default:
                Assert.Empty(names);
                break;
        }
        // An archive plan lists no files, so its size has to come from the length of the zip.
        if (expected == UpdateType.DownloadZip)
            Assert.Equal(new FileInfo(Path.Combine(mSample.VersionFolder("2"), P + ".zip")).Length, r.updateSize);
        if (expected == UpdateType.Error) Assert.Equal($"缺少{P}资源！", r.message);
        // The slashes on both sides make the project name match a whole path segment. The version
        // query can't show up here, because TableVersionSource answers from memory.
        var asked = FileServer.Requests().Any(q => q.path.Contains("/" + P + "/", StringComparison.Ordinal));
        Assert.Equal(expected is UpdateType.Update or UpdateType.Download or UpdateType.DownloadZip, asked);
        // Plans that stay off the server report an empty version, even for ExtractLocal in UPDATE
        // mode, where version 2 was on offer.
        Assert.Equal(expected is UpdateType.Update or UpdateType.Download or UpdateType.DownloadZip ? "2" : "", r.version);
    }

    [Fact]
    public void An_archive_probe_that_gets_no_answer_within_its_limit_plans_file_by_file()
    {
        Init(UpdateMode.UPDATE);
        // Holds back one answer for the archive by 4000 ms, longer than the probe waits. The check
        // must then go on without an error, as if no archive were offered.
        FileServer.Control($"delay?ms=4000&count=1&path={P}.zip");
        var request = Check();
        Assert.Equal(("", UpdateType.Download), (request.error, request.result!.updateType));
        // One entry for each bundle of version 2, plus one for the manifest.
        Assert.Equal(Manifest("2").bundleInfos.Length + 1, request.result.need_update_bundles.Length);
    }

    [Fact]
    public void An_installed_server_version_needs_nothing_even_with_a_file_gone()
    {
        Init(UpdateMode.UPDATE);
        InstallOne();
        // The server now names the version already recorded on the device. The check settles on
        // that match alone, so the bundle deleted next goes unnoticed.
        TableVersionSource.Answers[P] = ("1", "");
        File.Delete(OrvexTools.LocalResPath(P, ChangedInTwo));
        Assert.Equal(UpdateType.DontNeedUpdate, Check().result!.updateType);
    }

    [Fact]
    public void Files_the_app_ships_with_the_servers_digest_are_extracted_during_the_check()
    {
        Init(UpdateMode.UPDATE);
        InstallOne();
        Ship();
        var textures = (P + "_textures.ab").ToLowerInvariant();
        // The textures bundle has the same digest in versions 1 and 2, so the shipped version 1
        // file can replace the missing one without a download.
        File.Delete(OrvexTools.LocalResPath(P, textures));
        var request = Check();
        Assert.Equal("", request.error);
        // The textures bundle is missing from the plan because the check has already restored it;
        // what is left is the real difference between the two versions.
        Assert.Equal(Changed().Select(b => b.bundleName).Append(OrvexConst.project_build_info), request.result!.need_update_bundles.Select(b => b.bundleName));
        var shippedDigest = Manifest("1").bundleInfos.Single(b => b.bundleName == textures).md5;
        Assert.Equal(shippedDigest, OrvexTools.md5file(OrvexTools.LocalResPath(P, textures)));
        Assert.True(OrvexTools.LocalProjectBuildInfo(P).EqualBundleFile(textures, shippedDigest));
        // Changed bundles are still outstanding, so the recorded version must not move to 2 yet.
        Assert.Equal("1", OrvexTools.LocalResVersion(P));
    }

    [Fact]
    public void A_record_that_holds_every_server_file_records_the_server_version()
    {
        Init(UpdateMode.UPDATE);
        SampleProject.CopyFiles(mSample.VersionFolder("2"), OrvexTools.DataPath(P));
        // The device holds the files and manifest of version 2 but is recorded as version 1. The
        // check compares the digests, finds nothing to fetch and corrects the recorded version
        // itself.
        OrvexTools.SaveVersion(P, "1");
        var request = Check();
        Assert.Equal(UpdateType.DontNeedUpdate, request.result!.updateType);
        Assert.Equal("2", OrvexTools.LocalResVersion(P));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_server_manifest_keeps_a_device_copy_and_fails_without_one(bool onDevice)
    {
        Init(UpdateMode.UPDATE);
        // No files are published for version 9, so the request for its manifest ends in a 404.
        TableVersionSource.Answers[P] = ("9", "");
        FileServer.Control($"fail?status=404&count=-1&path={P}.zip");
        if (onDevice) InstallOne();
        var request = Check();
        var r = request.result!;
        if (onDevice)
        {
            // The reported version is the installed "1", not the "9" that the server named.
            Assert.Equal((UpdateType.DontNeedUpdate, "1", ""), (r.updateType, r.version, request.error));
            Assert.Equal("1", OrvexTools.LocalResVersion(P));
        }
        else
        {
            Assert.Equal(UpdateType.Error, r.updateType);
            Assert.StartsWith($"获取项目{P}文件列表出错:", request.error, StringComparison.Ordinal);
            Assert.Contains("404", request.error, StringComparison.Ordinal);
            // The failure is given twice, as the request's error and as the result's message, so a
            // caller can read either.
            Assert.Equal(request.error, r.message);
        }
    }

    /// <summary>
    /// Each row has its own server version, so a bad manifest put by one row lies under a path that
    /// no other row asks for. The contents cover broken JSON, an HTML page, and valid JSON that is
    /// not a manifest object.
    /// </summary>
    [Theory]
    // server version, what the server's manifest holds, a verified copy on the device
    [InlineData("81", "{ \"projectName\": ", true)]
    [InlineData("82", "{ \"projectName\": ", false)]
    [InlineData("83", "<html>502 Bad Gateway</html>", true)]
    [InlineData("84", "<html>502 Bad Gateway</html>", false)]
    [InlineData("85", "null", true)]
    [InlineData("86", "[1, 2]", false)]
    public void An_unparsable_server_manifest_keeps_a_verified_device_copy_with_a_warning_and_fails_without_one(
        string version, string manifest, bool onDevice)
    {
        Init(UpdateMode.UPDATE);
        TableVersionSource.Answers[P] = (version, "");
        var manifestPath = $"{P}/{version}/{SampleProject.Platform}/{OrvexConst.project_build_info}";
        FileServer.Put(manifestPath, System.Text.Encoding.UTF8.GetBytes(manifest));
        if (onDevice) InstallOne();
        // Taken before the check, to prove afterwards that the manifest on the device was not
        // rewritten. Without an install there is no file to read.
        var installed = onDevice ? File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)) : "";

        var request = Check();

        var r = request.result!;
        // Filtering by the manifest path keeps unrelated warnings out of the count.
        var warnings = Logs(Tarvelo.Engine.Core.LogType.Warning).Where(l => l.Contains(manifestPath, StringComparison.Ordinal)).ToArray();
        if (onDevice)
        {
            Assert.Equal((UpdateType.DontNeedUpdate, "1", "", ""), (r.updateType, r.version, request.error, r.message));
            Assert.Empty(r.need_update_bundles);
            var warning = Assert.Single(warnings);
            Assert.StartsWith(FileServer.Url(manifestPath) + " does not read as a build manifest", warning, StringComparison.Ordinal);
            // The installed copy and its record stay exactly as they were.
            Assert.Equal("1", OrvexTools.LocalResVersion(P));
            Assert.Equal(installed, File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
        }
        else
        {
            Assert.Equal(UpdateType.Error, r.updateType);
            Assert.StartsWith($"获取项目{P}文件列表出错:", request.error, StringComparison.Ordinal);
            Assert.Equal(request.error, r.message);
            // Without a device copy the problem is returned as an error and no warning is logged
            // for it.
            Assert.Empty(warnings);
        }
    }

    [Fact]
    public void Failures_of_the_name_and_the_version_are_reported()
    {
        Init(UpdateMode.UPDATE);
        // This request and the next are started before either is awaited, so two failures run side
        // by side. Both still deliver a result of type Error.
        var empty = AssetBundleManager.CheckResUpdate("");
        TableVersionSource.Answers[P] = ("", "no version here");
        var noVersion = AssetBundleManager.CheckResUpdate(P);
        Run(() => empty.isDone && noVersion.isDone);
        Assert.Equal(("项目名不能为空!", UpdateType.Error), (empty.error, empty.result!.updateType));
        Assert.Equal(("获取版本出错:no version here", UpdateType.Error), (noVersion.error, noVersion.result!.updateType));
    }

    [Fact]
    public void A_project_is_checked_before_its_dependencies()
    {
        Init(UpdateMode.LOCAL);
        Ship();
        InstallOne();
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // The dependencies are taken from the record on the device, so they are written there and
        // saved before the check. DepA and DepB exist neither on the device nor in the app, which
        // in LOCAL mode gives Error.
        record.dependenceProject = ["DepA", "DepB"];
        record.Save();
        var request = AssetBundleManager.CheckResUpdates(P);
        Run(() => request.isDone);
        // A dependency that ends in Error shows in its own result and leaves the error of the
        // whole request empty.
        Assert.Equal("", request.error);
        Assert.Equal([P, "DepA", "DepB"], request.results.Select(r => r.projectName));
        Assert.Equal([UpdateType.DontNeedUpdate, UpdateType.Error, UpdateType.Error], request.results.Select(r => r.updateType));
    }

    [Fact]
    public void Results_print_their_size_in_kilobytes()
    {
        // 1536 bytes divided by 1024 print as 1.5kb. The type is not set here, so the expected
        // text also fixes Update as the default.
        var text = new CheckUpdateResult("MainArt") { updateSize = 1536, need_update_bundles = [new BundleInfo { bundleName = "a.ab" }] }.ToString();
        Assert.Equal("projectName:MainArt\nUpdateType:Update\nupdateSize:1.5kb\nmessage:\nversion:\nupdate_date:\n需要更新的文件列表:\na.ab\n", text);
    }
}
