/*
 * Checks a scroller whose position is a number of items, so 3.5 is halfway between items 3 and 4.
 * MakeScroller sets one up on a 300 × 500 area, Hold drags it without letting go, and Settle steps
 * the host until dragging, animation and coasting have ended. Tests compare the position while
 * held, after release and after ScrollTo, JumpTo or the wheel, and check that selection changes,
 * gathered in mSelections, are reported once per motion.
 */
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Engine.Tests.Ui;

public class PositionScrollerTests : UiTest
{
    /// <summary>
    /// Filled by the listener that MakeScroller attaches. xUnit makes a new instance for each test
    /// case, so nothing carries over.
    /// </summary>
    private readonly List<int> mSelections = new();

    /// <summary>A 300 × 500 drag area at the screen's lower-left scrolling ten items, resting on item 3.</summary>
    private PositionScroller MakeScroller(PositionScroller.ScrollDirection direction = PositionScroller.ScrollDirection.Vertical,
        float sensitivity = 1f, bool inertia = false, bool loop = false, int start = 3, int count = 10)
    {
        var canvas = MakeCanvas();
        var scroller = Place<Image>("Scroller", canvas.transform, 0, 0, 300, 500).gameObject.AddComponent<PositionScroller>();
        scroller.mDirection = direction;
        scroller.mScrollSensitivity = sensitivity;
        scroller.mInertia = inertia;
        scroller.mLoop = loop;
        // Loop mode and count are set before the jump because JumpTo clamps or wraps its index by
        // them.
        scroller.SetTotalCount(count);
        scroller.JumpTo(start);
        // Attached after the jump, so arriving at the start item is not recorded and a test begins
        // with an empty list.
        scroller.OnSelectionChanged(mSelections.Add);
        Host.Step();
        return scroller;
    }

    /// <summary>Presses at (x, y), moves by (dx, dy) over <paramref name="frames"/> frames and keeps holding.</summary>
    private void Hold(float x, float y, float dx, float dy, int frames = 5)
    {
        MouseDown(x, y);
        // Counting from 1 to frames makes the last move land exactly on the full distance. Fewer
        // frames for the same distance make a faster drag, which matters for inertia.
        for (var i = 1; i <= frames; i++) MouseTo(x + dx * i / frames, y + dy * i / frames);
    }

    /// <summary>
    /// Velocity is tested as well because a scroller coasting after a release is still in motion.
    /// </summary>
    private void Settle(PositionScroller scroller) =>
        Host.StepUntil(() => !scroller.IsDragging && !scroller.IsAnimating && scroller.Velocity == 0f, 600, "the scroller to settle");

    // A drag over the whole viewport length moves the sensitivity in items: up or left is forward.
    [Theory]
    [InlineData(PositionScroller.ScrollDirection.Vertical, 1f, 0f, 250f, 3.5f)]
    [InlineData(PositionScroller.ScrollDirection.Vertical, 2f, 0f, -125f, 2.5f)]
    [InlineData(PositionScroller.ScrollDirection.Horizontal, 1f, -150f, 0f, 3.5f)]
    [InlineData(PositionScroller.ScrollDirection.Horizontal, 3f, 100f, 40f, 2f)]
    public void A_drag_moves_by_its_share_of_the_viewport_times_the_sensitivity(PositionScroller.ScrollDirection direction, float sensitivity,
        float dx, float dy, float expected)
    {
        var scroller = MakeScroller(direction, sensitivity);
        var values = new List<float>();
        scroller.OnValueChanged(values.Add);

        // 250 of 500 at sensitivity 1 is half an item, from 3 to 3.5. In the last case 100 of 300
        // at sensitivity 3 is one item back to 2, and the 40 across the scroll direction has no
        // effect.
        Hold(150, 200, dx, dy);

        // Read while still held, since the release would start a snap to a whole item.
        Assert.Equal(expected, scroller.Position, 3);
        Assert.Equal(expected, values.Last(), 3);
        Assert.True(scroller.IsDragging);
        MouseUp();
        Assert.False(scroller.IsDragging);
    }

