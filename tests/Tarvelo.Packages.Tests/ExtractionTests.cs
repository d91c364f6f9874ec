/*
 * Checks how AssetBundleManager.ExtractRes copies a project from the app's built-in folder to the
 * device folder and what it records there. Ship places the sample project in the built-in folder;
 * a test then extracts by project name, or passes a hand-made CheckUpdateResult to reach cases
 * directly. The outcome is read from the request's error and from the device manifest, whose
 * entries must match the files on disk.
 */
using OrvexManager;

namespace Tarvelo.Packages.Tests;

public sealed class ExtractionTests : PackageTest, IClassFixture<SampleProject>
{
    private readonly SampleProject mSample;
    private readonly string P;

    public ExtractionTests(SampleProject sample)
    {
        mSample = sample;
        P = sample.Name;
        WriteProfiles(new Profile { updateModel = UpdateMode.LOCAL });
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
    }

    /// <summary>
    /// Called by the tests rather than the constructor, because one of them first needs a project
    /// that is not shipped.
    /// </summary>
    private void Ship() => SampleProject.CopyFiles(mSample.BuiltInFolder, OrvexTools.BuildInDataPath(P));

    private ExtractResRequest Extract(CheckUpdateResult result)
    {
        var request = AssetBundleManager.ExtractRes(result)!;
        Run(() => request.isDone);
        return request;
    }

