using System.Numerics;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Ui;

/// <summary>
/// Presses and releases that reach the window host before one frame, taken the way the host takes the window's
/// pointer events (through its touch stand-in), as the engine's input and the UI's event system show them.
/// </summary>
public class QuickPressTests : UiTest
{
    private const int ScreenHeight = 1000;
    private static readonly Vector2 Size = new(800, ScreenHeight);

    private RaylibInput NewHostInput(bool touchMode)
    {
        Host.Screen.SetSize((int)Size.X, ScreenHeight);
        return new RaylibInput(Host.Input, pointer: null) { Touch = { enabled = touchMode } };
    }

    /// <summary>
    /// Every case reports <paramref name="clicks"/> press-release pairs before one frame, then runs frames.
    /// Each frame reads "button phases | touches | UI events": K held, D went down, U went up ('-' for none).
    /// </summary>
    [Theory]
    // A mouse click over a button: down and the press in one frame, up and the click in the next.
    [InlineData(0, false, false, true, 1, "KD- | | Button:down Button:enter", "--U | | Button:up Button:click", "--- | |")]
    [InlineData(0, false, false, false, 1, "KD- | |", "--U | |", "--- | |")]
    [InlineData(1, false, false, true, 1, "KD- | | Button:down Button:enter", "--U | | Button:up Button:click", "--- | |")]
    // Two clicks before one frame are two clicks, a frame for each change.
    [InlineData(0, false, false, true, 2, "KD- | | Button:down Button:enter", "--U | | Button:up Button:click",
        "KD- | | Button:down", "--U | | Button:up Button:click", "--- | |")]
    // In touch mode a plain press stays a mouse click; with Control it is a finger that begins, then ends.
    [InlineData(0, true, false, true, 1, "KD- | | Button:down Button:enter", "--U | | Button:up Button:click", "--- | |")]
    // The mouse is still over the button once the finger has gone, so it enters as the mouse.
    [InlineData(0, true, true, true, 1, "--- | 0:Began | Button:enter Button:down", "--- | 0:Ended | Button:up Button:click Button:exit", "--- | | Button:enter")]
    [InlineData(0, true, true, false, 1, "--- | 0:Began |", "--- | 0:Ended |", "--- | |")]
    [InlineData(0, true, true, true, 2, "--- | 0:Began | Button:enter Button:down", "--- | 0:Ended | Button:up Button:click Button:exit",
        "--- | 0:Began | Button:enter Button:down", "--- | 0:Ended | Button:up Button:click Button:exit", "--- | | Button:enter")]
    // Control does nothing to the right button.
    [InlineData(1, true, true, true, 1, "KD- | | Button:down Button:enter", "--U | | Button:up Button:click", "--- | |")]
    public void Presses_and_releases_before_one_frame_show_in_order_a_change_per_frame(
        int button, bool touchMode, bool control, bool overUi, int clicks, params string[] frames)
    {
        var canvas = MakeCanvas();
        Place<Box>("Button", canvas.transform, 100, 100, 200, 200);
        var input = NewHostInput(touchMode);
        Host.Step();
        Journal.Clear();

        // Window pixels: from the top-left.
        var at = overUi ? new Vector2(200, ScreenHeight - 200) : new Vector2(600, ScreenHeight - 600);
        var events = new List<PointerEvent>();
        for (var i = 0; i < clicks; i++)
        {
            events.Add(new PointerEvent(PointerEventKind.Press, at, button, control: control));
            events.Add(new PointerEvent(PointerEventKind.Release, at, button, control: control));
        }
        input.Report(events, Size, controlHeld: false, shiftHeld: false);

        var seen = new List<string>();
        foreach (var _ in frames)
        {
            Host.Step();
            var s = Host.Input;
            var phases = $"{(s.GetMouseButton(button) ? 'K' : '-')}{(s.GetMouseButtonDown(button) ? 'D' : '-')}{(s.GetMouseButtonUp(button) ? 'U' : '-')}";
            var touches = string.Join(" ", s.touches.Select(t => $"{t.fingerId}:{t.phase}"));
            seen.Add(string.Join(" ", new[] { phases, "|", touches, "|", string.Join(" ", Journal.Entries) }.Where(p => p.Length > 0)));
            Journal.Clear();
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void Each_change_shows_where_the_pointer_was_when_it_happened()
    {
        var input = NewHostInput(touchMode: false);
        // Pressed at one place, dragged, released at another, and moved on: all before one frame.
        input.Report([
            new PointerEvent(PointerEventKind.Press, new Vector2(10, ScreenHeight - 10)),
            new PointerEvent(PointerEventKind.Move, new Vector2(40, ScreenHeight - 10)),
            new PointerEvent(PointerEventKind.Release, new Vector2(70, ScreenHeight - 10)),
            new PointerEvent(PointerEventKind.Move, new Vector2(90, ScreenHeight - 10)),
        ], Size, false, false);

        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Host.Step();
            seen.Add(FormattableString.Invariant(
                $"{(Host.Input.GetMouseButtonDown(0) ? "down" : Host.Input.GetMouseButtonUp(0) ? "up" : "-")}@{Host.Input.mousePosition.X}"));
        }
        Assert.Equal(["down@10", "up@70", "-@90", "-@90"], seen);
    }

    [Fact]
    public void Wheel_notches_before_one_frame_add_up()
    {
        var input = NewHostInput(touchMode: false);
        var at = new Vector2(5, 5);
        input.Report([
            new PointerEvent(PointerEventKind.Wheel, at, wheel: new Vector2(0, -1)),
            new PointerEvent(PointerEventKind.Wheel, at, wheel: new Vector2(0, -1)),
            new PointerEvent(PointerEventKind.Wheel, at, wheel: new Vector2(0, -1)),
            new PointerEvent(PointerEventKind.Wheel, at, wheel: new Vector2(1, 0)),
        ], Size, false, false);

        Host.Step();
        Assert.Equal(new Vector2(1, -3), Host.Input.mouseScrollDelta);
        Host.Step();
        Assert.Equal(Vector2.Zero, Host.Input.mouseScrollDelta);
    }
}
