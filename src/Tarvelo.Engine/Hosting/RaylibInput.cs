using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Reports what the window received since the last frame to the engine's <see cref="InputState"/>, which applies
/// it when the next frame starts. Keys and text come from Raylib (it polls window events at the end of each
/// frame and queues key presses). The pointer comes from <see cref="X11PointerReader"/> where the window is an
/// X11 window: every press, release, move and wheel notch in order, each at its own position. Elsewhere the
/// pointer is Raylib's state sampled once a frame, which misses a click that starts and ends between two frames
/// and counts several wheel notches of one frame as one.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    // Raylib numbers buttons as the engine does: 0 left, 1 right, 2 middle, then side/extra/forward/back.
    private const int ButtonCount = 7;

    private readonly InputState mInput;
    private readonly X11PointerReader? mPointer;
    private readonly List<PointerEvent> mEvents = new();
    private readonly bool[] mKeyHeld = new bool[RaylibKeyMap.Pairs.Count];
    private readonly Dictionary<KeyboardKey, int> mKeySlot = new();
    private readonly bool[] mButtonHeld = new bool[ButtonCount];
    private readonly StringBuilder mText = new();
    private Vector2? mLastMouse;
    // Shift as the latest pointer event saw it.
    private bool mEventShift;

    /// <param name="input">Where the input goes.</param>
    /// <param name="pointer">The window's pointer events, or null to sample Raylib's pointer state.</param>
    public RaylibInput(InputState input, X11PointerReader? pointer)
    {
        mInput = input;
        mPointer = pointer;
        for (var i = 0; i < RaylibKeyMap.Pairs.Count; i++) mKeySlot[RaylibKeyMap.Pairs[i].raylib] = i;
    }

    public TouchEmulator Touch { get; } = new();

    /// <summary>Whether the pointer arrives as events (true) or as Raylib's state sampled once a frame.</summary>
    public bool pointerEvents => mPointer is not null;

    /// <summary>
    /// Raylib's window coordinates start at the top-left with y down; the engine's screen starts at the bottom-left
    /// with y up. Every position that enters the engine from the window passes through here, and only here.
    /// </summary>
    public static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Poll(int screenWidth, int screenHeight)
    {
        PollKeys();
        PollText();
        var size = new Vector2(screenWidth, screenHeight);
        if (mPointer is not null) PollPointerEvents(mPointer, size);
        else SamplePointer(size);
    }

    private void PollPointerEvents(X11PointerReader pointer, Vector2 size)
    {
        mEvents.Clear();
        pointer.Read(mEvents);
        if (mLastMouse is null && mEvents.Count == 0) MoveMouse(ToScreen(Raylib.GetMousePosition(), (int)size.Y));
        // Modifiers as the event saw them (X does not tell left from right), or Left Control and Left Shift as the
        // window layer holds them now (keys sent straight to the window by another program do not change the
        // server's modifier state).
        var (control, shift) = Modifiers();
        Report(mEvents, size, control, shift);
    }

    /// <summary>
    /// Reports pointer events (window pixels, in the order they happened) to the engine's input: the left button
    /// through <see cref="Touch"/>, which makes it a finger or mouse button 0; <paramref name="controlHeld"/> and
    /// <paramref name="shiftHeld"/> are the window layer's modifier keys now, added to each event's own.
    /// </summary>
    internal void Report(IReadOnlyList<PointerEvent> events, Vector2 size, bool controlHeld, bool shiftHeld)
    {
        foreach (var e in events)
        {
            mEventShift = e.shift;
            var at = ToScreen(e.position, (int)size.Y);
            switch (e.kind)
            {
                case PointerEventKind.Move:
                    MoveMouse(at);
                    Touch.Move(mInput, at, e.shift || shiftHeld, size);
                    break;
                case PointerEventKind.Press:
                    // The press happened where the pointer was then, whatever came after it in this frame.
                    MoveMouse(at);
                    if (e.button == 0) Touch.Press(mInput, at, e.control || controlHeld, e.shift || shiftHeld, size);
                    else if (e.button < ButtonCount) SetButton(e.button, true);
                    break;
                case PointerEventKind.Release:
                    MoveMouse(at);
                    if (e.button == 0) Touch.Release(mInput);
                    else if (e.button < ButtonCount) SetButton(e.button, false);
                    break;
                case PointerEventKind.Wheel:
                    MoveMouse(at);
                    mInput.Scroll(e.wheel);
                    break;
            }
        }
        // Shift alone (no pointer event) still adds or takes away the mirrored finger.
        if (mLastMouse is { } last) Touch.Move(mInput, last, mEventShift || shiftHeld, size);
    }

    private void SamplePointer(Vector2 size)
    {
        var mouse = ToScreen(Raylib.GetMousePosition(), (int)size.Y);
        MoveMouse(mouse);
        var (control, shift) = Modifiers();
        Touch.Update(mInput, Raylib.IsMouseButtonDown(MouseButton.Left), control, shift, mouse, size);
        for (var b = 1; b < ButtonCount; b++) SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        // Raylib keeps the last wheel event of a frame, not their sum.
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) mInput.Scroll(wheel);
    }

    private static (bool control, bool shift) Modifiers() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftControl), Raylib.IsKeyDown(KeyboardKey.LeftShift));

    private void MoveMouse(Vector2 at)
    {
        if (at == mLastMouse) return;
        mInput.SetMousePosition(at);
        mLastMouse = at;
    }

    private void SetButton(int button, bool down)
    {
        if (down == mButtonHeld[button]) return;
        mButtonHeld[button] = down;
        if (down) mInput.MouseButtonDown(button);
        else mInput.MouseButtonUp(button);
    }

    private void PollKeys()
    {
        // The pressed queue also holds keys tapped and released between two frames, which the held state misses.
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!mKeySlot.TryGetValue(k, out var slot) || mKeyHeld[slot]) continue;
            mKeyHeld[slot] = true;
            mInput.KeyDown(RaylibKeyMap.Pairs[slot].engine);
        }
        for (var slot = 0; slot < mKeyHeld.Length; slot++)
        {
            var (raylib, engine) = RaylibKeyMap.Pairs[slot];
            var down = Raylib.IsKeyDown(raylib);
            if (down == mKeyHeld[slot]) continue;
            mKeyHeld[slot] = down;
            if (down) mInput.KeyDown(engine);
            else mInput.KeyUp(engine);
        }
    }

    private void PollText()
    {
        mText.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) mText.Append(char.ConvertFromUtf32(c));
        // Editing keys never arrive as characters; the engine's text stream carries them as control characters.
        if (Pressed(KeyboardKey.Backspace)) mText.Append('\b');
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) mText.Append('\n');
        if (mText.Length > 0) mInput.TypeText(mText.ToString());
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    public void Dispose() => mPointer?.Dispose();
}
