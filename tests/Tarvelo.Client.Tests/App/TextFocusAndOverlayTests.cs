/*
 * Checks small on-screen helpers: the developer keys A and S, the log overlay, the FPS label, the
 * shortening of long names and the console button. The tests build real components, send input
 * through Host.Input or Gui.Click, and step the host so that the components react and draw.
 * Results are read from component fields, from screenshot requests and from the number of items in
 * the GUI draw list. MakeText supplies the label that most of the text tests start from.
 */
using System.Numerics;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Fonts;

namespace Tarvelo.Client.Tests.App;

/// <summary>The developer keys next to a text field, the log overlay's window, the label ellipsis.</summary>
public sealed class TextFocusAndOverlayTests : ClientTest
{
    public TextFocusAndOverlayTests() : base(hasDisplay: true) { }

    /// <summary>
    /// Without a parent the label gets a canvas of its own. SetParent is called with false so that
    /// the local placement is kept instead of the world one, and the size is set afterwards.
    /// </summary>
    private static Text MakeText(float width, float height, Transform? parent = null)
    {
        if (parent is null)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            parent = canvas.transform;
        }
        var go = new GameObject("Label");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.sizeDelta = new Vector2(width, height);
        var text = go.AddComponent<Text>();
        text.fontSize = 20;
        return text;
    }

    [Fact]
    public void A_and_S_do_nothing_while_a_text_field_is_being_typed_in()
    {
        BuildRoot();
        // Reading Instance makes sure the overlay exists before the keys are pressed; it starts
        // out shown, so a working S key would hide it.
        var overlay = LogSystem.Instance;
        var field = MakeText(300, 40).gameObject.AddComponent<InputField>();
        field.textComponent = field.GetComponent<Text>();
        field.ActivateInputField();
        Host.Step();
        Assert.True(DeveloperKeys.TextFieldHasFocus);

        Host.Input.PressKey(KeyCode.A);
        Host.Input.PressKey(KeyCode.S);
        Host.Step();
        Assert.Empty(Host.Screen.TakeScreenshotRequests());
        Assert.True(overlay.m_IsShowLogMsg);

        field.DeactivateInputField();
        Host.Step();
        // The same keys now work, which proves that the silence above came from the focused field
        // and not from keys that never arrive.
        Host.Input.PressKey(KeyCode.A);
        Host.Input.PressKey(KeyCode.S);
        Host.Step();
        Assert.Single(Host.Screen.TakeScreenshotRequests());
        Assert.False(overlay.m_IsShowLogMsg);
    }

    [Fact]
    public void The_overlay_window_clears_and_closes_with_its_two_buttons_and_draws_nothing_hidden()
    {
        var overlay = LogSystem.Instance;
        Debug.Log("first");
        Debug.LogWarning(Logger.ServerLog("second"));
        Host.Step();
        // Buttons come back in a fixed order, with the clearing one at 0 and the closing one at 1.
        var buttons = Gui.Buttons(Host);
        Assert.Equal(2, buttons.Length);

        Gui.Click(Host, buttons[0]); // 清理
        Assert.Empty(overlay.m_MsgList);
        Assert.True(overlay.m_IsShowLogMsg);

        // The buttons are read anew because the click before it changed the window's contents, and
        // positions from the earlier frame may no longer fit.
        Gui.Click(Host, Gui.Buttons(Host)[1]); // 关闭
        Assert.False(overlay.m_IsShowLogMsg);
        // One more frame is needed so that the draw list reflects the closed window.
        Host.Step();
        Assert.Equal(0, Host.Context.Ui.guiDrawList.count);
    }

    [Fact]
    public void The_FPS_label_writes_its_text()
    {
        var text = MakeText(200, 40);
        var fps = text.gameObject.AddComponent<ShowFPS>();
        Host.Step();
        Assert.Same(text, fps.mFpsText);
        // One step at the default frame time of a thirtieth of a second gives 30.0.
        Assert.Equal("FPS:30.0", text.text);
    }

    [Fact]
    public void The_developer_run_puts_the_FPS_label_on_screen()
    {
        BuildRoot(new ClientSettings { dev = true });
        Host.Step(2);
        var label = Object.FindObjectOfType<ShowFPS>()!;
        Assert.StartsWith("FPS:", label.mFpsText!.text);
    }

    [Fact]
    public void SetTextWithEllipsis_keeps_what_fits_and_cuts_the_rest_with_one_ellipsis()
    {
        var text = MakeText(200, 30);
        text.horizontalOverflow = Text.HorizontalWrapMode.Wrap;

        TextTools.SetTextWithEllipsis(text, "短名");
        Assert.Equal("短名", text.text);

        const string longName = "城市光影体验点名称非常非常非常非常非常非常长的一段文字";
        var fits = text.GetCharacterCountVisible(longName);
        // Guards the test itself: if the whole name fitted, or nothing did, the cut below would
        // not be exercised.
        Assert.InRange(fits, 1, longName.Length - 1);
        TextTools.SetTextWithEllipsis(text, longName);
        // The ellipsis takes the place of the last character that would fit: with room for 10,
        // nine characters and the ellipsis are shown, 10 in all.
        Assert.Equal(longName[..(fits - 1)] + "…", text.text);
        Assert.Equal(fits, text.text.Length);
    }

    [Theory]
    [InlineData("一二三四五六七八九十", "一二三四五六七八…")]
    [InlineData("一二三四五六七八", "一二三四五六七八")]
    [InlineData("短", "短")]
    public void SetTextWithEllipsis_without_a_usable_font_shows_eight_characters(string value, string shown)
    {
        var text = MakeText(200, 30);
        // A chain without faces leaves nothing to measure with, so a fixed limit of eight applies.
        // Ten characters become eight plus the ellipsis, while exactly eight stay uncut.
        text.fontChain = new FontChain(Array.Empty<FontFace>());

        TextTools.SetTextWithEllipsis(text, value);

        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void The_console_button_shows_and_hides_its_key_lines()
    {
        ConsoleSelf.CreateInstance();
        ConsoleSelf.AddKeyText("定位", "{0}", "ok");
        Host.Step();
        var console = ConsoleSelf.sInstance!;
        var toggle = Assert.Single(Gui.Buttons(Host));
        // The toggle button is drawn even while the lines are hidden, so the later check compares
        // with this count and not with zero.
        var quadsHidden = Host.Context.Ui.guiDrawList.count;

        Gui.Click(Host, toggle);
        Assert.True(console.IsKeyTextShow);
        Host.Step();
        Assert.True(Host.Context.Ui.guiDrawList.count > quadsHidden);

        Gui.Click(Host, toggle);
        Assert.False(console.IsKeyTextShow);
    }
}
