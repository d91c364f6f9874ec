/*
 * Drives the touch emulator with scripted mouse and modifier state and checks what the engine's
 * input then reports. Each frame goes through one helper, which updates the emulator and steps a
 * headless host, so phases such as Began and Moved advance once per call. The emulator remembers
 * the kind of press between frames, so the order of frames within a test matters.
 */
using System.Numerics;
using Tarvelo.Engine.Hosting;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Tests.Hosts;

public class TouchEmulatorTests : IDisposable
{
    /// <summary>
    /// The mirrored finger sits at this size minus the first finger's position, so (100,300) gives
    /// (440,780).
    /// </summary>
    private static readonly Vector2 Screen = new(540, 1080);

    private readonly HeadlessHost mHost = new();
    private readonly TouchEmulator mEmulator = new() { enabled = true };

    public void Dispose() => mHost.Dispose();

    /// <summary>One frame of mouse state fed to the emulator, then a frame run so the input shows.</summary>
    private void Frame(bool left, bool ctrl, bool shift, float x, float y)
    {
        mEmulator.Update(mHost.Input, left, ctrl, shift, new Vector2(x, y), Screen);
        mHost.Step();
    }

    /// <summary>
    /// Sorting by finger id and formatting with the invariant culture keep the text the same
    /// whatever the list order or the machine's locale.
    /// </summary>
    private string Touches() => string.Join(" ", mHost.Input.touches
        .OrderBy(t => t.fingerId)
        .Select(t => FormattableString.Invariant($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}")));

    [Theory]
    [InlineData(false, true, true, 0, true)]  // emulation off: always the mouse
    [InlineData(true, false, false, 0, true)]
    [InlineData(true, false, true, 0, true)]  // shift alone is no finger
    [InlineData(true, true, false, 1, false)]
    [InlineData(true, true, true, 2, false)]
    public void A_press_is_a_finger_only_with_left_control_and_emulation_on(
        bool enabled, bool ctrl, bool shift, int fingers, bool mouseButton)
    {
        // Set before the press, since the kind of a press is settled when the button goes down.
        mEmulator.enabled = enabled;

        Frame(left: true, ctrl, shift, 100, 300);

        Assert.Equal(fingers, mHost.Input.touchCount);
        Assert.Equal(mouseButton, mHost.Input.GetMouseButton(0));
    }

    [Fact]
    public void Second_finger_mirrors_the_first_about_the_centre_through_a_drag()
    {
        Frame(left: true, ctrl: true, shift: true, 100, 300);
        Assert.Equal("0:Began@100,300 1:Began@440,780", Touches());

        Frame(left: true, ctrl: true, shift: true, 120, 310);
        Assert.Equal("0:Moved@120,310 1:Moved@420,770", Touches());

        // With the button up, both fingers report Ended at their last places for this frame; the
        // next frame has no touches.
        Frame(left: false, ctrl: true, shift: true, 120, 310);
        Assert.Equal("0:Ended@120,310 1:Ended@420,770", Touches());

        Frame(left: false, ctrl: false, shift: false, 120, 310);
        Assert.Equal("", Touches());
        Assert.False(mHost.Input.GetMouseButton(0));
    }

    [Fact]
    public void What_a_press_is_holds_until_release_whatever_the_modifiers_do()
    {
        // A mouse press stays a mouse press when Control comes down during it.
        Frame(left: true, ctrl: false, shift: false, 10, 10);
        // Control is now down with the button still held, yet no finger may appear.
        Frame(left: true, ctrl: true, shift: false, 20, 20);
        Assert.True(mHost.Input.GetMouseButton(0));
        Assert.Equal(0, mHost.Input.touchCount);
        Frame(left: false, ctrl: true, shift: false, 20, 20);
        Assert.True(mHost.Input.GetMouseButtonUp(0));

        // A finger stays a finger when Control is let go during it.
        Frame(left: true, ctrl: true, shift: false, 30, 30);
        // The finger began one frame earlier at (30,30), so it now reads Moved, and the mouse
        // button stays up throughout.
        Frame(left: true, ctrl: false, shift: false, 40, 40);
        Assert.Equal("0:Moved@40,40", Touches());
        Assert.False(mHost.Input.GetMouseButton(0));
    }

    [Fact]
    public void Shift_during_a_touch_adds_and_removes_the_mirrored_finger()
    {
        Frame(left: true, ctrl: true, shift: false, 200, 500);
        Frame(left: true, ctrl: true, shift: true, 200, 500);
        Assert.Equal("0:Stationary@200,500 1:Began@340,580", Touches());

        // Only the mirrored finger ends here. It still shows for this frame, at 540-200 and
        // 1080-500, and is gone in the next while finger 0 carries on.
        Frame(left: true, ctrl: true, shift: false, 200, 500);
        Assert.Equal("0:Stationary@200,500 1:Ended@340,580", Touches());

        Frame(left: true, ctrl: true, shift: false, 210, 500);
        Assert.Equal("0:Moved@210,500", Touches());
    }
}
