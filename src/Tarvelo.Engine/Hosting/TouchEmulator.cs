using System.Numerics;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Lets a mouse stand in for a touch screen when <see cref="enabled"/>: a left press that starts while Left
/// Control is held is finger 0 (and is not a mouse button), and while Left Shift is held too a second finger
/// mirrors it about the window centre, so dragging pinches and turns. Other presses stay mouse clicks. (Where
/// the host reads the modifiers from X's pointer events, which do not tell left from right, either side works.)
/// Positions are engine screen pixels (bottom-left origin).
/// </summary>
/// <remarks>
/// The host reports each press, move and release as it happened (<see cref="Press"/>, <see cref="Move"/>,
/// <see cref="Release"/>), so a tap that starts and ends within one frame is a finger that begins in one frame
/// and ends in the next, as <see cref="InputState"/> shows every touch. Where the host only sees the button's
/// state once a frame, <see cref="Update"/> turns that state into the same calls.
/// </remarks>
internal sealed class TouchEmulator
{
    public const int Finger = 0;
    public const int MirrorFinger = 1;

    private bool mLeftDown;
    private bool mPressIsTouch;
    private bool mMirrorDown;
    private Vector2 mLastPosition;

    public bool enabled { get; set; }

    /// <summary>The left button went down at <paramref name="position"/>; what the press is holds until release.</summary>
    public void Press(InputState input, Vector2 position, bool controlHeld, bool shiftHeld, Vector2 screenSize)
    {
        if (mLeftDown) return;
        mLeftDown = true;
        mLastPosition = position;
        mPressIsTouch = enabled && controlHeld;
        if (!mPressIsTouch)
        {
            input.MouseButtonDown(0);
            return;
        }
        input.TouchBegin(Finger, position);
        if (shiftHeld) BeginMirror(input, screenSize - position);
    }

    /// <summary>
    /// The pointer is at <paramref name="position"/> with Shift held or not: a finger follows it, and the mirrored
    /// finger comes and goes with Shift.
    /// </summary>
    public void Move(InputState input, Vector2 position, bool shiftHeld, Vector2 screenSize)
    {
        if (!mLeftDown || !mPressIsTouch) return;
        var moved = position != mLastPosition;
        mLastPosition = position;
        var mirror = screenSize - position;
        if (moved) input.TouchMove(Finger, position);
        if (shiftHeld && !mMirrorDown) BeginMirror(input, mirror);
        else if (!shiftHeld && mMirrorDown) EndMirror(input);
        else if (mMirrorDown && moved) input.TouchMove(MirrorFinger, mirror);
    }

    /// <summary>The left button came up.</summary>
    public void Release(InputState input)
    {
        if (!mLeftDown) return;
        mLeftDown = false;
        if (mPressIsTouch)
        {
            input.TouchEnd(Finger);
            if (mMirrorDown) EndMirror(input);
        }
        else input.MouseButtonUp(0);
        mPressIsTouch = false;
    }

    /// <summary>Reports this frame's sampled left button to <paramref name="input"/>, as a finger or as mouse button 0.</summary>
    public void Update(InputState input, bool leftDown, bool controlHeld, bool shiftHeld, Vector2 position, Vector2 screenSize)
    {
        if (leftDown && !mLeftDown) Press(input, position, controlHeld, shiftHeld, screenSize);
        else if (leftDown) Move(input, position, shiftHeld, screenSize);
        else if (mLeftDown) Release(input);
        mLastPosition = position;
    }

    private void BeginMirror(InputState input, Vector2 at)
    {
        input.TouchBegin(MirrorFinger, at);
        mMirrorDown = true;
    }

    private void EndMirror(InputState input)
    {
        input.TouchEnd(MirrorFinger);
        mMirrorDown = false;
    }
}
