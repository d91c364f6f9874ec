/*
 * Checks a text input field from focus to end of edit: typing, character filters, the length
 * limit, caret moves, the placeholder and the caret's blinking. MakeField builds the field with
 * its label and hint and writes its change and end events to the Journal. A test usually clicks at
 * (150, 25), inside the field, to focus it, and then sends characters through Type or keys through
 * Host.Input, stepping the host so that they are handled. Clicking at (150, 125) hits the image
 * named Elsewhere and takes the focus away.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

public class InputFieldTests : UiTest
{
    /// <summary>
    /// A limit of 0 means no limit: the tests that keep the default enter eleven digits without
    /// loss. The listeners are attached last, so setting up the field can't add journal entries of
    /// its own through them.
    /// </summary>
    private InputField MakeField(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var canvas = MakeCanvas();
        var field = Place<Image>("Field", canvas.transform, 0, 0, 300, 50).gameObject.AddComponent<InputField>();
        var label = Place<Text>("Text", field.transform, 5, 5, 290, 40);
        label.fontSize = 24;
        var hint = Place<Text>("Placeholder", field.transform, 5, 5, 290, 40);
        hint.text = "请输入手机号";
        field.textComponent = label;
        field.placeholder = hint;
        field.contentType = type;
        field.characterLimit = limit;
        field.onValueChanged.AddListener(v => Journal.Add("changed:" + v));
        field.onEndEdit.AddListener(v => Journal.Add("end:" + v));
        Place<Image>("Elsewhere", canvas.transform, 0, 100, 300, 50);
        Host.Step();
        return field;
    }

    /// <summary>
    /// The whole string goes in before one step, so several characters, including repeated
    /// backspaces such as "\b\b", are handled in a single frame.
    /// </summary>
    private void Type(string s)
    {
        Host.Input.TypeText(s);
        Host.Step();
    }

    /// <summary>
    /// With a limit of 4, "中文" leaves room for two more, so "abc" adds a and b and drops c.
    /// Backspace and newline come in as typed characters, not as key presses.
    /// </summary>
    [Fact]
    public void Chinese_text_is_typed_at_the_caret_up_to_the_limit_and_enter_ends_the_edit()
    {
        var field = MakeField(limit: 4);
        ClickAt(150, 25);
        Assert.True(field.isFocused);

        Type("中文");
        Type("abc");
        Assert.Equal("中文ab", field.text);
        Type("\b");
        Assert.Equal("中文a", field.text);
        Type("\n");

        Assert.False(field.isFocused);
        // Changes are reported per character, and the rejected c reports nothing. The two groups
        // are joined here by hand, so this checks the order within each group but not between
        // them.
        Assert.Equal(["changed:中", "changed:中文", "changed:中文a", "changed:中文ab", "changed:中文a", "end:中文a"], Journal.Of("changed").Select(e => "changed:" + e).Concat(Journal.Of("end").Select(e => "end:" + e)));
        Assert.Equal("中文a", field.textComponent!.text);
    }

    /// <summary>
    /// Filtering depends on what is already there as well as on the character: "-12a-3" keeps the
    /// leading minus and drops the second one, "1.2.3" keeps the first point, and a plus sign is
    /// kept at the start of a phone number but not at its end.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "a中\tb", "a中b")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.PhoneNumber, "+86 138-0000a+", "+86 138-0000")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab-12 中", "ab12")]
    public void The_content_type_filters_what_can_be_typed(InputField.ContentType type, string typed, string expected)
    {
        var field = MakeField(type);
        ClickAt(150, 25);

        Type(typed);

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void The_caret_moves_with_the_arrows_and_characters_go_in_where_it_is()
    {
        var field = MakeField();
        ClickAt(150, 25);
        Type("中国");
        Host.Input.PressKey(KeyCode.LeftArrow);
        Host.Step();
        Type("文");
        Host.Input.PressKey(KeyCode.Home);
        Host.Step();
        Type("😀");

        Assert.Equal("😀中文国", field.text);
        // The caret counts UTF-16 code units, so one emoji typed at position 0 puts it at 2.
        Assert.Equal(2, field.caretPosition);
        Host.Input.PressKey(KeyCode.End);
        Host.Step();
        // From the end, two backspaces take 国 and then 文. The next two take 中 and then both code
        // units of the emoji together, as half of a pair would be broken text.
        Type("\b\b");
        Assert.Equal("😀中", field.text);
        Type("\b\b");
        Assert.Equal("", field.text); // the emoji went whole
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_the_placeholder_shows_only_while_empty()
    {
        var field = MakeField();
        Assert.True(field.placeholder!.enabled);

        ClickAt(150, 25);
        Type("13800000000");
        Assert.False(field.placeholder.enabled);
        ClickAt(150, 125);

        Assert.False(field.isFocused);
        Assert.Equal(["13800000000"], Journal.Of("end"));
        // Text set from code brings the placeholder back at once, without a step and without
        // focus.
        field.text = "";
        Assert.True(field.placeholder.enabled);
    }

    /// <summary>
    /// The text has five characters in eight code units. A limit of 4 keeps three emojis and 中,
    /// which are seven units; counting units instead would have left two emojis.
    /// </summary>
    [Fact]
    public void A_limit_set_later_cuts_the_text_and_counts_characters_not_code_units()
    {
        var field = MakeField();
        field.text = "😀😀😀中文";

        field.characterLimit = 4;

        Assert.Equal("😀😀😀中", field.text);
    }

    [Fact]
    public void The_caret_blinks_at_the_end_of_the_text_while_focused()
    {
        var field = MakeField();
        ClickAt(150, 25);
        Type("中文");

        // The caret has no object to look up, so it is found in the draw list as the one
        // untextured quad as wide as caretWidth. Single fails the test if there is none or more
        // than one.
        var caret = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray().Single(q => q.texture is null && Close(q.p2.X - q.p0.X, field.caretWidth));
        var label = field.textComponent!;
        // Advance is per unit of font size, so two characters at size 24 take twice 24 advances,
        // measured from the label's left edge at x 5.
        var end = label.fontChain.Advance('中') * 24 * 2;
        Assert.Equal(5 + end, caret.p0.X, 2);
        Assert.True(field.caretVisible);

        // Just over one blink period hides the caret. After focus is lost, two more periods must
        // not bring it back.
        Host.StepSeconds(field.caretBlinkRate + 0.05);
        Assert.False(field.caretVisible);
        ClickAt(150, 125);
        Host.StepSeconds(field.caretBlinkRate * 2);
        Assert.False(field.caretVisible);
    }
}
