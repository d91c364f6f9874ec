/*
 * Runs UpdateOrDownloadRes from start to finish against a local file server and checks what ends
 * up on the device. The constructor publishes the sample, selects UPDATE mode and waits for
 * initialisation, so each test starts ready to update from an empty or version 1 device. Tests
 * change what the server offers through NoArchive or FileServer.Put, then call Update.
 * AssertInstalled compares files, record and version after a success, while UseArchive builds an
 * archive by hand and checks that a refused one leaves no trace.
 */
using System.IO.Compression;
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class UpdateTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public UpdateTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        sample.Publish();
        TableVersionSource.Answers[P] = ("2", "");
        WriteProfiles(new Profile { url = FileServer.Host.PackagesUrl, updateModel = UpdateMode.UPDATE });
        AssetBundleManager.SetGetProjectVersion<TableVersionSource>();
        Run(() => AssetBundleManager.isInited);
    }

    /// <summary>
    /// Relative path on the server, built as project, version, platform and file name. Putting
    /// content there replaces what the update will fetch.
    /// </summary>
    private string ServerFile(string version, string name) => $"{P}/{version}/{SampleProject.Platform}/{name}";

    private ProjectBuildInfo Manifest(string version) =>
        ProjectBuildInfo.FromJson(File.ReadAllText(Path.Combine(mSample.VersionFolder(version), OrvexConst.project_build_info)));

    /// <summary>
    /// Gives the device version 1 without the archive and checksum file, which AssertInstalled
    /// would otherwise partly count as litter after the update.
    /// </summary>
    private void InstallOne()
    {
        SampleProject.CopyFiles(mSample.VersionFolder("1"), OrvexTools.DataPath(P));
        File.Delete(OrvexTools.LocalResPath(P, P + ".zip"));
        File.Delete(OrvexTools.LocalResPath(P, P + "_md5.txt"));
        OrvexTools.SaveVersion(P, "1");
    }

    /// <summary>
    /// Makes just the archive answer 404, which pushes a fresh device to the file-by-file route.
    /// </summary>
    private void NoArchive() => FileServer.Control($"fail?status=404&count=-1&path={P}.zip");

    private UpdateOrDownloadResRequest Update()
    {
        // Passing a name instead of a check result leaves the check to the request itself, so this
        // covers the check and the install together.
        var request = AssetBundleManager.UpdateOrDownloadRes(P)!;
        Run(() => request.isDone);
        return request;
    }

    private void AssertInstalled(string version)
    {
        var server = Manifest(version);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // Both sides are sorted, because the order of entries in the record doesn't matter, just
        // the pairs of name and digest.
        Assert.Equal(server.bundleInfos.Select(b => (b.bundleName, b.md5)).Order(), record.bundleInfos.Select(b => (b.bundleName, b.md5)).Order());
        Assert.Equal(server.version, record.version);
        // Hashes the files on disk again, since a correct record alone wouldn't prove that the
        // right bytes were written.
        foreach (var b in server.bundleInfos) Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        Assert.Equal(version, OrvexTools.LocalResVersion(P));
        // Looks for temporary, partial and archive files left directly in the project folder. The
        // staging folder lies beside that folder, not in it, and so needs its own check below.
        var litter = Directory.EnumerateFiles(OrvexTools.DataPath(P)).Select(Path.GetFileName)
            .Where(n => n!.EndsWith(".tempFile", StringComparison.Ordinal) || n.EndsWith(".url", StringComparison.Ordinal)
                || n.EndsWith(".download", StringComparison.Ordinal) || n.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Empty(litter);
        Assert.False(Directory.Exists(OrvexTools.DataPath(P) + ".staging"));
    }

    /// <summary>
    /// The rows stand for a fresh device fed file by file, a version 1 device that fetches the
    /// changes, and a fresh device that installs the archive.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_device_comes_up_to_the_server_version(bool fromOne, bool archive)
    {
        if (fromOne) InstallOne();
        if (!archive) NoArchive();
        var request = Update();
        Assert.Equal("", request.error);
        AssertInstalled("2");
        // A second check against the same server must find nothing left, which shows that the
        // saved record and version are in the form the check reads.
        var again = AssetBundleManager.CheckResUpdate(P);
        Run(() => again.isDone);
        Assert.Equal(UpdateType.DontNeedUpdate, again.result!.updateType);
    }

    [Fact]
    public void A_corrupted_bundle_is_not_recorded_and_the_version_stays()
    {
        InstallOne();
        var configs = (P + "_configs.ab").ToLowerInvariant();
        var good = File.ReadAllBytes(Path.Combine(mSample.VersionFolder("2"), configs));
        var bad = (byte[])good.Clone();
        // Flips the bits of the last byte. The length stays the same, so only the digest can give
        // the damage away.
        bad[^1] ^= 0xFF;
        FileServer.Put(ServerFile("2", configs), bad);
        var request = Update();
        Assert.Equal("资源校验失败,请稍后重试!", request.error);
        // One bad bundle is enough to hold the version at 1, even though the others were
        // installed.
        Assert.Equal("1", OrvexTools.LocalResVersion(P));
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // The entry is gone from the record altogether; it doesn't fall back to the version 1
        // digest, although the old file is still on disk.
        Assert.DoesNotContain(record.bundleInfos, b => b.bundleName == configs);
        // The remaining bundles are kept and recorded at version 2, so a failed update doesn't
        // lose the files that passed.
        foreach (var b in Manifest("2").bundleInfos.Where(b => b.bundleName != configs))
        {
            Assert.True(record.EqualBundleFile(b.bundleName, b.md5), b.bundleName);
            Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        }
        // The verified old file was never replaced by the bad one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(mSample.VersionFolder("1"), configs)), File.ReadAllBytes(OrvexTools.LocalResPath(P, configs)));
    }

    [Fact]
    public void A_checksum_with_a_trailing_newline_never_matches()
    {
        var digest = File.ReadAllText(Path.Combine(mSample.VersionFolder("2"), P + "_md5.txt"));
        // The digest is right apart from the added newline, so the test fixes that the checksum
        // text is compared untrimmed.
        FileServer.Put(ServerFile("2", P + "_md5.txt"), System.Text.Encoding.ASCII.GetBytes(digest + "\n"));
        var request = Update();
        Assert.Equal("md5校验失败!", request.error);
        // The rejected archive must be removed, and no version may be recorded on a device that
        // had none.
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, P + ".zip")));
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_version)));
    }

    /// <summary>
    /// The names try to leave the project folder by parent steps, by a rooted path or by a drive
    /// prefix, contain empty or dot segments, or collide with working files such as the archive
    /// itself. For example, sub/../../x enters one folder, climbs two and ends above the project.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("/abs")]
    [InlineData("C:x")]
    [InlineData("a//b")]
    [InlineData("sub/../../x")]
    [InlineData("version.txt")]
    [InlineData("x.tempFile")]
    [InlineData("project_build_info.json.saving")]
    [InlineData("{P}.zip")]
    [InlineData("./x")]
    public void A_hostile_archive_fails_the_install_and_writes_nothing(string hostile)
    {
        // Attribute values must be constants, so {P} is filled in here. The empty string means
        // that UseArchive saw the expected failure and its checks passed, not that the install
        // worked.
        Assert.Equal("", UseArchive(hostile.Replace("{P}", P, StringComparison.Ordinal), withManifest: true).error);
    }

    [Fact]
    public void An_archive_with_nested_folders_installs_them_inside_the_project()
    {
        // Installs version 2 first, so that the listing taken next already holds its files and the
        // archive can add exactly one.
        var request = Update();
        Assert.Equal("", request.error);
        var before = Listing();
        var nested = UseArchive("sub/nested/ok.txt", withManifest: true, expectFailure: false);
        Assert.Equal("", nested.error);
        Assert.True(File.Exists(Path.Combine(OrvexTools.DataPath(P), "sub", "nested", "ok.txt")));
        Assert.Equal(before.Append(Path.Combine(OrvexTools.DataPath(P), "sub", "nested", "ok.txt")).Order(StringComparer.Ordinal), Listing());
    }

    /// <summary>
    /// The extra entry ok.txt is harmless, which leaves the missing manifest as the reason for the
    /// refusal.
    /// </summary>
    [Fact]
    public void An_archive_without_its_manifest_is_refused() => Assert.Equal("", UseArchive("ok.txt", withManifest: false).error);

    /// <summary>
    /// Covers the whole test folder and not just the project, so a file that lands beside the
    /// project is noticed too. The version file is left out and compared separately through
    /// LocalResVersion.
    /// </summary>
    private string[] Listing() =>
        Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(OrvexConst.project_version, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Serves an archive of the real files plus one extra entry, installs it and checks the outcome.</summary>
    private (string error, bool ok) UseArchive(string extra, bool withManifest, bool expectFailure = true)
    {
        var zip = Path.Combine(Folder, "made.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(mSample.VersionFolder("2")))
            {
                var name = Path.GetFileName(file);
                // The version folder's own archive and checksum don't belong inside the new
                // archive.
                if (name.EndsWith(".zip", StringComparison.Ordinal) || name.EndsWith("_md5.txt", StringComparison.Ordinal)) continue;
                if (!withManifest && name == OrvexConst.project_build_info) continue;
                archive.CreateEntryFromFile(file, name);
            }
            // The writer is declared inside the block, so it is disposed before the archive, and
            // the entry is complete when the zip is closed.
            using var w = new StreamWriter(archive.CreateEntry(extra).Open());
            w.Write("hostile");
        }
        // Must come after the block, because ZipArchive writes its directory of entries on
        // disposal.
        var bytes = File.ReadAllBytes(zip);
        // Deleted before the listing below is taken, or the zip would count as part of the
        // folder's state.
        File.Delete(zip);
        FileServer.Put(ServerFile("2", P + ".zip"), bytes);
        // The checksum is computed from these very bytes, so the archive passes the digest test
        // and a failure has to come from unpacking.
        FileServer.Put(ServerFile("2", P + "_md5.txt"), System.Text.Encoding.ASCII.GetBytes(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))));
        var before = Listing();
        var versionBefore = OrvexTools.LocalResVersion(P);
        var recordBefore = File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)) ? OrvexTools.LocalProjectBuildInfo(P).ToJson() : "";
        // Lets earlier requests, such as the Update in the nested folder test, leave the cache
        // before a new one for the same project starts.
        Run(() => AssetBundleManager.async_cache.Count == 0);
        // A result made by hand skips the check and forces the archive route, even if the device
        // already has version 2.
        var check = new CheckUpdateResult(P) { updateType = UpdateType.DownloadZip, version = "2", updateSize = bytes.Length };
        var request = AssetBundleManager.UpdateOrDownloadRes(check)!;
        Run(() => request.isDone);
        // When success is expected, the caller gets the real error and does its own checks; the
        // rest applies to refused archives.
        if (!expectFailure) return (request.error, true);
        Assert.StartsWith("解压出错:", request.error, StringComparison.Ordinal);
        Assert.Equal(before, Listing());
        Assert.Equal(versionBefore, OrvexTools.LocalResVersion(P));
        Assert.Equal(recordBefore, File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)) ? OrvexTools.LocalProjectBuildInfo(P).ToJson() : "");
        // An absolute entry would land outside the test folder, where Listing can't see it.
        Assert.False(File.Exists("/abs"));
        Assert.False(Directory.Exists(OrvexTools.DataPath(P) + ".staging"));
        return ("", false);
    }

    /// <summary>
    /// These results carry version "2", which must not be saved, since nothing of that version was
    /// installed.
    /// </summary>
    [Theory]
    [InlineData(UpdateType.Error)]
    [InlineData(UpdateType.ExtractLocal)]
    [InlineData(UpdateType.ExtractLocalZip)]
    public void Results_that_are_not_downloads_are_refused_without_recording_a_version(UpdateType type)
    {
        var request = AssetBundleManager.UpdateOrDownloadRes(new CheckUpdateResult(P) { updateType = type, version = "2", message = "why" })!;
        Run(() => request.isDone);
        Assert.NotEqual("", request.error);
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_version)));
    }

    [Fact]
    public void Nothing_to_do_records_the_results_version_even_when_empty()
    {
        var request = AssetBundleManager.UpdateOrDownloadRes(new CheckUpdateResult(P) { updateType = UpdateType.DontNeedUpdate })!;
        Run(() => request.isDone);
        Assert.Equal("", request.error);
        // The result's version was never set, yet the file is written with empty content instead
        // of being skipped.
        Assert.Equal("", File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_version)));
    }

    /// <summary>
    /// The sizes are an empty file, one byte under 1 MiB, exactly 1 MiB, and 3145733 bytes, which
    /// is three whole MiB and a tail of 5 bytes. They would show an error at a block border.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1048575)]
    [InlineData(1048576)]
    [InlineData(3 * 1048576 + 5)]
    public void File_digests_match_the_one_pass_digest(int size)
    {
        var path = Path.Combine(Folder, "digest.bin");
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes in each run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var request = OrvexTools.CaculateFileMD5(path)!;
        Run(() => request.isDone);
        Assert.Equal(("", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))), (request.error, request.md5));
        // A missing file still gives a request that finishes, with the problem in its error
        // instead of an exception.
        var missing = OrvexTools.CaculateFileMD5(path + ".gone")!;
        Run(() => missing.isDone);
        Assert.NotEqual("", missing.error);
    }
}
