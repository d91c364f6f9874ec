using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui.Tweening;

namespace Tarvelo.Engine.Ui.Scrolling;

/// <summary>
/// A scroll position measured in items rather than canvas units, for views that place their cells themselves.
/// Dragging one viewport length moves <see cref="mScrollSensitivity"/> items: up (vertical) or left (horizontal)
/// moves forward. Released, it coasts and slows down, then eases to the nearest item when snapping is on. Without
/// <see cref="mLoop"/> the position stays in 0..TotalCount−1 and is pulled back elastically from beyond; with it the
/// position wraps round. Advances once per frame in Update on the unscaled clock, like <see cref="ScrollRect"/>.
/// </summary>
public sealed class PositionScroller : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum ScrollDirection { Vertical = 0, Horizontal = 1 }

    // Seconds for an overshoot past an end to come back, as ScrollRect's default elasticity.
    private const float Elasticity = 0.1f;
    // Below this speed (items per second) coasting ends: in a snap, or standing still without one.
    private const float SnapVelocity = 0.5f;
    private const float StopVelocity = 0.01f;
    private const float Epsilon = 1e-4f;

    /// <summary>The area whose length a drag is measured against; the scroller's own rectangle when unset.</summary>
    public RectTransform? mViewport;
    public ScrollDirection mDirection = ScrollDirection.Vertical;
    /// <summary>Items moved by a drag across the whole viewport length.</summary>
    public float mScrollSensitivity = 1f;
    public bool mInertia = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float mDecelerationRate = 0.03f;
    public bool mSnapEnabled = true;
    /// <summary>Seconds a snap to the nearest item takes.</summary>
    public float mSnapDuration = 0.3f;
    public bool mLoop;

    private float mPosition;
    private int mTotalCount;
    private Action<float>? mValueChanged;
    private Action<int>? mSelectionChanged;
    private int mSelectedIndex = -1;

    private bool mDragging;
    private float mDragStartPosition;
    private Vector2 mPointerStartLocal;
    private float mVelocity;
    private float mPrevPosition;
    private bool mCoasting;

    private bool mAnimating;
    private float mAnimFrom, mAnimTo, mAnimDuration, mAnimElapsed;
    private Ease mAnimEase;
    private Action? mAnimComplete;

    /// <summary>The current position in items; setting it jumps there and stops any motion.</summary>
    public float Position
    {
        get => mPosition;
        set
        {
            StopMotion();
            SetPosition(value);
            mPrevPosition = mPosition;
        }
    }

    public int TotalCount => mTotalCount;

    /// <summary>The item last settled on by a snap, a scroll-to or a jump; −1 before the first.</summary>
    public int SelectedIndex => mSelectedIndex;

    public bool IsDragging => mDragging;

    /// <summary>True while a snap or a <see cref="ScrollTo"/> animation runs.</summary>
    public bool IsAnimating => mAnimating;

    /// <summary>Coasting speed in items per second.</summary>
    public float Velocity => mVelocity;

    public RectTransform? ViewRect => mViewport ?? transform as RectTransform;

    public void SetTotalCount(int count) => mTotalCount = Math.Max(0, count);

    /// <summary>Adds a listener told the new position whenever it changes.</summary>
    public void OnValueChanged(Action<float> callback) => mValueChanged += callback;

    /// <summary>Adds a listener told the nearest item whenever a snap or a scroll-to settles on a different one.</summary>
    public void OnSelectionChanged(Action<int> callback) => mSelectionChanged += callback;

    /// <summary>
    /// Animates to <paramref name="index"/>; in a loop the short way round. A duration of zero or less jumps.
    /// <paramref name="onComplete"/> runs when it arrives, not when another scroll or a drag interrupts it.
    /// </summary>
    public void ScrollTo(int index, float duration, Ease ease, Action? onComplete = null)
    {
        if (mTotalCount <= 0) return;
        StopMotion();
        mDragging = false;
        var target = TargetFor(index);
        if (duration <= 0f)
        {
            SetPosition(target);
            mPrevPosition = mPosition;
            UpdateSelection();
            onComplete?.Invoke();
            return;
        }
        mAnimating = true;
        mAnimFrom = mPosition;
        mAnimTo = target;
        mAnimDuration = duration;
        mAnimElapsed = 0f;
        mAnimEase = ease;
        mAnimComplete = onComplete;
    }

    /// <summary>Moves to <paramref name="index"/> at once and settles on it.</summary>
    public void JumpTo(int index)
    {
        if (mTotalCount <= 0) return;
        StopMotion();
        SetPosition(TargetFor(index));
        mPrevPosition = mPosition;
        UpdateSelection();
    }

    // ---- pointer ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || ViewRect is not { } view) return;
        // Measured from the press, so the few pixels before the drag threshold still count.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.pressPosition, out mPointerStartLocal);
        StopMotion();
        mDragStartPosition = mPosition;
        mPrevPosition = mPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, out var local)) return;
        var length = mDirection == ScrollDirection.Vertical ? view.rect.height : view.rect.width;
        if (length <= 0f) return;
        var moved = mDirection == ScrollDirection.Vertical ? local.Y - mPointerStartLocal.Y : mPointerStartLocal.X - local.X;
        var position = mDragStartPosition + moved / length * mScrollSensitivity;
        var offset = CalculateOffset(position);
        if (offset != 0f) position += offset - RubberDelta(offset, MathF.Max(1f, mScrollSensitivity));
        SetPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !mDragging) return;
        mDragging = false;
        if (!mInertia) mVelocity = 0f;
        mCoasting = true;
    }

    /// <summary>One wheel notch moves one item, counted from where a running animation was heading.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || mTotalCount <= 0 || mDragging) return;
        var d = eventData.scrollDelta;
        // The same sense as ScrollRect: the wheel away from the user shows what lies above, or to the right.
        var steps = mDirection == ScrollDirection.Vertical
            ? (MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : -d.Y)
            : (MathF.Abs(d.Y) > MathF.Abs(d.X) ? d.Y : -d.X);
        if (steps == 0f) return;
        var from = mAnimating ? mAnimTo : MathF.Round(mPosition);
        var target = (int)MathF.Round(from + MathF.Sign(steps) * MathF.Max(1f, MathF.Round(MathF.Abs(steps))));
        if (!mLoop) target = Math.Clamp(target, 0, mTotalCount - 1);
        ScrollTo(target, mSnapDuration, Ease.OutCubic);
    }

    // ---- per frame ----

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        if (mAnimating)
        {
            mAnimElapsed += dt;
            var t = MathF.Min(1f, mAnimElapsed / mAnimDuration);
            SetPosition(mAnimFrom + (mAnimTo - mAnimFrom) * Easing.Evaluate(mAnimEase, t));
            if (t >= 1f)
            {
                mAnimating = false;
                var done = mAnimComplete;
                mAnimComplete = null;
                UpdateSelection();
                done?.Invoke();
            }
        }
        else if (mDragging)
        {
            if (mInertia)
            {
                var newVelocity = Delta(mPrevPosition, mPosition) / dt;
                mVelocity += (newVelocity - mVelocity) * MathF.Min(1f, dt * 10f);
            }
        }
        else if (mCoasting)
        {
            Coast(dt);
        }
        mPrevPosition = mPosition;
    }

    protected override void OnDisable()
    {
        mDragging = false;
        StopMotion();
    }

    private void Coast(float dt)
    {
        var offset = CalculateOffset(mPosition);
        if (offset != 0f)
        {
            var target = mPosition + offset;
            var position = ScrollRect.SmoothDamp(mPosition, target, ref mVelocity, Elasticity, dt);
            if (MathF.Abs(target - position) < Epsilon)
            {
                position = target;
                mVelocity = 0f;
            }
            SetPosition(position);
            if (position == target) Settle();
            return;
        }
        if (mInertia && mVelocity != 0f)
        {
            mVelocity *= MathF.Pow(mDecelerationRate, dt);
            if (MathF.Abs(mVelocity) < (mSnapEnabled ? SnapVelocity : StopVelocity)) mVelocity = 0f;
            SetPosition(mPosition + mVelocity * dt);
            // Coasting past an end hands over to the elastic pull back on the next frame.
            if (mVelocity == 0f && CalculateOffset(mPosition) == 0f) Settle();
            return;
        }
        mVelocity = 0f;
        Settle();
    }

    /// <summary>Motion has ended: ease to the nearest item, or stay and report it.</summary>
    private void Settle()
    {
        mCoasting = false;
        if (mTotalCount <= 0) return;
        var nearest = MathF.Round(mPosition);
        if (mSnapEnabled && MathF.Abs(nearest - mPosition) > Epsilon)
        {
            mAnimating = true;
            mAnimFrom = mPosition;
            mAnimTo = nearest;
            mAnimDuration = MathF.Max(0.0001f, mSnapDuration);
            mAnimElapsed = 0f;
            mAnimEase = Ease.OutCubic;
            mAnimComplete = null;
            return;
        }
        UpdateSelection();
    }

    // ---- position ----

    private void StopMotion()
    {
        mAnimating = false;
        mAnimComplete = null;
        mCoasting = false;
        mVelocity = 0f;
    }

    private void SetPosition(float position)
    {
        if (mLoop && mTotalCount > 0) position = Wrap(position);
        if (position == mPosition) return;
        mPosition = position;
        mValueChanged?.Invoke(position);
    }

    private void UpdateSelection()
    {
        if (mTotalCount <= 0) return;
        var index = (int)MathF.Round(mPosition);
        index = mLoop ? (int)Wrap(index) : Math.Clamp(index, 0, mTotalCount - 1);
        if (index == mSelectedIndex) return;
        mSelectedIndex = index;
        mSelectionChanged?.Invoke(index);
    }

    /// <summary>Where an animation towards <paramref name="index"/> should end, unwrapped so a loop goes the short way.</summary>
    private float TargetFor(int index)
    {
        if (!mLoop) return Math.Clamp(index, 0, mTotalCount - 1);
        return mPosition + Delta(mPosition, Wrap(index));
    }

    /// <summary>The signed distance from <paramref name="from"/> to <paramref name="to"/>; the shorter way round in a loop.</summary>
    private float Delta(float from, float to)
    {
        var d = to - from;
        if (!mLoop || mTotalCount <= 0) return d;
        d = Wrap(d);
        return d > mTotalCount / 2f ? d - mTotalCount : d;
    }

    private float Wrap(float value)
    {
        var r = value % mTotalCount;
        if (r < 0f) r += mTotalCount;
        // A tiny negative remainder can round up to the count itself.
        return r >= mTotalCount ? 0f : r;
    }

    /// <summary>How far <paramref name="position"/> must move back to lie within the items; zero in a loop.</summary>
    private float CalculateOffset(float position)
    {
        if (mLoop) return 0f;
        var max = MathF.Max(0, mTotalCount - 1);
        if (position < 0f) return -position;
        if (position > max) return max - position;
        return 0f;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
