/*
 * Keeps a value from 0 to 1 and shows it by setting the handle's anchors within its parent, the
 * track. Dragging turns the pointer's place on the track back into a value, and both drags and
 * code go through Set, which clamps, redraws and notifies only if the value as read has changed.
 * Owners that mirror their own state here use SetValueWithoutNotify to avoid being called back.
 */
using System.Numerics;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Ui;

/// <summary>
/// A handle sliding in its parent rectangle: <see cref="value"/> 0..1 is its position, <see cref="size"/> 0..1 its
/// share of the track. Dragging the handle changes the value; scroll views drive it and follow it.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [SerializeField] private RectTransform? mHandleRect;
    [SerializeField] private Direction mDirection = Direction.LeftToRight;
    /// <summary>
    /// Holds the unsnapped value; snapping to steps happens on each read.
    /// </summary>
    [SerializeField] private float mValue;
    [SerializeField] private float mSize = 0.2f;
    [SerializeField] private int mNumberOfSteps;
    [SerializeField] private EngineEvent<float> mOnValueChanged = new();

    /// <summary>
    /// From the handle's centre to the point where it was grabbed, in the handle's local units.
    /// </summary>
    private Vector2 mDragOffset;

    public RectTransform? handleRect { get => mHandleRect; set { mHandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => mDirection; set { mDirection = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            var v = Mathf.Clamp01(mValue);
            // Five steps give stops at quarters: 0.6 becomes round(2.4) / 4 = 0.5.
            if (mNumberOfSteps > 1) v = MathF.Round(v * (mNumberOfSteps - 1)) / (mNumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size { get => mSize; set { mSize = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Snaps the value to this many positions (0 or 1: no snapping).</summary>
    public int numberOfSteps { get => mNumberOfSteps; set { mNumberOfSteps = Math.Max(0, value); Set(mValue, true); } }

    public EngineEvent<float> onValueChanged { get => mOnValueChanged; set => mOnValueChanged = value ?? new EngineEvent<float>(); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int axis => mDirection is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reversed => mDirection is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        var before = value;
        mValue = Mathf.Clamp01(input);
        // Both sides are snapped, so with five steps a move from 0.52 to 0.6 is stored but neither
        // redraws nor notifies.
        if (before == value) return;
        UpdateVisuals();
        if (notify) mOnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (mHandleRect is null) return;
        // A size of 0.2 and value of 0.5 span 0.4 to 0.6 of the track. Reversed, a value of 0.25
        // starts at 1 - 0.2 - 0.2 = 0.6.
        var start = value * (1f - mSize);
        if (reversed) start = 1f - start - mSize;
        var min = mHandleRect.anchorMin;
        var max = mHandleRect.anchorMax;
        min = RectTransform.With(min, axis, start);
        max = RectTransform.With(max, axis, start + mSize);
        // Across the sliding direction the anchors span the whole track.
        var other = 1 - axis;
        min = RectTransform.With(min, other, 0f);
        max = RectTransform.With(max, other, 1f);
        if (mHandleRect.anchorMin != min) mHandleRect.anchorMin = min;
        if (mHandleRect.anchorMax != max) mHandleRect.anchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Reset first, so a press outside the handle leaves no old offset and the handle centres
        // on the pointer.
        mDragOffset = Vector2.Zero;
        if (!IsInteractable() || mHandleRect is null || eventData.button != PointerEventData.InputButton.Left) return;
        // Uses the press position because the pointer may already have moved by the time the drag
        // begins.
        if (RectTransformUtility.RectangleContainsScreenPoint(mHandleRect, eventData.pressPosition) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(mHandleRect, eventData.pressPosition, out var local))
            mDragOffset = local - mHandleRect.rect.center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || mHandleRect?.parent is not RectTransform track || eventData.button != PointerEventData.InputButton.Left) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, out var local)) return;
        var r = track.rect;
        var trackSize = RectTransform.Component(r.size, axis);
        var remaining = trackSize * (1f - mSize);
        // A handle filling the track has nowhere to go, and the division below would fail.
        if (remaining <= 0f) return;
        // Where the handle's lower edge goes when its centre follows the pointer (keeping the grab offset).
        var lower = RectTransform.Component(local - mDragOffset - r.position, axis) - trackSize * mSize * 0.5f;
        // On a 500-unit track with size 0.2, a pointer at 250 puts the lower edge at 200 of 400
        // free units, so 0.5. Values past the ends are clamped by Set.
        var v = lower / remaining;
        value = reversed ? 1f - v : v;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
