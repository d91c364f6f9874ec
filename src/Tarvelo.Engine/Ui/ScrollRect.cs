/*
 * Moves a content rectangle inside a viewport by drag, wheel, scrollbar or code, and carries the
 * motion on between frames. The pointer handlers place the content at once; LateUpdate then
 * springs or coasts it, samples the drag speed, and tells scrollbars and listeners if anything
 * changed. Geometry is cached: UpdateBounds measures view and content in the viewport's frame,
 * while CalculateOffset and NormalizedOnAxis just read that cache, so it must be refreshed after a
 * move and before either is called.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/> when dragged or
/// scrolled with the wheel. Released, it keeps moving and slows down (inertia); past an edge it is pulled back
/// (elastic), stopped (clamped) or left (unrestricted). Moves in screen-canvas units, once per frame after LateUpdate.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// A wheel notch moves an eighteenth of a phone-sized canvas (2160 units tall), so ten notches scroll about a
    /// screen and a few bring the next row of a list into view, as desktop users expect of a mouse wheel.
    /// </summary>
    public const float DefaultScrollSensitivity = 120f;

    [SerializeField] private RectTransform? mContent;
    [SerializeField] private RectTransform? mViewport;
    [SerializeField] private bool mHorizontal = true;
    [SerializeField] private bool mVertical = true;
    [SerializeField] private MovementType mMovementType = MovementType.Elastic;
    [SerializeField] private float mElasticity = 0.1f;
    [SerializeField] private bool mInertia = true;
    /// <summary>
    /// Raised to the power of the frame time in LateUpdate, so 0 stops the content at once and 1
    /// lets it coast without slowing.
    /// </summary>
    [SerializeField] private float mDecelerationRate = 0.135f;
    [SerializeField] private float mScrollSensitivity = DefaultScrollSensitivity;
    [SerializeField] private Scrollbar? mHorizontalScrollbar;
    [SerializeField] private Scrollbar? mVerticalScrollbar;
    [SerializeField] private EngineEvent<Vector2> mOnValueChanged = new();

    private Vector2 mVelocity;
    /// <summary>
    /// mScrolling marks a wheel move made since the last LateUpdate, which softens the spring for
    /// one frame and then clears it.
    /// </summary>
    private bool mDragging, mScrolling;
    /// <summary>
    /// Both are fixed when the drag begins: the pointer in the viewport's local units, the content
    /// as its anchored position.
    /// </summary>
    private Vector2 mPointerStartLocal, mContentStartPosition;
    /// <summary>
    /// The current pair is valid only as of the last UpdateBounds; the previous pair is what
    /// listeners were last told about.
    /// </summary>
    private Rect mViewBounds, mContentBounds, mPrevViewBounds, mPrevContentBounds;
    /// <summary>
    /// Also the base for measuring drag speed, so LateUpdate must read it before overwriting it.
    /// </summary>
    private Vector2 mPrevPosition;
    /// <summary>
    /// False forces the next LateUpdate to refresh the scrollbars and raise the event even if
    /// nothing moved.
    /// </summary>
    private bool mHasPrev;
    /// <summary>
    /// The bars that currently carry our listeners, which may lag behind the assigned ones until
    /// HookScrollbars runs.
    /// </summary>
    private Scrollbar? mHookedH, mHookedV;

    public RectTransform? content { get => mContent; set => mContent = value; }

    /// <summary>The visible area; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? viewport { get => mViewport; set => mViewport = value; }

    public bool horizontal { get => mHorizontal; set => mHorizontal = value; }
    public bool vertical { get => mVertical; set => mVertical = value; }
    public MovementType movementType { get => mMovementType; set => mMovementType = value; }

    /// <summary>Seconds-ish for an elastic overshoot to come back.</summary>
    public float elasticity { get => mElasticity; set => mElasticity = value; }
    public bool inertia { get => mInertia; set => mInertia = value; }

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get => mDecelerationRate; set => mDecelerationRate = value; }

    /// <summary>Canvas units moved per wheel step; 0 leaves the wheel to the scroll view around this one.</summary>
    public float scrollSensitivity { get => mScrollSensitivity; set => mScrollSensitivity = value; }

    // A new scrollbar is brought up to date on the next frame, as if the view had moved.
    public Scrollbar? horizontalScrollbar { get => mHorizontalScrollbar; set { mHorizontalScrollbar = value; HookScrollbars(); mHasPrev = false; } }
    public Scrollbar? verticalScrollbar { get => mVerticalScrollbar; set { mVerticalScrollbar = value; HookScrollbars(); mHasPrev = false; } }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content or the bounds moved.</summary>
    public EngineEvent<Vector2> onValueChanged { get => mOnValueChanged; set => mOnValueChanged = value ?? new EngineEvent<Vector2>(); }

    /// <summary>Content speed in units per second (coasting after a release).</summary>
    public Vector2 velocity { get => mVelocity; set => mVelocity = value; }

    public bool isDragging => mDragging;

    /// <summary>
    /// With no viewport set, the cast requires this object's own transform to be a RectTransform.
    /// </summary>
    public RectTransform viewRect => mViewport ?? (RectTransform)transform;

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(1); }
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => mVelocity = Vector2.Zero;

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press catches coasting content before any drag begins; an elastic overshoot still
        // springs back, since that depends on the offset and not on speed.
        if (eventData.button == PointerEventData.InputButton.Left) mVelocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || mContent is null) return;
        UpdateBounds();
        // Measured in the viewport's frame because the content's own frame moves with the drag and
        // would cancel the pointer's travel.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out mPointerStartLocal);
        mContentStartPosition = mContent.anchoredPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || mContent is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        UpdateBounds();
        // Worked out from the start of the drag and not from the last event, so the rubber
        // resistance below is applied once to the whole pull and does not build up.
        var position = mContentStartPosition + (local - mPointerStartLocal);
        // The cached bounds belong to the content's present position, so the argument is the step
        // from there, not from the drag start.
        var offset = CalculateOffset(position - mContent.anchoredPosition);
        position += offset;
        if (mMovementType == MovementType.Elastic)
        {
            // The position now sits exactly on the edge; subtracting the rubber share lets part of
            // the overshoot show again.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, mViewBounds.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, mViewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, and LateUpdate coasts with it from the next pass on.
        if (eventData.button == PointerEventData.InputButton.Left) mDragging = false;
    }

    public void OnScroll(PointerEventData data)
    {
        if (mScrollSensitivity == 0f)
        {
            // A view that does not take the wheel (a carousel paged by drags) must not swallow it either: the
            // list it sits in scrolls, as a page scrolls under a pointer resting on its banner.
            if (transform.parent is { } parent) ExecuteEvents.ExecuteHierarchy(parent.gameObject, data, ExecuteEvents.scrollHandler);
            return;
        }
        if (!isActiveAndEnabled || mContent is null) return;
        UpdateBounds();
        // The wheel's y is positive away from the user, which should reveal what lies above: content moves down.
        var delta = data.scrollDelta;
        delta.Y *= -1f;
        if (mVertical && !mHorizontal)
        {
            // A view that scrolls one way takes the stronger wheel axis, so a sideways wheel or
            // swipe also moves a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (mHorizontal && !mVertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (data.IsScrolling()) mScrolling = true;
        // One step toward the user, a y of -1, has become +1 here and raises the content 120 units
        // at the default sensitivity, showing what lies below.
        var position = mContent.anchoredPosition + delta * mScrollSensitivity;
        // Only clamped views stop at the edge here; an elastic one may overshoot and is pulled
        // back in LateUpdate.
        if (mMovementType == MovementType.Clamped) position += CalculateOffset(position - mContent.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- per frame ----

    protected override void LateUpdate()
    {
        if (mContent is null) return;
        // Pending layout can resize the content, so it has to run before the bounds are measured.
        UiSystem.Current.RebuildLayoutIfDirty();
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        // A zero move asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero) && dt > 0f)
        {
            var position = mContent.anchoredPosition;
            // The axes are solved apart, so one can spring back from its edge while the other
            // still coasts.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = RectTransform.Component(offset, axis);
                var v = RectTransform.Component(mVelocity, axis);
                var p = RectTransform.Component(position, axis);
                if (mMovementType == MovementType.Elastic && off != 0f)
                {
                    // Right after a wheel step the spring is three times slower, 0.3 instead of
                    // 0.1 by default, so it does not fight the wheel as hard.
                    var smooth = mScrolling ? mElasticity * 3f : mElasticity;
                    // The position plus its offset is the edge itself, which makes it the spring's
                    // target.
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (mInertia)
                {
                    // Using the frame time as exponent makes the decay independent of frame rate:
                    // at 0.135, a speed of 1000 falls to 135 after one second, however many frames
                    // that took.
                    v *= MathF.Pow(mDecelerationRate, dt);
                    // The decay alone would never reach zero, so anything below one unit per
                    // second counts as stopped.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                position = RectTransform.With(position, axis, p);
                mVelocity = RectTransform.With(mVelocity, axis, v);
            }
            if (mMovementType == MovementType.Clamped)
            {
                // The bounds still describe the content before this frame's step, hence the
                // difference from its current anchored position.
                offset = CalculateOffset(position - mContent.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (mDragging && mInertia && dt > 0f)
        {
            // Speed since the previous frame, blended in so that one jerky frame does not decide
            // the throw: at 60 frames a second a sixth of the new value is taken, and from 0.1 s
            // per frame all of it.
            var newVelocity = (mContent.anchoredPosition - mPrevPosition) / dt;
            mVelocity = Vector2.Lerp(mVelocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        // Resizing the view or content counts as a change too, because it alters the normalized
        // position without moving anything.
        if (!mHasPrev || mViewBounds != mPrevViewBounds || mContentBounds != mPrevContentBounds || mContent.anchoredPosition != mPrevPosition)
        {
            UpdateScrollbars();
            mOnValueChanged.Invoke(normalizedPosition);
            mPrevViewBounds = mViewBounds;
            mPrevContentBounds = mContentBounds;
            mPrevPosition = mContent.anchoredPosition;
            mHasPrev = true;
        }
        mScrolling = false;
    }

    protected override void OnEnable() => HookScrollbars();

    protected override void OnDisable()
    {
        // Clearing the drag makes OnDrag ignore the rest of a gesture that was under way, and a
        // view enabled again starts at rest.
        mDragging = false;
        mScrolling = false;
        mVelocity = Vector2.Zero;
    }

    // ---- geometry ----

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (mContent is null) return;
        // A locked axis gets its current value back, so callers may pass movement on both axes.
        if (!mHorizontal) position.X = mContent.anchoredPosition.X;
        if (!mVertical) position.Y = mContent.anchoredPosition.Y;
        if (position != mContent.anchoredPosition)
        {
            mContent.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>View and content rectangles in the viewport's local frame; content smaller than the view is treated as filling it.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        mViewBounds = view.rect;
        if (mContent is null)
        {
            mContentBounds = default;
            return;
        }
        // The corners go through world space, so a scaled or rotated content is measured by its
        // enclosing box in the viewport's frame.
        var corners = new Vector3[4];
        mContent.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2(x0 + x1, y0 + y1) / 2f;
        var excess = mViewBounds.size - size;
        var pivot = mContent.pivot;
        if (excess.X > 0f)
        {
            // The padding goes on the side away from the pivot. A content 200 tall with pivot y 1
            // in a view 500 tall has 300 to spare: its centre drops by 150, and with the size set
            // to 500 its top edge stays where it was.
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = mViewBounds.width;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = mViewBounds.height;
        }
        mContentBounds = new Rect(centre - size / 2f, size);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (mMovementType == MovementType.Unrestricted) return offset;
        // UpdateBounds made the content at least as large as the view, so on each axis at most one
        // edge can have come inside. A left edge at 20 in a view starting at 0 gives an offset of
        // -20.
        var min = mContentBounds.min + delta;
        var max = mContentBounds.max + delta;
        if (mHorizontal)
        {
            if (min.X > mViewBounds.xMin) offset.X = mViewBounds.xMin - min.X;
            else if (max.X < mViewBounds.xMax) offset.X = mViewBounds.xMax - max.X;
        }
        if (mVertical)
        {
            if (max.Y < mViewBounds.yMax) offset.Y = mViewBounds.yMax - max.Y;
            else if (min.Y > mViewBounds.yMin) offset.Y = mViewBounds.yMin - min.Y;
        }
        return offset;
    }

    private float NormalizedOnAxis(int axis)
    {
        var contentSize = RectTransform.Component(mContentBounds.size, axis);
        var viewSize = RectTransform.Component(mViewBounds.size, axis);
        var contentMin = RectTransform.Component(mContentBounds.min, axis);
        var viewMin = RectTransform.Component(mViewBounds.min, axis);
        // Content that fits has no range to divide by, so it reports one end or the other
        // depending on which way it is displaced.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1f : 0f;
        // With a view of 0 to 500 and content from -300 to 700 this is 300 / 500 = 0.6. It is not
        // clamped, so an overshoot reads below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (mContent is null) return;
        // Lets a caller add rows and jump to the end in the same frame, since the hidden length
        // depends on the rebuilt size.
        UiSystem.Current.RebuildLayoutIfDirty();
        UpdateBounds();
        var hidden = RectTransform.Component(mContentBounds.size, axis) - RectTransform.Component(mViewBounds.size, axis);
        // The inverse of NormalizedOnAxis: with 500 units hidden and the view starting at 0, a
        // value of 1 puts the content's lower edge at -500.
        var wantedMin = RectTransform.Component(mViewBounds.min, axis) - value * hidden;
        var pos = mContent.anchoredPosition;
        var newPos = RectTransform.Component(pos, axis) + wantedMin - RectTransform.Component(mContentBounds.min, axis);
        if (MathF.Abs(RectTransform.Component(pos, axis) - newPos) > 0.01f)
        {
            // Written directly and not through SetContentAnchoredPosition, so it also works on an
            // axis closed to dragging. Coasting on that axis ends, or it would carry the content
            // away from the requested place.
            mContent.anchoredPosition = RectTransform.With(pos, axis, newPos);
            mVelocity = RectTransform.With(mVelocity, axis, 0f);
            UpdateBounds();
        }
    }

    private void UpdateScrollbars()
    {
        if (mHorizontalScrollbar is { } h)
        {
            // An overshoot shrinks the handle: a view of 500 over content of 1000 gives 0.5 at
            // rest, but 0.4 when pulled 100 past the edge.
            h.size = mContentBounds.width > 0f ? Mathf.Clamp01((mViewBounds.width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / mContentBounds.width) : 1f;
            // Set silently, because a notification would come back through OnHorizontalBar and
            // stop the very motion being shown.
            h.SetValueWithoutNotify(NormalizedOnAxis(0));
        }
        if (mVerticalScrollbar is { } v)
        {
            v.size = mContentBounds.height > 0f ? Mathf.Clamp01((mViewBounds.height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / mContentBounds.height) : 1f;
            v.SetValueWithoutNotify(NormalizedOnAxis(1));
        }
    }

    private void HookScrollbars()
    {
        // Comparing with the hooked bar makes repeated calls harmless; otherwise each enable would
        // add the listener again.
        if (mHookedH != mHorizontalScrollbar)
        {
            mHookedH?.onValueChanged.RemoveListener(OnHorizontalBar);
            mHorizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
            mHookedH = mHorizontalScrollbar;
        }
        if (mHookedV != mVerticalScrollbar)
        {
            mHookedV?.onValueChanged.RemoveListener(OnVerticalBar);
            mVerticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
            mHookedV = mVerticalScrollbar;
        }
    }

    private void OnHorizontalBar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalBar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Resistance that grows with the pull and stays below one view size: 100 units past the edge
    /// of a 500-unit view show as about 49.5. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>, as a camera follow would use.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when the elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from the side it started on; it then
        // lands exactly there with zero velocity, so the spring does not swing over. The frame
        // time must be above zero, which LateUpdate checks.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
