using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Reads what Raylib saw since the last frame (it polls window events at the end of each frame) and reports the
/// changes to the engine's <see cref="InputState"/>, which applies them together when the next frame starts.
/// </summary>
internal sealed class RaylibInput
{
    // Raylib numbers buttons as the engine does: 0 left, 1 right, 2 middle, then side/extra/forward/back.
    private const int ButtonCount = 7;

    private readonly InputState mInput;
    private readonly bool[] mKeyHeld = new bool[RaylibKeyMap.Pairs.Count];
    private readonly Dictionary<KeyboardKey, int> mKeySlot = new();
    private readonly bool[] mButtonHeld = new bool[ButtonCount];
    private readonly StringBuilder mText = new();
    private Vector2? mLastMouse;

    public RaylibInput(InputState input)
    {
        mInput = input;
        for (var i = 0; i < RaylibKeyMap.Pairs.Count; i++) mKeySlot[RaylibKeyMap.Pairs[i].raylib] = i;
    }

    public TouchEmulator Touch { get; } = new();

    /// <summary>
    /// Raylib's window coordinates start at the top-left with y down; the engine's screen starts at the bottom-left
    /// with y up. Every position that enters the engine from the window passes through here, and only here.
    /// </summary>
    public static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Poll(int screenWidth, int screenHeight)
    {
        PollKeys();
        PollText();

        var mouse = ToScreen(Raylib.GetMousePosition(), screenHeight);
        if (mouse != mLastMouse)
        {
            mInput.SetMousePosition(mouse);
            mLastMouse = mouse;
        }

        Touch.Update(mInput, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsKeyDown(KeyboardKey.LeftControl),
            Raylib.IsKeyDown(KeyboardKey.LeftShift), mouse, new Vector2(screenWidth, screenHeight));
        for (var b = 1; b < ButtonCount; b++)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down == mButtonHeld[b]) continue;
            mButtonHeld[b] = down;
            if (down) mInput.MouseButtonDown(b);
            else mInput.MouseButtonUp(b);
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) mInput.Scroll(wheel);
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
}
