/*
 * Checks how initialisation reads the profile file, how profiles are then looked up and changed,
 * and what callers see when the file is bad. A test first puts the file in the built-in folder,
 * then starts initialisation and steps frames until it is done. Several calls made before that
 * point are held until initialisation ends, so the order of calls is often the very thing under
 * test.
 */
using OrvexManager;
using Tarvelo.Engine.Core;

namespace Tarvelo.Packages.Tests;

public sealed class ProfileTests : PackageTest
{
    /// <summary>
    /// The file must be written before InitializeAsync, and a failed initialisation stops the test
    /// here with its error text.
    /// </summary>
    private void InitWith(params Profile[] profiles)
    {
        WriteProfiles(profiles);
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        Assert.Equal("", init.error);
    }

    /// <summary>
    /// Each URL is different, so the URL alone tells which profile was picked. Two profiles share
    /// the project px to show which of them wins.
    /// </summary>
    private static Profile[] Three() =>
    [
        new Profile("Other") { url = "http://other" },
        new Profile { url = "http://default" },
        new Profile("X") { url = "http://x", ProjectName = "px" },
        new Profile("Y") { url = "http://y", ProjectName = "px" },
    ];

    /// <summary>
    /// "Other" is a profile's name and not a project name, so it falls back to the default. "px"
    /// fits both X and Y, and the earlier one wins. The empty name gives the default although
    /// "Other" comes first and has an empty project name too.
    /// </summary>
    [Theory]
    [InlineData("", "http://default")]
    [InlineData("unknown", "http://default")]
    [InlineData("Other", "http://default")]
    [InlineData("px", "http://x")]
    public void Lookup_matches_project_name_first_then_falls_back_to_default(string project, string url)
    {
        InitWith(Three());
        Assert.Equal(url, AssetBundleManager.GetProfile(project)!.url);
    }