    [Fact]
    public void A_project_shipped_in_the_app_is_extracted_whole_and_its_manifest_becomes_the_device_record()
    {
        Ship();
        var request = AssetBundleManager.ExtractRes(P)!;
        Run(() => request.isDone);
        Assert.Equal("", request.error);
        var shipped = File.ReadAllText(OrvexTools.BuildInDataPath(P, OrvexConst.project_build_info));
        Assert.Equal(shipped, File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
        foreach (var b in ProjectBuildInfo.FromJson(shipped).bundleInfos)
            Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName)));
        // Extraction records the manifest but writes no version file. The check below must still
        // find nothing to update.
        Assert.False(File.Exists(OrvexTools.LocalResPath(P, OrvexConst.project_version)));
        Assert.Empty(Directory.EnumerateFiles(OrvexTools.DataPath(P), "*.tempFile"));

        var again = AssetBundleManager.CheckResUpdate(P);
        Run(() => again.isDone);
        Assert.Equal(UpdateType.DontNeedUpdate, again.result!.updateType);
    }

    [Fact]
    public void A_hundred_files_are_copied_at_most_thirty_at_a_time()
    {
        var info = new ProjectBuildInfo(P) { suffix = ".ab" };
        var entries = new List<BundleInfo>();
        for (var i = 0; i < 100; i++)
        {
            var name = "f" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
            var path = OrvexTools.BuildInDataPath(P, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // All bytes are zero, but each file is one byte longer than the one before, so every
            // file has its own size and digest.
            File.WriteAllBytes(path, new byte[64 * 1024 + i]);
            entries.Add(new BundleInfo { bundleName = name, bundleSize = 64 * 1024 + i, md5 = OrvexTools.md5file(path) });
        }
        info.bundleInfos = entries.ToArray();
        File.WriteAllText(OrvexTools.BuildInDataPath(P, OrvexConst.project_build_info), info.ToJson());

        var request = AssetBundleManager.ExtractRes(new CheckUpdateResult(P) { updateType = UpdateType.ExtractLocal, need_update_bundles = info.bundleInfos })!;
        var most = 0;
        var progress = new List<float>();
        // The condition doubles as a probe: each time it is evaluated it samples the running
        // copies and the progress before saying whether the request is done.
        Run(() =>
        {
            most = Math.Max(most, request.runningCount);
            progress.Add(request.progress);
            return request.isDone;
        });
        Assert.Equal("", request.error);
        // The lower bound matters too: copying one file at a time would never exceed the limit,
        // yet would fail here.
        Assert.InRange(most, 2, ExtractResRequest.extract_res_count);
        // Progress must come in whole percents: 0.37 passes, while 0.375 gives 37.5 against a
        // rounded 38 and fails.
        Assert.All(progress, p => Assert.Equal(Math.Round(p * 100), p * 100, 3));
        Assert.Equal(100, Directory.EnumerateFiles(OrvexTools.DataPath(P), "f*.bin").Count());
    }

    [Fact]
    public void Extraction_ends_with_an_error_for_projects_not_shipped_and_for_types_it_does_not_handle()
    {
        // Must run before Ship, while the built-in folder has no manifest for the project.
        var missing = Extract(new CheckUpdateResult(P) { updateType = UpdateType.ExtractLocal });
        Assert.Equal($"释放资源失败!未查询到内置资源{P}!", missing.error);
        Ship();
        var unknown = Extract(new CheckUpdateResult(P) { updateType = UpdateType.Download });
        Assert.Equal("释放资源出错,未知类型Download", unknown.error);
        var nothing = Extract(new CheckUpdateResult(P) { updateType = UpdateType.DontNeedUpdate });
        Assert.Equal("", nothing.error);
        // Holds for all three requests above: neither the two errors nor the empty success may
        // create the device folder.
        Assert.False(Directory.Exists(OrvexTools.DataPath(P)));
    }

    [Fact]
    public void An_empty_list_copies_the_manifest_only_over_a_record_that_already_holds_every_shipped_file()
    {
        Ship();
        // The list is empty and the device has no files. The request succeeds, but copying the
        // manifest now would record bundles that are not there, so the record must stay empty.
        var nothingThere = Extract(new CheckUpdateResult(P) { updateType = UpdateType.ExtractLocal });
        Assert.Equal("", nothingThere.error);
        Assert.Empty(OrvexTools.LocalProjectBuildInfo(P).bundleInfos);

        var whole = AssetBundleManager.ExtractRes(P)!;
        Run(() => whole.isDone);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        // Changes only the message, so the record still holds every shipped file yet differs from
        // the built-in manifest. The later comparison can therefore succeed only if the manifest
        // was really copied over it.
        record.update_message = "changed on the device";
        record.Save();
        // Lets the requests still held in the cache finish, so that the next extraction starts
        // with none pending.
        Run(() => AssetBundleManager.async_cache.Count == 0);
        var request = Extract(new CheckUpdateResult(P) { updateType = UpdateType.ExtractLocal });
        Assert.Equal("", request.error);
        Assert.Equal(File.ReadAllText(OrvexTools.BuildInDataPath(P, OrvexConst.project_build_info)),
            File.ReadAllText(OrvexTools.LocalResPath(P, OrvexConst.project_build_info)));
    }

    [Fact]
    public void A_failed_copy_keeps_what_was_copied_recorded_and_the_built_in_manifest_out()
    {
        Ship();
        var shipped = ProjectBuildInfo.FromJson(File.ReadAllText(OrvexTools.BuildInDataPath(P, OrvexConst.project_build_info)));
        // The added entry has no file in the built-in folder, so its copy fails while the others
        // can succeed.
        var list = shipped.bundleInfos.Append(new BundleInfo { bundleName = "not-shipped.ab", bundleSize = 1, md5 = "x" }).ToArray();
        var request = Extract(new CheckUpdateResult(P) { updateType = UpdateType.ExtractLocal, need_update_bundles = list });
        Assert.StartsWith("释放资源出错:\n", request.error, StringComparison.Ordinal);
        var record = OrvexTools.LocalProjectBuildInfo(P);
        Assert.False(record.EqualBundleFile("not-shipped.ab", "x"));
        Assert.All(record.bundleInfos, b => Assert.Equal(b.md5, OrvexTools.md5file(OrvexTools.LocalResPath(P, b.bundleName))));
    }
}
