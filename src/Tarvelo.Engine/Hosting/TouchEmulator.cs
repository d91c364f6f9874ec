using System.Numerics;
using Tarvelo.Engine.Input;

namespace Tarvelo.Engine.Hosting;

/// <summary>
/// Lets a mouse stand in for a touch screen when <see cref="enabled"/>: a left press that starts while Left
/// Control is held is finger 0 (and is not a mouse button), and while Left Shift is held too a second finger
/// mirrors it about the window centre, so dragging pinches and turns. Other presses stay mouse clicks.
/// Positions are engine screen pixels (bottom-left origin).
/// </summary>
internal sealed class TouchEmulator
{
    public const int Finger = 0;
    public const int MirrorFinger = 1;

    private bool mLeftWasDown;
    private bool mPressIsTouch;
    private bool mMirrorDown;
    private Vector2 mLastPosition;

    public bool enabled { get; set; }

    /// <summary>Reports this frame's left button to <paramref name="input"/>, as a finger or as mouse button 0.</summary>
    public void Update(InputState input, bool leftDown, bool controlHeld, bool shiftHeld, Vector2 position, Vector2 screenSize)
    {
        var mirror = screenSize - position;
        if (leftDown && !mLeftWasDown)
        {
            // What a press is gets decided when it starts and holds until release.
            mPressIsTouch = enabled && controlHeld;
            if (mPressIsTouch)
            {
                input.TouchBegin(Finger, position);
                if (shiftHeld) BeginMirror(input, mirror);
            }
            else input.MouseButtonDown(0);
        }
        else if (leftDown && mPressIsTouch)
        {
            var moved = position != mLastPosition;
            if (moved) input.TouchMove(Finger, position);
            if (shiftHeld && !mMirrorDown) BeginMirror(input, mirror);
            else if (!shiftHeld && mMirrorDown) EndMirror(input);
            else if (mMirrorDown && moved) input.TouchMove(MirrorFinger, mirror);
        }
        else if (!leftDown && mLeftWasDown)
        {
            if (mPressIsTouch)
            {
                input.TouchEnd(Finger);
                if (mMirrorDown) EndMirror(input);
            }
            else input.MouseButtonUp(0);
            mPressIsTouch = false;
        }
        mLeftWasDown = leftDown;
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