    // drag up → position while held, item settled on, selection changes reported
    [Theory]
    [InlineData(150f, 3.3f, 3, new int[0])]
    [InlineData(350f, 3.7f, 4, new[] { 4 })]
    [InlineData(-400f, 2.2f, 2, new[] { 2 })]
    public void Released_between_items_it_eases_to_the_nearest_and_reports_it_once(float dy, float held, int expected, int[] selections)
    {
        var scroller = MakeScroller();
        // The start point keeps the whole drag inside the 500 high area: up from 50 to at most
        // 400, down from 450 to 50.
        Hold(150, dy < 0 ? 450 : 50, 0, dy);
        Assert.Equal(held, scroller.Position, 3);

        MouseUp();
        Host.Step();
        Assert.True(scroller.IsAnimating);
        Settle(scroller);
        // Ten more frames would show a late or repeated report. When it eases back to item 3,
        // where it started, nothing is reported.
        Host.Step(10);

        Assert.Equal(expected, scroller.Position);
        Assert.Equal(expected, scroller.SelectedIndex);
        Assert.Equal(selections, mSelections);
    }

    [Fact]
    public void Without_snapping_a_release_stays_where_it_was_let_go()
    {
        var scroller = MakeScroller();
        // Snapping is on by default, as the other tests rely on, so this one has to switch it off
        // before the drag.
        scroller.mSnapEnabled = false;
        Hold(150, 50, 0, 350);
        MouseUp();
        Host.Step(20);

        Assert.Equal(3.7f, scroller.Position, 3);
        Assert.False(scroller.IsAnimating);
        Assert.Equal([4], mSelections); // the nearest item, reported when the motion ended
    }

    [Fact]
    public void A_flick_coasts_on_slows_down_and_snaps_to_an_item()
    {
        // With a hundred items and a start at 1, the flick can't reach the far end, so no end
        // correction mixes with the coasting.
        var scroller = MakeScroller(inertia: true, start: 1, count: 100);
        // 300 of 500 is 0.6 of an item in three frames, which at 30 frames a second is about 6
        // items a second.
        Hold(150, 50, 0, 300, frames: 3);
        MouseUp();
        var released = scroller.Position;
        Assert.True(scroller.Velocity > 1f, $"velocity {scroller.Velocity} after a fast drag");

        Host.Step(5);
        Assert.True(scroller.Position > released + 0.2f, $"coasted from {released} to {scroller.Position}");
        Settle(scroller);

        Assert.Equal(MathF.Round(scroller.Position), scroller.Position);
        Assert.InRange(scroller.Position, released, released + 3f); // about a second of coasting at the default rate
        // Items passed while coasting are not reported, just the one it stops on.
        Assert.Equal([(int)scroller.Position], mSelections);
    }

    // Past an end a plain list resists and springs back; a loop wraps round and snaps on the far side.
    [Theory]
    [InlineData(false, 0, -350f, -0.7f, 0f, 0)]
    [InlineData(false, 9, 350f, 9f, 9.7f, 9)]
    [InlineData(true, 0, -350f, 9.3f, 9.3f, 9)]
    [InlineData(true, 9, 350f, 9.7f, 9.7f, 0)]
    public void Past_the_ends_it_is_pulled_back_or_wraps_in_a_loop(bool loop, int start, float dy, float heldMin, float heldMax, int expected)
    {
        var scroller = MakeScroller(loop: loop, start: start);
        var values = new List<float>();
        scroller.OnValueChanged(values.Add);

        Hold(150, dy < 0 ? 425 : 75, 0, dy);
        var held = scroller.Position;
        // Equal bounds mark the loop cases, where the position is exact: 0 − 0.7 wraps to 9.3.
        // Otherwise the bounds are the end item and where a drag without resistance would be, and
        // the position must lie clearly between them.
        if (heldMin == heldMax)
        {
            Assert.Equal(heldMin, held, 3);
        }
        else
        {
            Assert.InRange(held, heldMin + 0.05f, heldMax - 0.05f); // resisted, not followed one to one
            Assert.NotEqual(start, held);
        }
        MouseUp();
        Settle(scroller);

        Assert.Equal(expected, scroller.Position);
        // A loop reports positions from 0 up to but not including 10, even while crossing the
        // seam. A plain list may pass its ends by less than one item.
        Assert.All(values, v => Assert.True(loop ? v is >= 0f and < 10f : v is > -1f and < 10f, $"position {v}"));
        // Springing back to the start item is no change. The loop released at 9.7 snaps on to 10,
        // which is item 0.
        Assert.Equal(expected == start ? Array.Empty<int>() : new[] { expected }, mSelections);
    }

