/*
 * Loads the packed content through the same resource manager the pages use and checks that
 * layouts, sprites and shaders are there. Built-in layouts come from the pack's folder, packaged
 * ones from the "MainArt" copy that the base class places on the device. The remaining tests fix
 * the rules of the loader itself: path mapping, caching, error reports and the need for a current
 * project.
 */
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The packed content: layouts with the controls their pages look up, the tab-bar sheet, the shaders.</summary>
public sealed class ContentLayoutTests : ContentTest
{
    public ContentLayoutTests(ContentPack pack) : base(pack) { }

    private static ResourcesManager RM => ResourcesManager.Instance;

    [Fact]
    public void The_content_packs_without_warnings_and_ships_layouts_and_scenes_in_the_built_in_folder()
    {
        // A failing exit code already throws while the pack is built, so this catches messages
        // from a run that otherwise succeeded.
        Assert.Equal("", Pack.Errors);
        foreach (var file in new[] { "prefabs/ui/UIStartup.prefab", "prefabs/ui/UIWarmPrompt.prefab", "prefabs/ui/UICheckUpdate.prefab",
                     "prefabs/ui/UICommonConfirmBox.prefab", "scenes/MainScene.scene", "scenes/ARScene.scene", "scenes/MRScene.scene", "scenes/ARImageRecongnizer.scene" })
            Assert.Contains(file, Pack.Output.Replace('\\', '/'), StringComparison.Ordinal);
    }

