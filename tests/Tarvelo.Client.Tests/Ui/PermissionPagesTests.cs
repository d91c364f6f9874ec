/*
 * Drives the permission explanation page and the permission settings page on the packed content.
 * The page tests open a window through Open, which steps the host until the page is done, then
 * read its nodes or press its buttons. Where the argument matters, a test opens the page, closes
 * it and opens it again with another value, so the asserts judge how a reused page is updated. The
 * layout test skips the window manager and inspects the loaded prefab itself.
 */
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class PermissionPagesTests : ContentTest
{
    public PermissionPagesTests(ContentPack pack) : base(pack) { }

    private T Open<T>(params object[] param) where T : Window, new()
    {
        // OpenWindow can return before the page is done, so the host is stepped until mDone is
        // set. Callers may look up nodes straight away.
        var page = WM.OpenWindow<T>(param)!;
        Host.StepUntil(() => page.mDone, 30, typeof(T).Name);
        return page;
    }

    /// <summary>
    /// Joins title and tips with the same "|" that the expected strings use, so one comparison
    /// covers both.
    /// </summary>
    private static string Texts(UISettingsPermission page) => page.Find<Text>("Title")!.text + "|" + page.Find<Text>("Tips")!.text;

    [Theory]
    [InlineData("UIApplyPermission", "CenterPanel/Location CenterPanel/Camera CenterPanel/Microphone CenterPanel/Storage CenterPanel/ButAgree")]
    [InlineData("UISettingsPermission", "CenterPanel/Title CenterPanel/Tips CenterPanel/ButAgree CenterPanel/ButReturn")]
    public void The_layouts_load_cleanly_with_the_controls_their_pages_look_up(string layout, string paths)
    {
        var template = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, ResourcesManager.AssetType.UI, layout);

        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<Canvas>());
        Assert.NotNull(template.GetComponent<GraphicRaycaster>());
        // The list is split at spaces, so a node whose name holds a space cannot be listed here.
        foreach (var path in paths.Split(' '))
            Assert.True(template.transform.Find(path) is not null, layout + " lacks " + path);
        Assert.Empty(Lines(LogType.Warning));
        Assert.Empty(Lines(LogType.Error));
    }

    [Theory]
    [InlineData(EApplyPermissionGroup.Location, "Location", 560f)]
    [InlineData(EApplyPermissionGroup.Camera_Microphone_Storage, "Camera Microphone Storage", 800f)]
    public void The_explanation_page_shows_only_its_group_s_rows_on_a_card_sized_to_them(EApplyPermissionGroup group, string rows, float height)
    {
        // Opened for the other group first, so every row has to change.
        var other = group == EApplyPermissionGroup.Location ? EApplyPermissionGroup.Camera_Microphone_Storage : EApplyPermissionGroup.Location;
        var page = Open<UIApplyPermission>(other);
        page.Close(false);

        // The result is dropped because the asserts read the first page object. They only hold if
        // the window manager shows that same object again.
        Open<UIApplyPermission>(group);

        // Every row is checked, hidden ones too: for the Location case the other three must be
        // inactive.
        foreach (var row in new[] { "Location", "Camera", "Microphone", "Storage" })
            Assert.Equal(rows.Split(' ').Contains(row), page.Find("CenterPanel", row)!.activeSelf);
        Assert.Equal(height, page.Find<RectTransform>("CenterPanel")!.sizeDelta.Y);
        Assert.True(page.mIsOpen);
    }

    [Fact]
    public void An_explanation_page_for_a_group_outside_the_list_keeps_what_it_showed()
    {
        var page = Open<UIApplyPermission>(EApplyPermissionGroup.Location);
        page.Close(false);

        // The value 7 matches no group the page knows, so the Location row and the 560 height from
        // the first opening have to survive.
        Open<UIApplyPermission>((EApplyPermissionGroup)7);

        Assert.True(page.Find("CenterPanel", "Location")!.activeSelf);
        Assert.False(page.Find("CenterPanel", "Camera")!.activeSelf);
        Assert.Equal(560f, page.Find<RectTransform>("CenterPanel")!.sizeDelta.Y);
    }

    // A type without texts of its own keeps what the page showed last.
    [Theory]
    [InlineData(EPermissionType.Location, "定位权限申请被拒绝|需要根据您的位置\n展示距离您最近的体验点")]
    [InlineData(EPermissionType.Camera, "相机权限申请被拒绝|MR 内容的呈现方式需要依赖相机\n请您到设置中为澜屿打开相机访问权限")]
    [InlineData(EPermissionType.Microphone, "定位权限申请被拒绝|需要根据您的位置\n展示距离您最近的体验点")]
    public void The_settings_page_texts_follow_the_refused_permission(EPermissionType type, string expected)
    {
        var page = Open<UISettingsPermission>(EPermissionType.Location);
        page.Close(false);

        // Location was shown first, so the Camera case must replace both texts, while the
        // Microphone case is expected to end with the Location ones.
        Open<UISettingsPermission>(type);

        Assert.Equal(expected, Texts(page));
    }

    [Fact]
    public void Without_a_settings_page_to_open_agreeing_closes_and_tips_for_two_seconds()
    {
        var page = Open<UISettingsPermission>(EPermissionType.Camera);

        page.Find<Button>("ButAgree")!.Press();

        // No frame is stepped after the press, so the page has to close within the click itself.
        Assert.False(page.mIsOpen);
        var tips = UITextTips.Instance;
        Assert.Equal("打开设置失败，请您自行前往设置!", tips.mContent!.text);
        // The tip is still fully opaque after 2.2 seconds and gone after 2.8, so the whole fade
        // has to fall between the two checks.
        Host.StepSeconds(2.2);
        Assert.Equal(1f, tips.mCanvasGroup!.alpha);
        Host.StepSeconds(0.6);
        Assert.Equal(0f, tips.mCanvasGroup.alpha);
    }

    [Fact]
    public void Returning_only_closes()
    {
        var page = Open<UISettingsPermission>(EPermissionType.Location);

        page.Find<Button>("ButReturn")!.Press();

        Assert.False(page.mIsOpen);
        // The failure text must be missing from the log, which shows that Return does not go
        // through the attempt to open the settings.
        Assert.DoesNotContain(UISettingsPermission.OpenFailedTips, Lines(LogType.Log));
    }

    [Theory]
    [InlineData(nameof(UIApplyPermission))]
    [InlineData(nameof(UISettingsPermission))]
    public void The_back_key_leaves_either_page_open(string name)
    {
        Window page = name == nameof(UIApplyPermission)
            ? Open<UIApplyPermission>(EApplyPermissionGroup.Location)
            : Open<UISettingsPermission>(EPermissionType.Camera);

        // Two presses, so a page that merely swallowed the first one would still fail.
        PressBack();
        PressBack();

        Assert.True(page.mIsOpen);
        // The page must also remain the target of the key, so that a press does not reach a window
        // beneath it.
        Assert.Same(page, WM.BackKeyTarget());
    }
}
