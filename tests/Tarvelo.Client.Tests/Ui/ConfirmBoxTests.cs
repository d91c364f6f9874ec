/*
 * Exercises the shared confirm box through the window manager: which texts its open parameters
 * set, which callback each way of leaving runs, and how quit questions use it. The same box
 * instance is reopened throughout, so the tests look for texts and callbacks carried over from an
 * earlier use. PlainPage stands by as an ordinary full page that can cover the box or own the back
 * key.
 */
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Tests.Ui;

public sealed class ConfirmBoxTests : ContentTest
{
    /// <summary>
    /// PlainPage loads a built-in layout, so its prefab has to be on disk before a test opens it.
    /// Each test rewrites the same file in the pack shared by the class.
    /// </summary>
    public ConfirmBoxTests(ContentPack pack) : base(pack) =>
        File.WriteAllText(Path.Combine(Pack.BuiltIn, "prefabs", "ui", "PlainPage.prefab"),
            "{\"format\":1,\"roots\":[{\"name\":\"PlainPage\",\"components\":[{\"type\":\"Tarvelo.Engine.Ui.Canvas\"}]}]}");

    private static string Texts(UICommonConfirmBox box) =>
        box.Find<Text>("Title")!.text + "/" + box.Find<Text>("Tips")!.text + "/" + box.Find<Text>(box.Find("ButConfirm"), "Name")!.text;

    // Opens separated by ";", parameters by "|"; "-" opens with four parameters, which changes no text.
    [Theory]
    [InlineData("标题|内容|好的", "标题/内容/好的")]
    [InlineData("标题|内容|好的;新内容|下 载", "标题/新内容/下 载")]
    [InlineData("标题|内容|好的;只改内容", "标题/只改内容/好的")]
    [InlineData("标题|内容|好的;-", "标题/内容/好的")]
    public void Parameters_by_count_set_title_text_and_label_and_the_rest_keep_the_last_use(string opens, string expected)
    {
        UICommonConfirmBox box = null!;
        foreach (var open in opens.Split(';'))
        {
            // The split array is passed as the parameter array itself, so each piece becomes a
            // parameter of its own: "标题|内容|好的" opens with three.
            object[] param = open == "-" ? new object[] { "a", "b", "c", "d" } : open.Split('|');
            box = WM.OpenWindow<UICommonConfirmBox>(param)!;
            box.Close(false);
        }
        Assert.Equal(expected, Texts(box));
    }

    [Theory]
    [InlineData("confirm", "confirm")]
    [InlineData("cancel", "cancel")]
    [InlineData("back", "")]
    [InlineData("page", "")]
    public void Each_way_out_runs_at_most_its_own_callback_once_and_forgets_both(string way, string expected)
    {
        var calls = new List<string>();
        var box = WM.OpenWindow<UICommonConfirmBox>("内容")!;
        box.SetConfirmCallBack(() => calls.Add("confirm"));
        box.SetCancelCallBack(() => calls.Add("cancel"));
        switch (way)
        {
            case "confirm": box.Find<Button>("ButConfirm")!.Press(); break;
            case "cancel": box.Find<Button>("ButCancel")!.Press(); break;
            case "back": PressBack(); break;
            case "page": WM.OpenWindow<PlainPage>(); break;
        }
        Assert.False(box.mIsOpen);

        // Reopens the box and presses each button in turn; a callback that survived the first
        // closing would add a second entry to the list.
        WM.OpenWindow<UICommonConfirmBox>("再来一次");
        box.Find<Button>("ButConfirm")!.Press();
        WM.OpenWindow<UICommonConfirmBox>("再来一次");
        box.Find<Button>("ButCancel")!.Press();
        Assert.Equal(expected, string.Join(",", calls));
    }

    [Fact]
    public void A_callback_may_open_the_box_again_with_callbacks_of_its_own()
    {
        var calls = new List<string>();
        var box = WM.OpenWindow<UICommonConfirmBox>("第一步")!;
        // This works only if the box drops its old callback before running it; clearing afterwards
        // would wipe the one the inner open has just set.
        box.OnConfirm = () =>
        {
            WM.OpenWindow<UICommonConfirmBox>("第二步")!.OnConfirm = () => calls.Add("second");
        };
        box.Find<Button>("ButConfirm")!.Press();
        Assert.True(box.mIsOpen);
        box.Find<Button>("ButConfirm")!.Press();
        Assert.Equal("second", string.Join(",", calls));
    }

    [Fact]
    public void The_back_key_on_a_quitting_page_asks_and_a_second_back_only_closes_the_box()
    {
        var page = WM.OpenWindow<PlainPage>()!;
        page.mHomeExit = true;

        PressBack();
        var box = (UICommonConfirmBox)WM.Find(nameof(UICommonConfirmBox))!;
        Assert.True(box.mIsOpen);
        Assert.Equal("您是否确认退出该应用？", box.Find<Text>("Tips")!.text);
        Assert.Equal("退出", box.Find<Text>(box.Find("ButConfirm"), "Name")!.text);

        PressBack();
        Assert.False(box.mIsOpen);
        Assert.False(Host.Application.isQuitRequested);

        // The closed question can be asked again by the next back press, and only its confirm
        // button quits.
        PressBack();
        box.Find<Button>("ButConfirm")!.Press();
        Assert.True(Host.Application.isQuitRequested);
    }
    [Fact]
    public void The_session_datas_quit_box_is_the_confirm_box_with_both_buttons_quitting()
    {
        _ = WM;
        Tarvelo.Client.Net.UserData.Instance.quitBox!.ShowQuitBox("链接服务器失败...请检测网络", "退出");
        var box = (UICommonConfirmBox)WM.Find(nameof(UICommonConfirmBox))!;
        Assert.True(box.mIsOpen);
        Assert.Equal("链接服务器失败...请检测网络", box.Find<Text>("Tips")!.text);
        box.Find<Button>("ButCancel")!.Press();
        Assert.True(Host.Application.isQuitRequested);
    }
}

/// <summary>A plain full page with a built-in layout the test writes.</summary>
public sealed class PlainPage : Window
{
    /// <summary>
    /// The bundle name matches the prefab written by ConfirmBoxTests, and the cleared flag makes
    /// the window load it from the built-in folder instead of a package.
    /// </summary>
    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(PlainPage);
        mIsAssetBundleload = false;
    }
}
