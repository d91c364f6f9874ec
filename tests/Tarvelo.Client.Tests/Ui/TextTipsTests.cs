/*
 * Covers the text tip overlay: when it loads, where it falls back to the log, how it is layered
 * and how it fades. The tests work on the single UITextTips.Instance, and the first two alter the
 * content on disk before the first tip is shown. The fade test advances the host's time in steps
 * and reads the alpha in between.
 */
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class TextTipsTests : ContentTest
{
    public TextTipsTests(ContentPack pack) : base(pack) { }

    [Fact]
    public void A_tip_before_the_content_is_on_the_device_is_logged_without_a_load_and_the_overlay_loads_once_it_is()
    {
        var data = OrvexTools.DataPath(Config.mMainProjectName);
        var away = data + ".away";
        // Renaming the data folder makes the content absent; it must be back before the second
        // tip, which is expected to load the overlay.
        Directory.Move(data, away);
        UITextTips.Instance.ShowTextTips("还没有界面", 2f);
        Assert.False(UITextTips.Instance.IsReady);
        // Missing content must not count as a load attempt, or the tip shown after the folder
        // returns could not load the overlay.
        Assert.False(UITextTips.Instance.IsLoadTried);
        Assert.Contains("还没有界面", Lines(LogType.Log));
        Assert.Empty(Lines(LogType.Error));

        Directory.Move(away, data);
        UITextTips.Instance.ShowTextTips("界面好了", 2f);
        Assert.True(UITextTips.Instance.IsReady);
        Assert.Equal("界面好了", UITextTips.Instance.mContent!.text);
    }

    [Fact]
    public void A_failed_load_is_reported_once_and_later_tips_go_to_the_log_without_trying_again()
    {
        var bundle = Path.Combine(OrvexTools.DataPath(Config.mMainProjectName), "mainart_ui.ab");
        Assert.True(File.Exists(bundle));
        // The file still exists but cannot be read as a bundle, so this load is really tried and
        // fails.
        File.WriteAllText(bundle, "not a bundle");

        UITextTips.Instance.ShowTextTips("第一条", 2f);
        // The good bundle is back before the second tip, so a retry could succeed; IsReady staying
        // false shows that none was made.
        File.Copy(Path.Combine(Pack.MainArtFolder, "mainart_ui.ab"), bundle, overwrite: true);
        UITextTips.Instance.ShowTextTips("第二条", 2f);

        Assert.True(UITextTips.Instance.IsLoadTried);
        Assert.False(UITextTips.Instance.IsReady);
        Assert.Single(Lines(LogType.Error), l => l.StartsWith(UITextTips.LoadFailedLog, StringComparison.Ordinal));
        Assert.Contains("第一条", Lines(LogType.Log));
        Assert.Contains("第二条", Lines(LogType.Log));
    }

    [Fact]
    public void The_overlay_draws_above_every_window_and_takes_no_hits()
    {
        var box = WM.OpenWindow<UICommonConfirmBox>("内容")!;
        var tips = UITextTips.Instance;
        var canvas = tips.mGameObject!.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder > box.mGameObject!.GetComponent<Canvas>()!.sortingOrder + 1000);
        Assert.True(canvas.overrideSorting);
        Assert.Empty(tips.mGameObject.GetComponentsInChildren<BaseRaycaster>(true));
        Assert.False(tips.mCanvasGroup!.blocksRaycasts);
        Assert.Same(UIRoot.Instance.mUICanvasRoot, tips.mTransform!.parent);
    }

    [Fact]
    public void A_tip_fades_in_holds_and_fades_out_and_a_new_tip_cuts_the_old_one_off()
    {
        var tips = UITextTips.Instance;
        tips.ShowTextTips("第一条", 2f);
        Host.StepSeconds(0.4);
        Assert.Equal(1f, tips.mCanvasGroup!.alpha);
        Assert.Equal(tips.mContent!.preferredHeight + 75f, tips.mBg!.rectTransform.sizeDelta.Y, 3);

        Host.StepSeconds(1.0);
        tips.ShowTextTips("第二条", 1f);
        Assert.Equal(0f, tips.mCanvasGroup.alpha);
        // This is 2.6 s after the first tip began and 1.2 s after the second, so a leftover of the
        // first fade could disturb the alpha here.
        Host.StepSeconds(1.2);
        Assert.Equal(1f, tips.mCanvasGroup.alpha);
        Assert.Equal("第二条", tips.mContent.text);
        Host.StepSeconds(0.5);
        Assert.Equal(0f, tips.mCanvasGroup.alpha);
    }
}