    [Fact]
    public void Lookup_before_initialisation_raises_the_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => AssetBundleManager.GetProfile(""));
        Assert.Equal("AssetBundleManager 没有初始化!请调用 AssetBundleManager.InitializeAsync() 进行初始化!", e.Message);
    }

    [Fact]
    public void Keys_missing_from_the_file_keep_their_defaults()
    {
        // Written as raw JSON because WriteProfiles would serialise every field and leave no key
        // missing.
        File.WriteAllText(Path.Combine(BuiltIn, OrvexConst.profile_setting), """{ "profiles": [ { "name": "Default", "url": "http://u" } ] }""");
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        var p = AssetBundleManager.GetProfile("")!;
        Assert.Equal(("http://u", UpdateMode.LOCAL, LoadMode.Assets, true, "", "Default"),
            (p.url, p.updateModel, p.loadMode, p.useDefaultGetProjectVersion, p.ProjectName, p.GroupName));
    }

    /// <summary>
    /// The expected URLs are in file order: px changes only the third and fourth profile, while an
    /// empty project name changes all four.
    /// </summary>
    [Theory]
    [InlineData("", "http://new,http://new,http://new,http://new")]
    [InlineData("px", "http://other,http://default,http://new,http://new")]
    public void Set_profile_url_changes_the_profiles_of_the_project_or_all(string project, string expected)
    {
        InitWith(Three());
        AssetBundleManager.SetProfileUrl("http://new", project);
        Assert.Equal(expected, string.Join(",", AssetBundleManager.profiles.Select(p => p.url)));
    }

    [Fact]
    public void Set_project_update_url_before_initialisation_applies_when_it_completes()
    {
        WriteProfiles(new Profile { url = "http://file" });
        AssetBundleManager.SetProjectUpdateUrl("http://override", "");
        Assert.False(AssetBundleManager.isInited);
        Run(() => AssetBundleManager.isInited);
        Assert.Equal("http://override", AssetBundleManager.GetProfile("")!.url);
        Assert.IsType<DefaultServerFilePath>(AssetBundleManager.ServerFilePath);
    }

    /// <summary>
    /// Its fixed answer shows whether this composer or the default one built a path.
    /// </summary>
    private sealed class Composer : IServerFilePath
    {
        public string ServerPath(string url, string projectName, string version, string fileName) => "custom";
    }

    /// <summary>
    /// Initialisation installs the default composer, so a custom one must be set after it completes
    /// or it is lost.
    /// </summary>
    [Fact]
    public void Initialisation_replaces_an_earlier_composer_but_not_a_later_one()
    {
        WriteProfiles(new Profile { url = "http://file" });
        AssetBundleManager.SetServerFilePath(new Composer());
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        Assert.IsType<DefaultServerFilePath>(AssetBundleManager.ServerFilePath);
        AssetBundleManager.SetServerFilePath(new Composer());
        Assert.Equal("custom", OrvexTools.ServerPath("http://file", "p", "1", "f"));
    }

    [Fact]
    public void Concurrent_callers_share_one_initialisation_and_later_calls_get_none()
    {
        WriteProfiles(new Profile());
        var a = AssetBundleManager.InitializeAsync();
        var b = AssetBundleManager.InitializeAsync();
        // Both calls come before any frame is stepped, so the second finds the first request still
        // running and returns it.
        Assert.NotNull(a);
        Assert.Same(a, b);
        Run(() => a!.isDone);
        Host.Step(2);
        // Null means there is nothing left to wait for, so callers must allow for it once the
        // package is initialised.
        Assert.Null(AssetBundleManager.InitializeAsync());
        Assert.True(AssetBundleManager.async_cache.ContainsKey("Initialize"));
        // The key is still there but holds no request, so finding the key does not prove that work
        // is running. It is gone two frames later.
        Assert.Null(AssetBundleManager.async_cache["Initialize"]);
        Host.Step(2);
        Assert.False(AssetBundleManager.async_cache.ContainsKey("Initialize"));
    }

    /// <summary>
    /// Null content means that no file is written at all. A null profile list is reported like a
    /// list without a Default entry. Only the start of each message is given, since the rest
    /// varies.
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles => new()
    {
        { null, "读取配置文件失败:" },
        { "{ not json", "解析配置文件失败:" },
        { """{ "profiles": [ { "name": "Main" } ] }""", "配置文件中没有 Default 配置:" },
        { """{ "profiles": null }""", "配置文件中没有 Default 配置:" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_profile_file_ends_initialisation_with_an_error_for_every_waiter(string? content, string errorStart)
    {
        if (content is not null) File.WriteAllText(Path.Combine(BuiltIn, OrvexConst.profile_setting), content);
        var init = AssetBundleManager.InitializeAsync()!;
        var heard = new List<string>();
        // The handler and the two calls below are made before any frame runs, so all of them are
        // waiting when the failure comes. The handler must hear the error exactly once.
        init.completed += r => heard.Add(r.error);
        AssetBundleManager.SetProjectUpdateUrl("http://x", "");
        AssetBundleManager.SetGetProjectVersion<GetProjectVersionDefault>();
        Run(() => init.isDone);
        Assert.StartsWith(errorStart, init.error);
        Assert.Equal([init.error], heard);
        Assert.False(AssetBundleManager.isInited);
        Assert.Contains(init.error, Logs(LogType.Error));
    }

    /// <summary>
    /// The limits text is placed after the profiles array, hence its leading comma. Without it the
    /// defaults hold: 16777216 bytes and a ratio of 200. 0 and -1 are read but refused by name and
    /// value, while 1e999 does not fit the number type and fails as a parse error. The last two
    /// arguments are not used in the error cases.
    /// </summary>
    [Theory]
    [InlineData("", "", 16777216L, 200)]
    [InlineData(", \"limits\": { \"maxManifestBytes\": 1024, \"maxCompressionRatio\": 50 }", "", 1024L, 50)]
    [InlineData(", \"limits\": { \"maxCompressionRatio\": 0 }", "配置文件中的限制不合法:maxCompressionRatio=0", 0L, 0)]
    [InlineData(", \"limits\": { \"maxManifestBytes\": -1 }", "配置文件中的限制不合法:maxManifestBytes=-1", 0L, 0)]
    [InlineData(", \"limits\": { \"maxManifestBytes\": 1e999 }", "解析配置文件失败:", 0L, 0)]
    public void Limits_come_from_the_profile_file_and_one_out_of_range_stops_initialisation(string limits, string error, long manifest, int ratio)
    {
        File.WriteAllText(Path.Combine(BuiltIn, OrvexConst.profile_setting), "{ \"profiles\": [ { \"name\": \"Default\" } ]" + limits + " }");
        var init = AssetBundleManager.InitializeAsync()!;
        Run(() => init.isDone);
        if (error.Length > 0)
        {
            Assert.StartsWith(error, init.error, StringComparison.Ordinal);
            Assert.False(AssetBundleManager.isInited);
            return;
        }
        Assert.Equal("", init.error);
        // The third limit is set in no case, so it must keep its default of 4194304 even when the
        // other two are given.
        Assert.Equal((manifest, ratio, 4194304L), (AssetBundleManager.limits.maxManifestBytes, AssetBundleManager.limits.maxCompressionRatio, AssetBundleManager.limits.maxUnlistedEntryBytes));
    }
}
