using System.Text.Json;
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class BuildInfoTests : PackageTest
{
    private string Device(string project, string file) => OrvexTools.LocalResPath(project, file);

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
    public void ManifestJsonHasExactlyTheEightKeysInOrderAndReadsBack()
    {
        using var doc = JsonDocument.Parse(Sample().ToJson());
        Assert.Equal(["projectName", "displayName", "dependenceProject", "bundleInfos", "suffix", "version", "update_message", "update_date"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        var entry = doc.RootElement.GetProperty("bundleInfos")[0];
        Assert.Equal(["bundleName", "bundleSize", "md5"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, entry.GetProperty("bundleSize").ValueKind);
        var back = ProjectBuildInfo.FromJson(Sample().ToJson());
        Assert.Equal(Sample().ToJson(), back.ToJson());
    }

    [Fact]
    public void EqualBundleFileComparesDigestsExactly()
    {
        var info = Sample();
        Assert.True(info.EqualBundleFile("p_ui.ab", "aa"));
        Assert.False(info.EqualBundleFile("p_ui.ab", "AA"));
        Assert.False(info.EqualBundleFile("other.ab", "aa"));
    }

    [Fact]
    public void UpdateAndRemoveTouchTheLastEntryOfTheNameAndSave()
    {
        var info = Sample();
        info.bundleInfos = [.. info.bundleInfos, new BundleInfo { bundleName = "p_ui.ab", bundleSize = 1, md5 = "old" }];
        Assert.True(info.UpdateBundleFile("p_ui.ab", 99, "cc"));
        Assert.Equal([("aa", 12L), ("bb", 3L), ("cc", 99L)], info.bundleInfos.Select(b => (b.md5, b.bundleSize)));
        Assert.True(info.EqualBundleFile("p_ui.ab", "cc"));
        Assert.Equal(info.ToJson(), File.ReadAllText(Device("p", OrvexConst.project_build_info)));

        Assert.True(info.UpdateBundleFile("new.ab", 5, "dd"));
        Assert.True(info.RemoveBundleFile("p_ui.ab"));
        Assert.Equal(["p_ui.ab", "StandaloneLinux64", "new.ab"], OrvexTools.LocalProjectBuildInfo("p").bundleInfos.Select(b => b.bundleName));
        Assert.False(info.EqualBundleFile("p_ui.ab", "cc")); // the removed entry no longer vouches for the file
        Assert.True(info.EqualBundleFile("p_ui.ab", "aa"));  // the earlier entry of that name does
        Assert.True(info.RemoveBundleFile("new.ab"));
        Assert.False(info.EqualBundleFile("new.ab", "dd"));
    }

    [Fact]
    public void CopyTakesTheHeaderOnly()
    {
        var info = new ProjectBuildInfo("mine") { bundleInfos = [new BundleInfo { bundleName = "x" }] };
        info.Copy(Sample());
        Assert.Equal(("mine", "x", "展览", ".ab", "1.0", "新内容", "2026-12-22", "MainArt"),
            (info.projectName, info.bundleInfos.Single().bundleName, info.displayName, info.suffix, info.version, info.update_message, info.update_date, info.dependenceProject.Single()));
    }

    [Fact]
    public void SaveWithoutAProjectWritesNothingAndAFailedSaveSaysSo()
    {
        Assert.True(new ProjectBuildInfo().Save());
        Assert.False(Directory.Exists(Path.Combine(Persistent, "StandaloneLinux64")));

        Directory.CreateDirectory(Device("p", OrvexConst.project_build_info)); // a folder where the file belongs
        Assert.False(Sample().Save());
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("保存文件失败:", StringComparison.Ordinal));
    }

    [Fact]
    public void DeviceManifestThatIsMissingOrBrokenReadsAsEmpty()
    {
        Assert.Empty(OrvexTools.LocalProjectBuildInfo("p").bundleInfos);
        Directory.CreateDirectory(OrvexTools.DataPath("p"));
        File.WriteAllText(Device("p", OrvexConst.project_build_info), "{ broken");
        var info = OrvexTools.LocalProjectBuildInfo("p");
        Assert.Equal(("p", 0), (info.projectName, info.bundleInfos.Length));
        Assert.Contains("解析json失败:{ broken", Logs(LogType.Error));
    }

    [Fact]
    public void VersionRecordIsStoredAndReadUnchanged()
    {
        Assert.Equal("", OrvexTools.LocalResVersion("p"));
        Assert.True(OrvexTools.SaveVersion("p", "1.0\n"));
        Assert.Equal("1.0\n", OrvexTools.LocalResVersion("p"));
        Assert.True(OrvexTools.SaveVersion("p", "2"));
        Assert.Equal("2", File.ReadAllText(Device("p", OrvexConst.project_version)));
    }

    [Fact]
    public void SuffixIsAskedAgainUntilFoundThenKept()
    {
        Assert.Equal("", AssetBundleManager.GetAssetBundleSuffix("p"));
        Sample().Save();
        Assert.Equal(".ab", AssetBundleManager.GetAssetBundleSuffix("p"));
        var changed = Sample();
        changed.suffix = ".bundle";
        changed.Save();
        Assert.Equal(".ab", AssetBundleManager.GetAssetBundleSuffix("p"));
    }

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
    public void MappingLinesSplitAtTheFirstBar(string text, string key, string bundle) =>
        Assert.Equal(bundle, OrvexTools.ParseAssetBundleNameMapping(text)[key]);

    [Fact]
    public void MappingLineWithoutBarIsSkippedWithAWarning()
    {
        var map = OrvexTools.ParseAssetBundleNameMapping("just text\nk|v");
        Assert.Equal(["k"], map.Keys);
        Assert.Contains(Logs(LogType.Warning), l => l.Contains("just text", StringComparison.Ordinal));
    }

    [Fact]
    public void BundleNameLooksUpTheAssetWithItsTypeAndCachesTheMap()
    {
        Assert.Equal("", AssetBundleManager.GetBundleName("q", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
        Directory.CreateDirectory(OrvexTools.DataPath("p"));
        File.WriteAllText(Device("p", OrvexConst.asset_bundle_mapping), "logo_Tarvelo.Engine.Assets.TextAsset|ui\n");
        Assert.Equal("ui", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
        Assert.Equal("", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.Font)));
        File.WriteAllText(Device("p", OrvexConst.asset_bundle_mapping), "");
        Assert.Equal("ui", AssetBundleManager.GetBundleName("p", "logo", typeof(Tarvelo.Engine.Assets.TextAsset)));
    }

    [Fact]
    public void Md5OfAFileIsLowerCaseHexAndAMissingFileRaises()
    {
        var path = Path.Combine(Folder, "abc.txt");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", OrvexTools.md5file(path));
        var e = Assert.Throws<IOException>(() => OrvexTools.md5file(Path.Combine(Folder, "none")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void CacheSizeCountsAllFilesAndClearingRemovesTheProjectFolder()
    {
        Assert.Equal(0, AssetBundleManager.GetProjectCacheSize("p"));
        Assert.False(AssetBundleManager.IsHaveResOnLocal("p"));
        Sample().Save();
        Directory.CreateDirectory(Path.Combine(OrvexTools.DataPath("p"), "sub"));
        File.WriteAllBytes(Path.Combine(OrvexTools.DataPath("p"), "sub", "f"), new byte[100]);
        Assert.True(AssetBundleManager.IsHaveResOnLocal("p"));
        Assert.Equal(100 + new FileInfo(Device("p", OrvexConst.project_build_info)).Length, AssetBundleManager.GetProjectCacheSize("p"));
        AssetBundleManager.ClearProjectCache("p");
        Assert.False(Directory.Exists(OrvexTools.DataPath("p")));
        Assert.True(Directory.Exists(Persistent));
    }
}
