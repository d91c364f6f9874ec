using System.Numerics;
using System.Text;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Input;

/// <summary>
/// Input of one engine context. Hosts (and tests) report what happened between frames through the methods
/// under "host side"; those reports are queued and take effect together when the next frame starts, so every
/// behaviour of a frame sees the same input. <see cref="Input"/> reads the current context's state.
/// </summary>
/// <remarks>
/// <para>The host-side methods may be called from any thread; the readers belong to the main thread.
/// Positions are pixels from the bottom-left corner of the screen, y up.</para>
/// <para>A frame shows at most one change of each mouse button, and shows it where the pointer was when it
/// happened. So a press and a release reported before the same frame (a quick click, a tap on a touchpad) are
/// down in that frame (<see cref="GetMouseButtonDown"/> and <see cref="GetMouseButton"/> true) and up in the next
/// (<see cref="GetMouseButtonUp"/> true), and a double click between two frames takes four. Whatever pointer
/// report would break that (a second change of a button, or a move after a button changed) waits for the next
/// frame together with every pointer report after it, so their order is kept. Wheel movement reported before a
/// frame adds up in <see cref="mouseScrollDelta"/>. Fingers follow the same rule: a finger that touched down and
/// lifted before one frame is <see cref="TouchPhase.Began"/> in that frame and <see cref="TouchPhase.Ended"/> in
/// the next. The UI's event system reads these, so it sees the press and then the release, and a click.</para>
/// <para>Keys are simpler: a key pressed and released before one frame is down and up in that frame, and
/// <see cref="GetKey"/> is true in it.</para>
/// </remarks>
public sealed class InputState
{
    /// <summary>Highest key code plus one; <see cref="KeyCode"/> values all fit below it.</summary>
    private const int KeySlots = 512;

    /// <summary>Mouse buttons tracked: 0 left, 1 right, 2 middle, then extra buttons.</summary>
    public const int MouseButtonCount = 8;

    private readonly object mLock = new();
    private List<InputEvent> mQueued = new();
    private List<InputEvent> mApplying = new();
    // Second halves of PressKey/Click/Tap: queued once the frame that shows the first half has started.
    private readonly List<InputEvent> mAfterNextFrame = new();
    // Touch events that cannot show in the frame they arrived in (a finger that began and lifted between two
    // frames must still report Began once and Ended once); they are applied first in the following frame.
    private List<InputEvent> mCarried = new();
    private List<InputEvent> mCarriedNext = new();
    // Pointer reports of this frame: whether a button changed, and whether later reports wait for the next frame.
    private bool mButtonChanged;
    private bool mPointerWaits;

    private readonly bool[] mKeyHeld = new bool[KeySlots];
    private readonly bool[] mKeyDown = new bool[KeySlots];
    private readonly bool[] mKeyUp = new bool[KeySlots];
    private int mHeldKeyCount;
    private bool mAnyKeyDown;

    private readonly bool[] mButtonHeld = new bool[MouseButtonCount];
    private readonly bool[] mButtonDown = new bool[MouseButtonCount];
    private readonly bool[] mButtonUp = new bool[MouseButtonCount];
    private int mHeldButtonCount;
    private bool mAnyButtonDown;

    private Vector2 mMousePosition;
    private Vector2 mScroll;
    private readonly StringBuilder mText = new();
    private string mInputString = "";

    private readonly List<Finger> mFingers = new();
    private readonly Stack<Finger> mFreeFingers = new();
    private readonly HashSet<string> mWarnedAxes = new(StringComparer.Ordinal);

    // ---- per-frame readers ----

    /// <summary>True while the key is held, and in the frame it was pressed even if it was released again before the frame.</summary>
    public bool GetKey(KeyCode key) => Slot(key) is var i and >= 0 && (mKeyHeld[i] || mKeyDown[i]);

    /// <summary>True only in the frame the key went down.</summary>
    public bool GetKeyDown(KeyCode key) => Slot(key) is var i and >= 0 && mKeyDown[i];

    /// <summary>True only in the frame the key was released.</summary>
    public bool GetKeyUp(KeyCode key) => Slot(key) is var i and >= 0 && mKeyUp[i];

    /// <summary>Any key or mouse button held (or pressed this frame).</summary>
    public bool anyKey => mHeldKeyCount > 0 || mHeldButtonCount > 0 || mAnyKeyDown || mAnyButtonDown;

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool anyKeyDown => mAnyKeyDown || mAnyButtonDown;

