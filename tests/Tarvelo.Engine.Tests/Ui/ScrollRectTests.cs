/*
 * Checks scrolling by drag, wheel, scrollbar and code on one list that MakeList builds and lays
 * out. The content hangs from the top of the viewport, so its anchoredPosition.Y is 0 at the top
 * and 3500 (4000 - 500) at the bottom, while verticalNormalizedPosition runs the other way, from 1
 * to 0. Most expected numbers convert between these two scales. Rows carry a Box, which notes
 * pointer events in the journal, so the tests can also tell a click from a drag.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Layout;

namespace Tarvelo.Engine.Tests.Ui;

public class ScrollRectTests : UiTest
{
    /// <summary>A 300 × 500 viewport at the screen's lower-left with a column of 100 rows of 40 (4000 units).</summary>
    private ScrollRect MakeList(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var canvas = MakeCanvas();
        var scroll = Place<Image>("Scroll", canvas.transform, 0, 0, 300, 500).gameObject.AddComponent<ScrollRect>();
        scroll.gameObject.AddComponent<RectMask2D>();
        var content = MakeRect("Content", (RectTransform)scroll.transform);
        // Anchors along the top edge and a pivot at the top make the content grow downwards; with
        // another pivot, the offsets the tests expect would no longer start at 0.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep their preferred 40 units, and the fitter below then sizes the content to 100 ×
        // 40 = 4000.
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 100; i++)
        {
            var row = MakeRect("Row" + i, content);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            row.gameObject.AddComponent<Box>();
        }
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        // One wheel step moves 40 units, so the tests that send three steps expect 120.
        scroll.scrollSensitivity = 40;
        // The layout has to run before a test reads positions or aims at a row.
        Host.Step();
        return scroll;
    }

    /// <summary>
    /// Presses at fromY, moves in equal steps and releases exactly at toY. Drag(100, 400, 5) moves
    /// to 160, 220, 280, 340 and 400.
    /// </summary>
    private void Drag(float fromY, float toY, int frames)
    {
        MouseDown(150, fromY);
        for (var i = 1; i <= frames; i++) MouseTo(150, fromY + (toY - fromY) * i / frames);
        MouseUp();
    }

    [Fact]
    public void A_flick_keeps_coasting_slows_down_and_settles_inside_the_list()
    {
        var scroll = MakeList();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        Drag(100, 400, 5); // 300 units in a sixth of a second
        // Position at the moment of release, so that later movement can only come from inertia.
        var released = scroll.content!.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 500, $"velocity {scroll.velocity.Y} after a fast drag");

        Host.Step(5);
        var coasted = scroll.content.anchoredPosition.Y;
        Assert.True(coasted > released + 50, $"coasted from {released} to {coasted}");
        Host.StepUntil(() => scroll.velocity == Vector2.Zero, 600, "the list to stop");
        var rest = scroll.content.anchoredPosition.Y;
        Host.Step(10);

        // Compared without tolerance: after ten more frames a stopped list must not have crept at
        // all.
        Assert.Equal(rest, scroll.content.anchoredPosition.Y);
        Assert.InRange(rest, coasted, 4000 - 500);
        Assert.Equal(1f - rest / 3500f, scroll.verticalNormalizedPosition, 3);
        // The drag began and ended over rows, yet it must not count as a click on one of them.
        Assert.DoesNotContain(Journal.Entries, e => e.EndsWith(":click", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void Pulled_past_the_top_it_comes_back_or_never_goes(ScrollRect.MovementType movement)
    {
        var scroll = MakeList(movement);

        MouseDown(150, 400);
        MouseTo(150, 300);
        MouseTo(150, 200);
        // Read while the button is still down, because an elastic list starts back after the
        // release. The pointer went down by 200 units, which would put an unresisted list at -200.
        var pulled = scroll.content!.anchoredPosition.Y;
        MouseUp();

        if (movement == ScrollRect.MovementType.Clamped)
        {
            Assert.Equal(0f, pulled);
        }
        else
        {
            Assert.InRange(pulled, -199f, -20f); // resisted, not followed one to one
            // Waits for the position as well as the velocity, since the check below needs the list
            // back at the top and not merely at rest.
            Host.StepUntil(() => scroll.velocity == Vector2.Zero && MathF.Abs(scroll.content.anchoredPosition.Y) < 0.01f, 120, "the list to spring back");
        }
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_the_ends()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped);
        var changes = new List<float>();
        // Collects the reported positions; the check reads the last one, so several reports in a
        // frame do no harm, but at least one is required.
        scroll.onValueChanged.AddListener(p => changes.Add(p.Y));

        Host.Input.SetMousePosition(new Vector2(150, 250));
        Host.Input.Scroll(new Vector2(0, -3)); // towards the user: further down the list
        Host.Step();
        Assert.Equal(120f, scroll.content!.anchoredPosition.Y, 3);
        Assert.Equal(1f - 120f / 3500f, changes.Last(), 3);

        // Ten steps up ask for 400 units with only 120 to go, so a clamped list must stop at 0 and
        // not at -280.
        Host.Input.Scroll(new Vector2(0, 10));
        Host.Step();
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 3);
    }

    // A horizontal strip inside the list, paged by drags: a view with no wheel step passes the wheel to the list,
    // one with a step takes it (turning the vertical wheel sideways).
    [Theory]
    [InlineData(0f, 120f, 0f)]
    [InlineData(20f, 0f, 60f)]
    public void A_nested_view_without_a_wheel_step_leaves_the_wheel_to_the_list_around_it(float innerStep, float listMoved, float stripMoved)
    {
        var list = MakeList(ScrollRect.MovementType.Clamped);
        var row = list.content!.GetChild(2)!;
        var strip = row.gameObject.AddComponent<ScrollRect>();
        var stripContent = MakeRect("Strip", (RectTransform)row);
        stripContent.sizeDelta = new Vector2(2000, 0);
        strip.content = stripContent;
        strip.vertical = false;
        strip.movementType = ScrollRect.MovementType.Clamped;
        strip.scrollSensitivity = innerStep;
        Host.Step();
        // The strip is judged by how far it moved from here, so the test does not depend on where
        // layout first puts it.
        var stripStart = stripContent.anchoredPosition.X;

        // Rows 0 and 1 take heights 500 to 420 and the third row 420 to 380, so 400 is its middle.
        Host.Input.SetMousePosition(new Vector2(150, 500 - 2 * 40 - 20)); // on the third row
        Host.Input.Scroll(new Vector2(0, -3));
        Host.Step();

        Assert.Equal(listMoved, list.content.anchoredPosition.Y, 3);
        Assert.Equal(stripMoved, stripContent.anchoredPosition.X - stripStart, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content()
    {
        var scroll = MakeList();

        // The content is read back with no frame in between, so the setter has to move it at once.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(3500f, scroll.content!.anchoredPosition.Y, 2);
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(1750f, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_tap_on_a_row_still_clicks_and_rows_outside_the_viewport_do_not()
    {
        var scroll = MakeList();

        ClickAt(150, 480); // row 0
        // Row 12 spans heights 20 down to -20, so this click falls on the edge it shares with row
        // 11, and the journal must name row 12 alone.
        ClickAt(150, 20);  // row 12
        ClickAt(150, 520); // above the viewport: nothing

        Assert.Equal(["Row0:click", "Row12:click"], Journal.Entries.Where(e => e.EndsWith(":click", StringComparison.Ordinal)));
        Assert.Equal(0f, scroll.content!.anchoredPosition.Y);
        // Only rows that show in the viewport are drawn: 13 of 100 (the 13th half), plus the background.
        Assert.Equal(1 + 13, Host.Context.Ui.BuildOverlayDrawList().count);
    }

    [Fact]
    public void A_vertical_scrollbar_shows_the_view_and_dragging_it_moves_the_list()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped);
        var canvas = scroll.GetComponentInParent<Canvas>()!;
        var bar = Place<Image>("Bar", canvas.transform, 300, 0, 20, 500).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var handle = MakeRect("Handle", (RectTransform)bar.transform);
        handle.sizeDelta = Vector2.Zero;
        handle.gameObject.AddComponent<Box>();
        bar.handleRect = handle;
        scroll.verticalScrollbar = bar;
        Host.Step();

        // The handle shows the visible share of the list, 500 / 4000 = 0.125, which makes it 62.5
        // units long on a track of 500.
        Assert.Equal(500f / 4000f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        // The handle sits at the top; drag it down by half the free track.
        var handleCentre = SampleLayout.ScreenCentre(handle);
        MouseDown(310, handleCentre.Y);
        // The free track is 500 - 62.5 = 437.5, so the handle moves 218.75 down, which takes the
        // value from 1 to 0.5 and the list to half of 3500.
        MouseTo(310, handleCentre.Y - (500 - 62.5f) / 2);
        MouseUp();

        Assert.Equal(0.5f, bar.value, 2);
        Assert.Equal(1750f, scroll.content!.anchoredPosition.Y, 0);
    }
}