    [Fact]
    public void ScrollTo_follows_the_ease_arrives_on_time_and_reports_once()
    {
        var scroller = MakeScroller(start: 0);
        var completed = 0;

        scroller.ScrollTo(4, 0.5f, Ease.OutCubic, () => completed++);
        Host.Step(6); // 0.2 s of 0.5

        // Six frames are 0.2 s, so the ease is read at 0.2 / 0.5 = 0.4 of its course.
        Assert.Equal(4f * Easing.Evaluate(Ease.OutCubic, 0.4f), scroller.Position, 2);
        // Nothing is reported on the way; the selection waits for the arrival.
        Assert.Empty(mSelections);
        Host.Step(10);
        Assert.Equal(4f, scroller.Position);
        Assert.Equal(1, completed);
        // A further second shows that neither the completion callback nor the selection comes
        // twice.
        Host.Step(30);

        Assert.Equal([4], mSelections);
        Assert.Equal(1, completed);
        Assert.Equal(4f, scroller.Position);
    }

    /// <summary>
    /// From 1 to 8 is seven items forward but three back, so it has to run down through 0 and on
    /// from just under 10. Values between 1 and 8 would betray the long way, and one above 9 proves
    /// the wrap.
    /// </summary>
    [Fact]
    public void ScrollTo_in_a_loop_goes_the_short_way_round()
    {
        var scroller = MakeScroller(loop: true, start: 1);
        var values = new List<float>();
        scroller.OnValueChanged(values.Add);

        scroller.ScrollTo(8, 0.3f, Ease.Linear);
        Host.Step(15);

        Assert.Equal(8f, scroller.Position, 3);
        Assert.All(values, v => Assert.True(v <= 1f || v >= 8f, $"passed {v} on the long way"));
        Assert.Contains(values, v => v > 9f);
        Assert.Equal([8], mSelections);
    }

    [Fact]
    public void A_drag_interrupts_ScrollTo_without_completing_it()
    {
        var scroller = MakeScroller(start: 0);
        var completed = false;
        scroller.ScrollTo(6, 1f, Ease.Linear, () => completed = true);
        // Three frames are a tenth of the one-second scroll, so it is still far from 6 when the
        // drag takes over. The drag adds just 50 / 500 = 0.1 of an item.
        Host.Step(3);
        Hold(150, 100, 0, 50);
        MouseUp();
        Settle(scroller);

        Assert.False(completed);
        Assert.NotEqual(6f, scroller.Position);
    }

    // index asked → position (a plain list keeps to its items, a loop wraps)
    [Theory]
    [InlineData(false, 7, 7)]
    [InlineData(false, 15, 9)]
    [InlineData(false, -2, 0)]
    [InlineData(true, 12, 2)]
    [InlineData(true, -1, 9)]
    public void JumpTo_moves_at_once_and_reports_the_item(bool loop, int index, int expected)
    {
        var scroller = MakeScroller(loop: loop);

        // No step follows: position and report must both be there when JumpTo returns. The
        // expected items all differ from the start item 3, so a report is due in every case.
        scroller.JumpTo(index);

        Assert.Equal(expected, scroller.Position);
        Assert.False(scroller.IsAnimating);
        Assert.Equal([expected], mSelections);
        // Jumping again to the same item is no change and must not add a second entry.
        scroller.JumpTo(index);
        Assert.Single(mSelections);
    }

    [Fact]
    public void Each_wheel_notch_moves_one_item()
    {
        var scroller = MakeScroller();
        Host.Input.SetMousePosition(new System.Numerics.Vector2(150, 250));
        Host.Input.Scroll(new System.Numerics.Vector2(0, -1)); // towards the user: further down the list
        Host.Step();
        // The second notch comes one frame after the first and still counts in full: 3 + 2 = 5.
        // Item 4 is passed without a report because the scroller does not come to rest there.
        Host.Input.Scroll(new System.Numerics.Vector2(0, -1));
        Host.Step();
        Settle(scroller);

        Assert.Equal(5f, scroller.Position);
        Assert.Equal([5], mSelections);
    }
}
