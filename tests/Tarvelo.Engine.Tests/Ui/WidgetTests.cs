/*
 * Tests buttons, toggles, images and scrollbars on a screen-overlay canvas. The interaction tests
 * place widgets with the UiTest helpers, send mouse input that steps the host after each change,
 * and then read the journal, the tint or the widget's value. The image tests read the quads of the
 * overlay draw list instead, and one scrollbar test reads the handle's anchors directly. Place
 * takes screen pixels from the lower left, so the same numbers serve for layout and for clicks.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

public class WidgetTests : UiTest
{
    /// <summary>
    /// The image gives the pointer a 100 × 40 area to hit and is what the button tints. Each click
    /// is journalled as "name:onClick", which Journal.Of(name) gives back as "onClick".
    /// </summary>
    private Button MakeButton(Canvas canvas, string name, float x, float y)
    {
        var image = Place<Image>(name, canvas.transform, x, y, 100, 40);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => Journal.Add($"{name}:onClick"));
        return button;
    }

    [Theory]
    [InlineData("plain", true)]
    [InlineData("not interactable", false)]
    [InlineData("group above not interactable", false)]
    [InlineData("disabled component", false)]
    public void A_button_clicks_only_when_it_can_be_used(string setup, bool clicks)
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Ok", 0, 0);
        // "plain" matches no case and leaves the button as built. The others each switch off one
        // condition, so each must be enough by itself to stop the click.
        switch (setup)
        {
            case "not interactable": button.interactable = false; break;
            // The group sits on the canvas, so the button's own interactable stays true and the
            // block must come from its parent.
            case "group above not interactable": canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "disabled component": button.enabled = false; break;
        }
        Host.Step();

        ClickAt(50, 20);

        Assert.Equal(clicks ? ["onClick"] : [], Journal.Of("Ok"));
    }

    [Fact]
    public void Button_tints_its_image_while_hovered_pressed_and_disabled()
    {
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Ok", 0, 0);
        var colors = button.colors;
        // Without a fade the tint reaches its target at once; otherwise the exact comparisons
        // below could meet a colour halfway between two states.
        colors.fadeDuration = 0;
        button.colors = colors;
        var image = button.image!;
        Host.Step();

        MouseTo(50, 20);
        Assert.Equal(colors.highlightedColor, image.tint);
        MouseDown(50, 20);
        Assert.Equal(colors.pressedColor, image.tint);
        MouseUp();
        // This point is outside the button, so neither hovering nor pressing can explain the tint
        // that is left.
        MouseTo(500, 500);
        Assert.Equal(colors.selectedColor, image.tint); // the press selected it
        button.interactable = false;
        // No step comes between, so setting interactable must change the tint by itself.
        Assert.Equal(colors.disabledColor, image.tint);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_keep_one_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // The toggles start at x 0, 100 and 200 and are 90 wide, so a click at 150 hits the
            // second and one at 250 the third.
            var image = Place<Image>("T" + i, canvas.transform, i * 100, 0, 90, 40);
            var t = image.gameObject.AddComponent<Toggle>();
            // The listener needs its own copy: a for loop has one shared variable, and every
            // listener would report T3 after the loop.
            var n = i;
            t.group = group;
            t.onValueChanged.AddListener(on => Journal.Add($"T{n}:{(on ? "on" : "off")}"));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // Drops what switching on the first toggle journalled, so the entries below come from the
        // clicks alone.
        Journal.Clear();
        Host.Step();

        ClickAt(150, 20);
        ClickAt(150, 20); // the only one on stays on
        ClickAt(250, 20);

        // The toggle going off reports before the one coming on. The second click on T1 adds
        // nothing, or T1 would appear twice in a row.
        Assert.Equal(["T0:off", "T1:on", "T1:off", "T2:on"], Journal.Entries.Where(e => e.EndsWith("on") || e.EndsWith("off")));
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        group.allowSwitchOff = true;
        // The toggle that is on is clicked again; now that the group allows it, none stays on.
        ClickAt(250, 20);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The sprite covers the whole texture, and its border is given as left, bottom, right, top in
    /// pixels.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var canvas = MakeCanvas();
        var image = Place<Image>("Panel", canvas.transform, 0, 0, 200, 100);
        image.sprite = MakeSprite(40, 40, new Vector4(10, 5, 10, 15));
        image.type = Image.Type.Sliced;
        Host.Step();

        var quads = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();

        // Three columns by three rows, listed from the lower left, so index 0 is a corner and
        // index 4 the middle.
        Assert.Equal(9, quads.Length);
        var first = quads[0];
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 5)), (first.p0, first.p2));
        // The borders as shares of the 40-pixel texture: 10 / 40 = 0.25 and 5 / 40 = 0.125.
        Assert.Equal((Vector2.Zero, new Vector2(0.25f, 0.125f)), (first.uv0, first.uv2));
        var centre = quads[4];
        // The middle ends at 200 - 10 = 190 and 100 - 15 = 85, so the borders keep their pixel
        // size.
        Assert.Equal((new Vector2(10, 5), new Vector2(190, 85)), (centre.p0, centre.p2));
        // The left and right borders alone, 10 + 10; the middle can shrink to nothing.
        Assert.Equal(20f, image.preferredWidth);
        Assert.Same(image.sprite.texture, first.texture);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f)]
    public void Filled_image_covers_its_fill_amount_of_the_rectangle(Image.FillMethod method, int origin, float amount)
    {
        var canvas = MakeCanvas();
        var image = Place<Image>("Bar", canvas.transform, 0, 0, 200, 100);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        Host.Step();

        var quads = Host.Context.Ui.BuildOverlayDrawList().quads.ToArray();

        // Each quad is measured as two triangles along its p0-p2 diagonal, which also works for
        // the slanted pieces of a radial fill.
        var area = quads.Sum(q => Area(q.p0, q.p1, q.p2) + Area(q.p0, q.p2, q.p3));
        Assert.Equal(200 * 100 * amount, area, 0);
        // Both horizontal cases cover the same area, so the start tells them apart: 0 from the
        // left, 200 - 50 = 150 from the right.
        if (method == Image.FillMethod.Horizontal)
            Assert.Equal(origin == 0 ? 0f : 150f, quads[0].p0.X, 3);
    }

    /// <summary>
    /// Half the absolute cross product, so the corners' order doesn't matter: (0,0), (4,0), (0,3)
    /// gives 12 / 2 = 6.
    /// </summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;

    /// <summary>
    /// The handle starts at value × (1 - size) and is size long: value 1 and size 0.25 give 0.75 to
    /// 1. TopToBottom counts from the other end, so value 0 and size 0.5 give 0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(Scrollbar.Direction.BottomToTop, 0f, 0.25f, 0f, 0.25f)]
    [InlineData(Scrollbar.Direction.BottomToTop, 1f, 0.25f, 0.75f, 1f)]
    [InlineData(Scrollbar.Direction.TopToBottom, 0f, 0.5f, 0.5f, 1f)]
    [InlineData(Scrollbar.Direction.LeftToRight, 0.5f, 0.5f, 0.25f, 0.75f)]
    public void Scrollbar_places_its_handle_by_value_and_size(Scrollbar.Direction direction, float value, float size, float from, float to)
    {
        var canvas = MakeCanvas();
        var bar = Place<Image>("Bar", canvas.transform, 0, 0, 20, 200).gameObject.AddComponent<Scrollbar>();
        var handle = MakeRect("Handle", bar.transform as RectTransform);
        // With no extra size the handle's extent comes from its anchors alone, which are what is
        // checked.
        handle.sizeDelta = Vector2.Zero;
        bar.handleRect = handle;
        bar.direction = direction;
        bar.size = size;
        bar.value = value;

        var axis = direction is Scrollbar.Direction.LeftToRight or Scrollbar.Direction.RightToLeft ? 0 : 1;
        Assert.Equal(from, axis == 0 ? handle.anchorMin.X : handle.anchorMin.Y, 4);
        Assert.Equal(to, axis == 0 ? handle.anchorMax.X : handle.anchorMax.Y, 4);
    }

    [Fact]
    public void Dragging_a_scrollbar_handle_moves_the_value()
    {
        var canvas = MakeCanvas();
        var bar = Place<Image>("Bar", canvas.transform, 0, 0, 20, 200).gameObject.AddComponent<Scrollbar>();
        var handle = MakeRect("Handle", bar.transform as RectTransform);
        handle.gameObject.AddComponent<Image>();
        handle.sizeDelta = Vector2.Zero;
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.size = 0.5f;
        Host.Step();

        MouseDown(10, 50); // middle of the handle
        MouseTo(10, 100);
        MouseTo(10, 150);
        MouseUp();

        // At size 0.5 the handle covers 100 of the 200 pixels and has 100 left to travel. The
        // pointer went from 50 to 150, the whole way, so the value goes from 0 to 1.
        Assert.Equal(1f, bar.value, 3);
    }
}