    public Vector2 mousePosition => mMousePosition;

    public bool GetMouseButton(int button) => IsButton(button) && (mButtonHeld[button] || mButtonDown[button]);
    public bool GetMouseButtonDown(int button) => IsButton(button) && mButtonDown[button];
    public bool GetMouseButtonUp(int button) => IsButton(button) && mButtonUp[button];

    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    public Vector2 mouseScrollDelta => mScroll;

    /// <summary>Text typed this frame: backspace as '\b', enter as '\n'.</summary>
    public string inputString => mInputString;

    /// <summary>Fingers down (or lifted) this frame; one at most while <see cref="multiTouchEnabled"/> is off.</summary>
    public int touchCount => multiTouchEnabled ? mFingers.Count : Math.Min(mFingers.Count, 1);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchCount} touches this frame");
        return mFingers[index].ToTouch();
    }

    /// <summary>A copy of this frame's touches, in the order the fingers came down.</summary>
    public Touch[] touches
    {
        get
        {
            var n = touchCount;
            if (n == 0) return Array.Empty<Touch>();
            var a = new Touch[n];
            for (var i = 0; i < n; i++) a[i] = mFingers[i].ToTouch();
            return a;
        }
    }

    /// <summary>Whether the machine has a touch screen; the host sets it.</summary>
    public bool touchSupported { get; set; }

    public bool multiTouchEnabled { get; set; } = true;

    /// <summary>
    /// -1, 0 or 1 from the arrow keys: "Horizontal" (right positive) and "Vertical" (up positive). Any other
    /// name reads 0 and is warned about once.
    /// </summary>
    public float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal": return Pair(KeyCode.RightArrow, KeyCode.LeftArrow);
            case "Vertical": return Pair(KeyCode.UpArrow, KeyCode.DownArrow);
        }
        if (mWarnedAxes.Add(axisName ?? "")) Debug.LogWarning($"Input axis \"{axisName}\" is not set up; it reads 0");
        return 0f;
    }

    // ---- host side ----

    public void KeyDown(KeyCode key) => Enqueue(new InputEvent(EventKind.KeyDown, (int)key));
    public void KeyUp(KeyCode key) => Enqueue(new InputEvent(EventKind.KeyUp, (int)key));

    /// <summary>Characters typed; pass '\b' for backspace and '\n' (or '\r') for enter, including key repeats.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) Enqueue(new InputEvent(EventKind.Text, 0, default, text));
    }

    public void SetMousePosition(Vector2 position) => Enqueue(new InputEvent(EventKind.MouseMove, 0, position));
    public void MouseButtonDown(int button) => Enqueue(new InputEvent(EventKind.ButtonDown, button));
    public void MouseButtonUp(int button) => Enqueue(new InputEvent(EventKind.ButtonUp, button));
    public void Scroll(Vector2 delta) => Enqueue(new InputEvent(EventKind.Scroll, 0, delta));

    public void TouchBegin(int fingerId, Vector2 position) => Enqueue(new InputEvent(EventKind.TouchBegin, fingerId, position));
    public void TouchMove(int fingerId, Vector2 position) => Enqueue(new InputEvent(EventKind.TouchMove, fingerId, position));
    public void TouchEnd(int fingerId) => Enqueue(new InputEvent(EventKind.TouchEnd, fingerId));
    public void TouchCancel(int fingerId) => Enqueue(new InputEvent(EventKind.TouchCancel, fingerId));

    /// <summary>Releases every held key and button and cancels every touch (the window lost focus).</summary>
    public void ReleaseAll() => Enqueue(new InputEvent(EventKind.ReleaseAll, 0));

    /// <summary>Key down in the coming frame, up in the frame after.</summary>
    public void PressKey(KeyCode key) => EnqueuePair(new InputEvent(EventKind.KeyDown, (int)key), new InputEvent(EventKind.KeyUp, (int)key));

    /// <summary>Moves the mouse to <paramref name="position"/>; button down in the coming frame, up in the frame after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        lock (mLock)
        {
            mQueued.Add(new InputEvent(EventKind.MouseMove, 0, position));
            mQueued.Add(new InputEvent(EventKind.ButtonDown, button));
            mAfterNextFrame.Add(new InputEvent(EventKind.ButtonUp, button));
        }
    }

    /// <summary>A finger touches down in the coming frame and lifts in the frame after.</summary>
    public void Tap(int fingerId, Vector2 position) =>
        EnqueuePair(new InputEvent(EventKind.TouchBegin, fingerId, position), new InputEvent(EventKind.TouchEnd, fingerId));

    // ---- frame ----

    /// <summary>Applies everything reported since the last frame; the frame loop calls it first thing.</summary>
    internal void BeginFrame()
    {
        lock (mLock)
        {
            (mQueued, mApplying) = (mApplying, mQueued);
            mQueued.AddRange(mAfterNextFrame);
            mAfterNextFrame.Clear();
        }

        Array.Clear(mKeyDown);
        Array.Clear(mKeyUp);
        Array.Clear(mButtonDown);
        Array.Clear(mButtonUp);
        mAnyKeyDown = mAnyButtonDown = false;
        mButtonChanged = mPointerWaits = false;
        mScroll = Vector2.Zero;
        mText.Clear();

        for (var i = mFingers.Count - 1; i >= 0; i--)
        {
            var f = mFingers[i];
            if (f.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                mFingers.RemoveAt(i);
                mFreeFingers.Push(f);
            }
            else
            {
                f.frameStart = f.position;
                f.phase = TouchPhase.Stationary;
            }
        }

        (mCarried, mCarriedNext) = (mCarriedNext, mCarried);
        foreach (var e in mCarried) Apply(e);
        mCarried.Clear();
        foreach (var e in mApplying) Apply(e);
        mApplying.Clear();

        foreach (var f in mFingers)
        {
            if (f.phase == TouchPhase.Began)
            {
                f.delta = Vector2.Zero;
                continue;
            }
            f.delta = f.position - f.frameStart;
            if (f.phase is TouchPhase.Stationary or TouchPhase.Moved)
                f.phase = f.delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }

        mInputString = mText.Length == 0 ? "" : mText.ToString();
    }

    private void Apply(in InputEvent e)
    {
        switch (e.kind)
        {
            case EventKind.KeyDown:
                if (Slot((KeyCode)e.code) is var d and >= 0 && !mKeyHeld[d])
                {
                    // A repeat from a held key is not a new press.
                    mKeyHeld[d] = true;
                    mKeyDown[d] = true;
                    mHeldKeyCount++;
                    mAnyKeyDown = true;
                }
                break;
            case EventKind.KeyUp:
                if (Slot((KeyCode)e.code) is var u and >= 0) ReleaseKey(u);
                break;
            case EventKind.Text:
                AppendText(e.text!);
                break;
            case EventKind.MouseMove:
            case EventKind.ButtonDown:
            case EventKind.ButtonUp:
            case EventKind.Scroll:
                ApplyPointer(e);
                break;
            case EventKind.TouchBegin:
            case EventKind.TouchMove:
            case EventKind.TouchEnd:
            case EventKind.TouchCancel:
                ApplyTouch(e);
                break;
            case EventKind.ReleaseAll:
                for (var i = 0; i < KeySlots; i++) ReleaseKey(i);
                for (var i = 0; i < MouseButtonCount; i++) ReleaseButton(i);
                foreach (var f in mFingers)
                    if (f.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) f.phase = TouchPhase.Canceled;
                break;
        }
    }

    private void ApplyPointer(in InputEvent e)
    {
        if (mPointerWaits)
        {
            mCarriedNext.Add(e);
            return;
        }
        switch (e.kind)
        {
            case EventKind.MouseMove:
                if (mButtonChanged && e.value != mMousePosition) Wait(e);
                else mMousePosition = e.value;
                break;
            case EventKind.ButtonDown:
                if (!IsButton(e.code) || mButtonHeld[e.code]) break;
                if (mButtonUp[e.code]) Wait(e);
                else
                {
                    mButtonHeld[e.code] = true;
                    mButtonDown[e.code] = true;
                    mHeldButtonCount++;
                    mAnyButtonDown = true;
                    mButtonChanged = true;
                }
                break;
            case EventKind.ButtonUp:
                if (!IsButton(e.code) || !mButtonHeld[e.code]) break;
                if (mButtonDown[e.code]) Wait(e);
                else
                {
                    ReleaseButton(e.code);
                    mButtonChanged = true;
                }
                break;
            case EventKind.Scroll:
                mScroll += e.value;
                break;
        }
    }

    /// <summary>Holds this pointer report, and every one after it, for the next frame.</summary>
    private void Wait(in InputEvent e)
    {
        mPointerWaits = true;
        mCarriedNext.Add(e);
    }

    private void ReleaseKey(int i)
    {
        if (!mKeyHeld[i]) return;
        mKeyHeld[i] = false;
        mKeyUp[i] = true;
        mHeldKeyCount--;
    }

    private void ReleaseButton(int i)
    {
        if (!mButtonHeld[i]) return;
        mButtonHeld[i] = false;
        mButtonUp[i] = true;
        mHeldButtonCount--;
    }

    private void AppendText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                mText.Append('\n');
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
            }
            else if (c is '\b' or '\n' or '\t' || !char.IsControl(c))
            {
                mText.Append(c);
            }
        }
    }

    private void ApplyTouch(in InputEvent e)
    {
        var id = e.code;
        // Once one event of a finger waits for the next frame, the later ones wait behind it.
        if (IsCarried(id))
        {
            mCarriedNext.Add(e);
            return;
        }
        var f = FindFinger(id);
        var endedThisFrame = f is not null && f.phase is TouchPhase.Ended or TouchPhase.Canceled;
        switch (e.kind)
        {
            case EventKind.TouchBegin:
                if (f is null)
                {
                    f = mFreeFingers.Count > 0 ? mFreeFingers.Pop() : new Finger();
                    f.fingerId = id;
                    f.position = f.frameStart = e.value;
                    f.delta = Vector2.Zero;
                    f.phase = TouchPhase.Began;
                    mFingers.Add(f);
                }
                else if (endedThisFrame) mCarriedNext.Add(e);
                else f.position = e.value; // a second down for a finger already down: treat as a move
                break;
            case EventKind.TouchMove:
                if (f is null) break;
                if (endedThisFrame) mCarriedNext.Add(e);
                else f.position = e.value;
                break;
            default:
                if (f is null || endedThisFrame) break;
                if (f.phase == TouchPhase.Began) mCarriedNext.Add(e);
                else f.phase = e.kind == EventKind.TouchEnd ? TouchPhase.Ended : TouchPhase.Canceled;
                break;
        }
    }

    private bool IsCarried(int fingerId)
    {
        foreach (var c in mCarriedNext)
            if (c.code == fingerId && c.kind is EventKind.TouchBegin or EventKind.TouchMove or EventKind.TouchEnd or EventKind.TouchCancel)
                return true;
        return false;
    }

    private Finger? FindFinger(int fingerId)
    {
        foreach (var f in mFingers)
            if (f.fingerId == fingerId) return f;
        return null;
    }

    private float Pair(KeyCode positive, KeyCode negative) =>
        (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    private static int Slot(KeyCode key) => key > KeyCode.None && (int)key < KeySlots ? (int)key : -1;

    private static bool IsButton(int button) => (uint)button < MouseButtonCount;

    private void Enqueue(InputEvent e)
    {
        lock (mLock) mQueued.Add(e);
    }

    private void EnqueuePair(InputEvent now, InputEvent afterNextFrame)
    {
        lock (mLock)
        {
            mQueued.Add(now);
            mAfterNextFrame.Add(afterNextFrame);
        }
    }

    private enum EventKind : byte
    {
        KeyDown, KeyUp, Text, MouseMove, ButtonDown, ButtonUp, Scroll,
        TouchBegin, TouchMove, TouchEnd, TouchCancel, ReleaseAll,
    }

    private readonly struct InputEvent(EventKind kind, int code, Vector2 value = default, string? text = null)
    {
        public readonly EventKind kind = kind;
        /// <summary>Key code, mouse button or finger id.</summary>
        public readonly int code = code;
        public readonly Vector2 value = value;
        public readonly string? text = text;
    }

    private sealed class Finger
    {
        public int fingerId;
        public Vector2 position;
        public Vector2 frameStart;
        public Vector2 delta;
        public TouchPhase phase;

        public Touch ToTouch() => new()
        {
            fingerId = fingerId,
            position = position,
            deltaPosition = delta,
            phase = phase,
            tapCount = 1,
        };
    }
}
