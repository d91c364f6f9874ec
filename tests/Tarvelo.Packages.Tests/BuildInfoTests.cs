/*
 * Pins down what a project keeps on the device: the JSON manifest, the version text, the
 * asset-to-bundle map, file digests and the cache folder. Tests write through ProjectBuildInfo and
 * OrvexTools, or straight to the path from Device, and read back through OrvexTools or
 * AssetBundleManager. Suffix and mapping lookups remember what they found, so in those tests the
 * order of writing and asking is part of what is checked.
 */
using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class BuildInfoTests : PackageTest
{
    private string Device(string project, string file) => OrvexTools.LocalResPath(project, file);

    /// <summary>
    /// Builds a new object on each call, so a test can change its copy freely, while two calls
    /// still give the same JSON.
    /// </summary>
    private static ProjectBuildInfo Sample() => new("p")
    {
        displayName = "展览",
        dependenceProject = ["MainArt"],
        bundleInfos =
        [
            new BundleInfo { bundleName = "p_ui.ab", bundleSize = 12, md5 = "aa" },
            new BundleInfo { bundleName = "StandaloneLinux64", bundleSize = 3, md5 = "bb" },
        ],
        suffix = ".ab",
        version = "1.0",
        update_message = "新内容",
        update_date = "2026-12-22",
    };

    [Fact]
    public void Manifest_json_has_exactly_the_eight_keys_in_order_and_reads_back()
    {
        using var doc = JsonDocument.Parse(Sample().ToJson());
        // Compares names as a sequence, so a renamed, added, missing or reordered key fails here.
        Assert.Equal(["projectName", "displayName", "dependenceProject", "bundleInfos", "suffix", "version", "update_message", "update_date"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        var entry = doc.RootElement.GetProperty("bundleInfos")[0];
        Assert.Equal(["bundleName", "bundleSize", "md5"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, entry.GetProperty("bundleSize").ValueKind);
        // Comparing JSON text instead of objects covers nested bundles too: a value lost by
        // FromJson would be missing from the second text.
        var back = ProjectBuildInfo.FromJson(Sample().ToJson());
        Assert.Equal(Sample().ToJson(), back.ToJson());
    }

    [Fact]
    public void Equal_bundle_file_compares_digests_exactly()
    {
        var info = Sample();
        Assert.True(info.EqualBundleFile("p_ui.ab", "aa"));
        // Case matters, which fits md5file returning lower-case hex; an upper-case digest counts
        // as a changed file.
        Assert.False(info.EqualBundleFile("p_ui.ab", "AA"));
        Assert.False(info.EqualBundleFile("other.ab", "aa"));
    }

    [Fact]
    public void Update_and_remove_touch_the_last_entry_of_the_name_and_save()
    {
        var info = Sample();
        // Adds a second p_ui.ab at the end, so the list holds digests aa, bb, old. The update must
        // turn only old into cc with size 99 and leave aa with size 12 alone.
        info.bundleInfos = [.. info.bundleInfos, new BundleInfo { bundleName = "p_ui.ab", bundleSize = 1, md5 = "old" }];
        Assert.True(info.UpdateBundleFile("p_ui.ab", 99, "cc"));
        Assert.Equal([("aa", 12L), ("bb", 3L), ("cc", 99L)], info.bundleInfos.Select(b => (b.md5, b.bundleSize)));
        Assert.True(info.EqualBundleFile("p_ui.ab", "cc"));
        // No Save call comes before this read: UpdateBundleFile writes the manifest itself.
        Assert.Equal(info.ToJson(), File.ReadAllText(Device("p", OrvexConst.project_build_info)));

        // A name not yet listed is appended, giving p_ui.ab, StandaloneLinux64, p_ui.ab, new.ab;
        // the removal then takes the second p_ui.ab.
        Assert.True(info.UpdateBundleFile("new.ab", 5, "dd"));
        Assert.True(info.RemoveBundleFile("p_ui.ab"));
        // Reads the manifest back from the device, so this also shows that removal was saved.
        Assert.Equal(["p_ui.ab", "StandaloneLinux64", "new.ab"], OrvexTools.LocalProjectBuildInfo("p").bundleInfos.Select(b => b.bundleName));
        Assert.False(info.EqualBundleFile("p_ui.ab", "cc")); // the removed entry no longer vouches for the file
        Assert.True(info.EqualBundleFile("p_ui.ab", "aa"));  // the earlier entry of that name does
        Assert.True(info.RemoveBundleFile("new.ab"));
        Assert.False(info.EqualBundleFile("new.ab", "dd"));
    }

    [Fact]
    public void Copy_takes_the_header_only()
    {
        var info = new ProjectBuildInfo("mine") { bundleInfos = [new BundleInfo { bundleName = "x" }] };
        info.Copy(Sample());
        // projectName and bundleInfos keep the target's own values, mine and x; the other six
        // fields come from the sample.
        Assert.Equal(("mine", "x", "展览", ".ab", "1.0", "新内容", "2026-12-22", "MainArt"),
            (info.projectName, info.bundleInfos.Single().bundleName, info.displayName, info.suffix, info.version, info.update_message, info.update_date, info.dependenceProject.Single()));
    }

    [Fact]
    public void Save_without_a_project_writes_nothing_and_a_failed_save_says_so()
    {
        // Having no project name counts as success, not failure, so a true result does not prove
        // that a file was written.
        Assert.True(new ProjectBuildInfo().Save());
        Assert.False(Directory.Exists(Path.Combine(Persistent, "StandaloneLinux64")));

        Directory.CreateDirectory(Device("p", OrvexConst.project_build_info)); // a folder where the file belongs
        // The write failure is turned into false and an error log; it does not reach the caller as
        // an exception.
        Assert.False(Sample().Save());
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("保存文件失败:", StringComparison.Ordinal));
    }

    [Fact]
    public void Device_manifest_that_is_missing_or_broken_reads_as_empty()
    {
        Assert.Empty(OrvexTools.LocalProjectBuildInfo("p").bundleInfos);
        Directory.CreateDirectory(OrvexTools.DataPath("p"));
        File.WriteAllText(Device("p", OrvexConst.project_build_info), "{ broken");
        var info = OrvexTools.LocalProjectBuildInfo("p");
        // Unreadable JSON still gives a usable object carrying the requested project name and an
        // empty bundle array, so callers need no null check.
        Assert.Equal(("p", 0), (info.projectName, info.bundleInfos.Length));
        Assert.Contains("解析json失败:{ broken", Logs(LogType.Error));
    }

    [Fact]
    public void Version_record_is_stored_and_read_unchanged()
    {
        Assert.Equal("", OrvexTools.LocalResVersion("p"));
        // The trailing line break must survive, since neither saving nor reading trims; "1.0\n"
        // and "1.0" are therefore different versions. A later save replaces the text.
        Assert.True(OrvexTools.SaveVersion("p", "1.0\n"));
        Assert.Equal("1.0\n", OrvexTools.LocalResVersion("p"));
        Assert.True(OrvexTools.SaveVersion("p", "2"));
        Assert.Equal("2", File.ReadAllText(Device("p", OrvexConst.project_version)));
    }

    [Fact]
    public void Suffix_is_asked_again_until_found_then_kept()
    {
        // Needs p to have no remembered suffix yet. This miss must not be remembered, or the
        // lookup after Save would still give an empty string.
        Assert.Equal("", AssetBundleManager.GetAssetBundleSuffix("p"));
        Sample().Save();
        Assert.Equal(".ab", AssetBundleManager.GetAssetBundleSuffix("p"));
        var changed = Sample();
        changed.suffix = ".bundle";
        changed.Save();
        // The manifest on disk now says .bundle, but the first suffix found stays in use.
        Assert.Equal(".ab", AssetBundleManager.GetAssetBundleSuffix("p"));
    }

    /// <summary>
    /// Each row is map text, key and expected bundle. Line ends and blank lines are dropped, a
    /// repeated key takes its last line (second, not first), and only the first bar splits, so
    /// k|a|b maps k to a|b.
    /// </summary>
    public static TheoryData<string, string, string> MappingLines => new()
    {
        { "a_T|ui", "a_T", "ui" },
        { "a_T|ui\r\n", "a_T", "ui" },
        { "a_T|first\nb|x\na_T|second", "a_T", "second" },
        { "k|a|b", "k", "a|b" },
        { "\n\nk|v\n\n", "k", "v" },
    };

    [Theory]
    [MemberData(nameof(MappingLines))]
    public void Mapping_lines_split_at_the_first_bar(string text, string key, string bundle) =>
        Assert.Equal(bundle, OrvexTools.ParseAssetBundleNameMapping(text)[key]);

    [Fact]
    public void Mapping_line_without_bar_is_skipped_with_a_warning()
    {
        var map = OrvexTools.ParseAssetBundleNameMapping("just text\nk|v");
        // One bad line does not spoil the rest: k is still read.
        Assert.Equal(["k"], map.Keys);
        Assert.Contains(Logs(LogType.Warning), l => l.Contains("just text", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundle_name_looks_up_the_asset_with_its_type_and_caches_the_map()
    {
        Assert.Equal("", AssetBundleManager.GetBundleName("q", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
        Directory.CreateDirectory(OrvexTools.DataPath("p"));
        // The key is the asset name, an underscore and the full type name, so the same logo asked
        // for as Font finds nothing.
        File.WriteAllText(Device("p", OrvexConst.asset_bundle_mapping), "logo_Tarvelo.Engine.Assets.TextAsset|ui\n");
        Assert.Equal("ui", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
        Assert.Equal("", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.Font)));
        // Empties the file to show that the next answer comes from the map already in memory.
        File.WriteAllText(Device("p", OrvexConst.asset_bundle_mapping), "");
        Assert.Equal("ui", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
    }

    [Fact]
    public void Md_5_of_a_file_is_lower_case_hex_and_a_missing_file_raises()
    {
        var path = Path.Combine(Folder, "abc.txt");
        File.WriteAllText(path, "abc");
        // The known MD5 of the three bytes abc. WriteAllText writes UTF-8 without a byte order
        // mark, which would otherwise change the digest.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", OrvexTools.md5file(path));
        // Assert.Throws wants the exact type, so a bare FileNotFoundException, though derived from
        // IOException, would not pass.
        var e = Assert.Throws<IOException>(() => OrvexTools.md5file(Path.Combine(Folder, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Cache_size_counts_all_files_and_clearing_removes_the_project_folder()
    {
        Assert.Equal(0, AssetBundleManager.GetProjectCacheSize("p"));
        Assert.False(AssetBundleManager.IsHaveResOnLocal("p"));
        Sample().Save();
        Directory.CreateDirectory(Path.Combine(OrvexTools.DataPath("p"), "sub"));
        File.WriteAllBytes(Path.Combine(OrvexTools.DataPath("p"), "sub", "f"), new byte[100]);
        Assert.True(AssetBundleManager.IsHaveResOnLocal("p"));
        // The 100 bytes lie in a subfolder, so the sum is right only if the count goes down the
        // whole tree.
        Assert.Equal(100 + new FileInfo(Device("p", OrvexConst.project_build_info)).Length, AssetBundleManager.GetProjectCacheSize("p"));
        AssetBundleManager.ClearProjectCache("p");
        Assert.False(Directory.Exists(OrvexTools.DataPath("p")));
        Assert.True(Directory.Exists(Persistent));
    }
}
