/*
 * Checks which graphic the event system picks under a pointer, and which click, drag, enter, exit
 * and scroll callbacks follow from it. A test places boxes on a canvas by x, y, width and height,
 * steps the host so that the new objects take effect, then feeds mouse or touch input and compares
 * what the components wrote to the shared Journal. The step has to come before the input, and
 * again after a change to sorting. Y grows upwards, so a box at y 150 with height 200 ends at 350.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;

namespace Tarvelo.Engine.Tests.Ui;

public class EventSystemTests : UiTest
{
    /// <summary>
    /// Narrows the journal to entries ending in ":click", in the order they happened, so the down,
    /// up, enter and exit entries of the same clicks don't disturb the comparison.
    /// </summary>
    private static List<string> Clicks() => Journal.Entries.Where(e => e.EndsWith(":click", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The boxes overlap from 50 to 100 on both axes. At (75, 75) both are hit and the later
    /// sibling wins; (25, 25) lies in Under alone, (140, 140) in Over alone, and (300, 300) hits
    /// neither, so four clicks leave three entries.
    /// </summary>
    [Fact]
    public void The_graphic_drawn_last_takes_the_click()
    {
        var canvas = MakeCanvas();
        Place<Box>("Under", canvas.transform, 0, 0, 100, 100);
        Place<Box>("Over", canvas.transform, 50, 50, 100, 100);
        Host.Step();

        ClickAt(75, 75);
        ClickAt(25, 25);
        ClickAt(140, 140);
        ClickAt(300, 300);

        Assert.Equal(["Over:click", "Under:click", "Over:click"], Clicks());
    }

    /// <summary>
    /// Top is created first but has order 5 against 1, so sorting order has to beat creation order
    /// for TopBox to win at (75, 75). The popup covers 0 to 50 only, and there its own order 9
    /// beats both canvases while the override is on.
    /// </summary>
    [Fact]
    public void A_higher_sorting_order_wins_whatever_the_tree_order_and_a_nested_canvas_can_override_it()
    {
        var top = MakeCanvas("Top", sortingOrder: 5);
        var bottom = MakeCanvas("Bottom", sortingOrder: 1);
        Place<Box>("TopBox", top.transform, 0, 0, 100, 100);
        Place<Box>("BottomBox", bottom.transform, 0, 0, 100, 100);
        var popup = Place<Canvas>("Popup", bottom.transform, 0, 0, 50, 50);
        popup.overrideSorting = true;
        popup.sortingOrder = 9;
        // The popup is a canvas of its own, so it gets its own raycaster as well as a Box to be
        // hit and to log the click.
        popup.gameObject.AddComponent<GraphicRaycaster>();
        popup.gameObject.AddComponent<Box>();
        Host.Step();

        ClickAt(75, 75);
        ClickAt(25, 25);
        popup.overrideSorting = false; // now part of its parent canvas, drawn after BottomBox but under Top
        Host.Step();
        ClickAt(25, 25);

        Assert.Equal(["TopBox:click", "Popup:click", "TopBox:click"], Clicks());
        // Turning the override off leaves sortingOrder at 9, while renderOrder, the order in
        // effect, falls back to the parent's 1.
        Assert.Equal((9, 1), (popup.sortingOrder, popup.renderOrder)); // keeps its own order for when it sorts again
        // A higher index in screenGraphics means drawn later, so TopBox has to come after the
        // popup for the draw order to agree with the click that it just won.
        Assert.True(Host.Context.Ui.screenGraphics.ToList().IndexOf(top.GetComponentInChildren<Box>()!) >
                    Host.Context.Ui.screenGraphics.ToList().IndexOf(popup.GetComponent<Box>()!));
    }

    /// <summary>
    /// Over covers Under exactly, so the name that gets the click tells whether Over let the
    /// pointer through. An empty expected name means that nothing is hit at all, as when the
    /// canvas's raycaster is off and both boxes become unreachable.
    /// </summary>
    [Theory]
    [InlineData("raycast target off", "Under")]
    [InlineData("group does not block", "Under")]
    [InlineData("group not interactable still blocks", "Over")]
    [InlineData("raycaster of the canvas off", "")]
    [InlineData("covered by a disabled graphic", "Under")]
    public void What_lets_the_pointer_through(string setup, string expectedHit)
    {
        var canvas = MakeCanvas();
        Place<Box>("Under", canvas.transform, 0, 0, 100, 100);
        var over = Place<Box>("Over", canvas.transform, 0, 0, 100, 100);
        switch (setup)
        {
            case "raycast target off": over.raycastTarget = false; break;
            case "group does not block": over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // A group that is not interactable still stops the pointer: Over takes the hit and
            // Under gets nothing, unlike with blocksRaycasts off.
            case "group not interactable still blocks": over.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "raycaster of the canvas off": canvas.GetComponent<GraphicRaycaster>()!.enabled = false; break;
            case "covered by a disabled graphic": over.enabled = false; break;
        }
        Host.Step();

        ClickAt(50, 50);

        Assert.Equal(expectedHit.Length == 0 ? [] : new[] { expectedHit + ":click" }, Clicks());
        // The hover query has to agree with the click: it is true when some graphic was hit and
        // false when the raycaster is off.
        Assert.Equal(expectedHit.Length > 0, EventSystem.current!.IsPointerOverGameObject());
    }

    /// <summary>
    /// Covers both kinds of mask: RectMask2D on the viewport, and Mask on a box that is itself a
    /// graphic. Row spans y 150 to 350 but the viewport ends at 200, and Inner spans x 300 to 500
    /// but its mask ends at 400, so a point can be inside the child and still miss.
    /// </summary>
    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        var canvas = MakeCanvas();
        var viewport = Place<RectMask2D>("Viewport", canvas.transform, 100, 100, 100, 100);
        Place<Box>("Row", viewport.transform, 100, 150, 100, 200); // reaches above the viewport
        var masked = Place<Box>("Masked", canvas.transform, 300, 0, 100, 100);
        masked.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Place<Box>("Inner", masked.transform, 300, 0, 200, 50);
        Host.Step();

        ClickAt(150, 180); // inside the viewport
        ClickAt(150, 250); // row, but outside the viewport
        ClickAt(350, 25);  // inner, inside its mask
        ClickAt(450, 25);  // inner, outside its mask
        ClickAt(350, 75);  // the hidden mask graphic itself still catches the pointer

        Assert.Equal(["Row:click", "Inner:click", "Masked:click"], Clicks());
        // The drawing side must clip to the same rectangle as the hit test, here the bounds of
        // Masked, or visible and clickable areas would drift apart.
        Assert.Contains(Host.Context.Ui.BuildOverlayDrawList().quads.ToArray(), q => q.clipped && q.clip == new Rect(300, 0, 100, 100));
    }

    /// <summary>
    /// The limit itself counts as a drag: 9 units still click, 10 do not. At 10 the pointer is at y
    /// 35, still inside the 50 high Row, so the click is lost to the drag and not to leaving the
    /// row.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    public void A_press_that_moves_past_the_threshold_drags_instead_of_clicking(float move, bool clicks)
    {
        var canvas = MakeCanvas();
        var list = Place<DragCatcher>("List", canvas.transform, 0, 0, 200, 200);
        Place<Box>("Row", list.transform, 0, 0, 200, 50);
        Host.Step();

        MouseDown(50, 25);
        MouseTo(50, 25 + move);
        MouseUp();

        // Row gets its up even when the drag ends outside it, as with a move of 40 that ends at y
        // 65. Enter and exit are filtered out because they depend on where the pointer ends.
        Assert.Equal(clicks ? ["down", "up", "click"] : ["down", "up"], Journal.Of("Row").Where(e => e is not ("enter" or "exit")));
        // List sits above Row in the tree and gets "init" on the press whether or not a drag
        // follows; begin, drag and end come only past the threshold.
        Assert.Equal(clicks ? ["init"] : ["init", "begin", "drag", "end"], Journal.Of("List"));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_spare_common_parents()
    {
        var canvas = MakeCanvas();
        var panel = Place<Box>("Panel", canvas.transform, 0, 0, 200, 100);
        // Panel can't be hit itself, so its enter and exit can only come from the pointer being
        // over one of its children.
        panel.raycastTarget = false;
        Place<Box>("A", panel.transform, 0, 0, 100, 100);
        Place<Box>("B", panel.transform, 100, 0, 100, 100);
        Host.Step();

        MouseTo(50, 50);
        MouseTo(150, 50);
        MouseTo(500, 50);

        // Going from A to B leaves Panel entered, so no Panel entry appears between them. Entering
        // and leaving both run from the child up to the parent.
        Assert.Equal(["A:enter", "Panel:enter", "A:exit", "B:enter", "B:exit", "Panel:exit"], Journal.Entries);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_handler_above_the_pointer()
    {
        var canvas = MakeCanvas();
        var list = Place<DragCatcher>("List", canvas.transform, 0, 0, 200, 200);
        Place<Box>("Row", list.transform, 0, 0, 200, 50);
        Host.Step();

        // Position and scroll are set before a single step, so the same frame has to find Row at
        // (10, 10) and pass the scroll up to List.
        Host.Input.SetMousePosition(new Vector2(10, 10));
        Host.Input.Scroll(new Vector2(0, 2));
        Host.Step();

        Assert.Equal(["scroll 2"], Journal.Of("List"));
    }

    /// <summary>
    /// Box and Thrower handle the same click on one object. The exception must end up in the log
    /// instead of escaping from the step, and Box's own entry must still be there.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var canvas = MakeCanvas();
        var box = Place<Box>("Box", canvas.transform, 0, 0, 100, 100);
        box.gameObject.AddComponent<Thrower>();
        Host.Step();

        ClickAt(50, 50);

        Assert.Contains("Box:click", Journal.Entries);
        Assert.Contains(Host.LogTexts(LogType.Exception), t => t.Contains("handler broke", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>
    /// Finger 3 makes a plain tap, and finger 5 moves 40 units up, past the threshold, and so drags
    /// List instead of clicking Row.
    /// </summary>
    [Fact]
    public void Fingers_press_click_and_drag_like_the_mouse_and_report_being_over_ui_by_finger_id()
    {
        var canvas = MakeCanvas();
        var list = Place<DragCatcher>("List", canvas.transform, 0, 0, 200, 200);
        Place<Box>("Row", list.transform, 0, 0, 200, 50);
        Host.Step();

        Host.Input.Tap(3, new Vector2(20, 20));
        Host.Step();
        // A tap lasts over one step and is gone after the next, so the query by finger id turns
        // from true to false between the two.
        Assert.True(EventSystem.current!.IsPointerOverGameObject(3));
        Host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject(3));

        Host.Input.TouchBegin(5, new Vector2(20, 20));
        Host.Step();
        Host.Input.TouchMove(5, new Vector2(20, 60));
        Host.Step();
        Host.Input.TouchEnd(5);
        Host.Step();

        Assert.Equal(["down", "up", "click", "down", "up"], Journal.Of("Row").Where(e => e is not ("enter" or "exit")));
        // The first "init" belongs to the tap, which never became a drag; the second opens the
        // drag of finger 5.
        Assert.Equal(["init", "init", "begin", "drag", "end"], Journal.Of("List"));
    }
}