    // layout, built in or packaged, and the node paths its page looks up
    [Theory]
    [InlineData("UIStartup", true, "")]
    [InlineData("UIWarmPrompt", true, "CenterPanel/ButUserAgreement1 CenterPanel/Agreements/ButUserAgreement2 CenterPanel/ButPrivacyPolicy1 CenterPanel/Agreements/ButPrivacyPolicy2 CenterPanel/ButAgree CenterPanel/ButDisagree")]
    [InlineData("UICheckUpdate", true, "ButtomPanel/TipsText ButtomPanel/Progress ButtomPanel/Progress/PercentText")]
    [InlineData("UICommonConfirmBox", true, "CenterPanel/Title CenterPanel/Tips CenterPanel/ButCancel CenterPanel/ButConfirm CenterPanel/ButConfirm/Name")]
    [InlineData("UILoading", false, "Progress Progress/PercentText Progress/TipsText Progress/AssetTipsText")]
    [InlineData("UITextTips", false, "Bg Bg/Content")]
    public void Layouts_carry_the_controls_their_pages_look_up(string layout, bool builtIn, string paths)
    {
        // Both branches must give a GameObject template; the cast turns a built-in asset of
        // another kind into null, which the next check reports.
        var template = builtIn
            ? RM.LoadLocalAsset(layout, ResourcesManager.ResType.UI, null, false) as GameObject
            : RM.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, layout);
        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<Canvas>());
        // UIStartup lists no paths, so dropping empty entries leaves nothing to look up and only
        // its canvas and canvas group are checked.
        foreach (var path in paths.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(template.transform.Find(path) is not null, layout + " lacks " + path);
        if (layout == "UIStartup") Assert.NotNull(template.GetComponent<CanvasGroup>());
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    [Theory]
    [InlineData("mapbut_click")]
    [InlineData("mapbut_default")]
    [InlineData("explorebut_click")]
    [InlineData("explorebut_default")]
    [InlineData("userbut_click")]
    [InlineData("userbut_default")]
    public void The_tab_bar_sprites_come_from_one_read_of_the_sheet(string sprite)
    {
        var got = RM.LoadSpriteAsset(Config.mMainProjectName, "atlas", "uimain", sprite);
        Assert.NotNull(got);
        Assert.Equal(sprite, got!.name);
        // Asking for one sprite fills the list with all six of the sheet, keyed by project,
        // folder, sheet and sprite name.
        Assert.Equal(6, RM.mSpriteList.Count);
        Assert.Same(got, RM.mSpriteList["MainArt/atlas/uimain/" + sprite]);
        Assert.Null(RM.LoadSpriteAsset(Config.mMainProjectName, "atlas", "uimain", "nothing"));
    }

    [Fact]
    public void The_shaders_bundle_loads()
    {
        var shaders = OrvexManager.AssetBundleManager.LoadAllAssets<Shader>(Config.mMainProjectName, "shaders");
        Assert.Contains(shaders!, s => s.name == "MainArt/UnlitGradient");
    }

    [Theory]
    [InlineData("UIStartup", 0, "prefabs/ui/UIStartup")]
    [InlineData("UIStartup", 3, "")]
    public void Built_in_paths_by_kind(string name, int kind, string expected) =>
        Assert.Equal(expected, ResourcesManager.GetResourcePath(name, (ResourcesManager.ResType)kind));

    /// <summary>
    /// Kinds are passed as plain integers so that a value without a bundle, such as 7, can be tried
    /// too; it maps to an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "ui")]
    [InlineData(1, "configs")]
    [InlineData(2, "arprefabs")]
    [InlineData(7, "")]
    public void Bundles_by_asset_kind(int kind, string expected) =>
        Assert.Equal(expected, ResourcesManager.GetAssetPath((ResourcesManager.AssetType)kind));

    [Fact]
    public void A_missing_built_in_resource_is_reported_once_when_cached_and_each_time_when_not()
    {
        // The callback runs on a miss as well and receives null, so four loads hand over four
        // nulls. Only the number of error lines differs: one for the two cached loads of
        // "Nothing", two for the uncached loads of "Other".
        var handed = new List<Object?>();
        RM.LoadLocalAsset("Nothing", ResourcesManager.ResType.UI, handed.Add, true);
        RM.LoadLocalAsset("Nothing", ResourcesManager.ResType.UI, handed.Add, true);
        RM.LoadLocalAsset("Other", ResourcesManager.ResType.UI, handed.Add, false);
        RM.LoadLocalAsset("Other", ResourcesManager.ResType.UI, handed.Add, false);
        Assert.Equal(4, handed.Count);
        Assert.All(handed, Assert.Null);
        Assert.Equal(new[] { "ResourcesLoad错误，找不到对应资源：prefabs/ui/Nothing", "ResourcesLoad错误，找不到对应资源：prefabs/ui/Other", "ResourcesLoad错误，找不到对应资源：prefabs/ui/Other" },
            Lines(LogType.Error));
        // Both entry points must return the same object, which shows that they share one cache for
        // a given path.
        Assert.Same(RM.LoadLocalAsset("UIStartup", ResourcesManager.ResType.UI, null, true), RM.ResourcesLoad<GameObject>("prefabs/ui/UIStartup", true));
    }

    [Fact]
    public void Built_in_resources_load_in_a_routine_and_a_cached_one_is_handed_over_at_once()
    {
        var handed = new List<Object?>();
        GameManager.Instance.StartCoroutine(RM.LoadAssetAsync("UIStartup", ResourcesManager.ResType.UI, handed.Add, true));
        GameManager.Instance.StartCoroutine(RM.LoadAssetAsync("Nothing", ResourcesManager.ResType.UI, handed.Add, true));
        Host.StepUntil(() => handed.Count == 2, 30, "loads");
        Assert.Single(handed, h => h is GameObject { name: "UIStartup" });
        Assert.Contains("ResourcesLoad错误，找不到对应资源：prefabs/ui/Nothing", Lines(LogType.Error));

        // No frame is stepped between this start and the next check, so the cached asset has to be
        // delivered before StartCoroutine returns.
        GameManager.Instance.StartCoroutine(RM.LoadAssetAsync("UIStartup", ResourcesManager.ResType.UI, handed.Add, true));
        Assert.Equal(3, handed.Count);
        // Takes the first non-null entry because the order in which the two earlier loads finish
        // is not fixed here.
        Assert.Same(handed.First(h => h is not null), handed[2]);
    }

    [Fact]
    public void Experience_assets_need_a_current_project()
    {
        UserData.Instance.mCurProjectInfo = null;
        // Without a project both calls log the same error. The asynchronous one returns null
        // rather than a routine, so a caller has to check the result before starting it.
        Assert.Null(RM.LoadARProjectAssetBundleAsset<GameObject>("prefabs", "Thing"));
        Assert.Null(RM.LoadARProjectAssetBundleAsync<GameObject>("prefabs", "Thing"));
        Assert.Equal(2, Lines(LogType.Error).Count(l => l == "当前项目为空，无法加载：prefabs/Thing"));
    }
}
