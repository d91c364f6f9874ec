/*
 * Gives layout groups their shared state and arithmetic: the list of children to place, the totals
 * for each axis, and the conversion of alignment and padding into offsets. In a pass the
 * horizontal calculation refills the list, the derived class stores totals through
 * SetLayoutInputForAxis, and the SetLayout methods then place children with SetChildAlongAxis. The
 * same totals are exposed as layout element values, so a parent group can size this one. The order
 * matters, because later steps reuse the list and totals left by earlier ones.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Base of the components that place their children: padding, alignment and the sizes they report upward.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset mPadding = new();
    [SerializeField] protected TextAnchor mChildAlignment = TextAnchor.UpperLeft;

    private readonly Vector2[] mTotals = new Vector2[3]; // min, preferred, flexible; x horizontal, y vertical
    /// <summary>
    /// Refilled only by the horizontal calculation; the other three steps of the pass work on that
    /// same list.
    /// </summary>
    private readonly List<RectTransform> mRectChildren = new();

    public RectOffset padding
    {
        get => mPadding;
        set { mPadding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor childAlignment
    {
        get => mChildAlignment;
        set { mChildAlignment = value; SetDirty(); }
    }

    /// <summary>
    /// The cast throws if the object's transform is not a RectTransform.
    /// </summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children this group places: active, and not excluded by a layout element.</summary>
    protected List<RectTransform> rectChildren => mRectChildren;

    public virtual float minWidth => mTotals[0].X;
    public virtual float preferredWidth => mTotals[1].X;
    public virtual float flexibleWidth => mTotals[2].X;
    public virtual float minHeight => mTotals[0].Y;
    public virtual float preferredHeight => mTotals[1].Y;
    public virtual float flexibleHeight => mTotals[2].Y;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Overrides must call this before they use rectChildren, or they work on the children of the
    /// previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        mRectChildren.Clear();
        foreach (var t in transform.children)
        {
            if (t is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            // A disabled LayoutElement does not exclude its object, even with ignoreLayout set.
            if (rt.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.isActiveAndEnabled) continue;
            mRectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => RectTransform.Component(mTotals[0], axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Component(mTotals[1], axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Component(mTotals[2], axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        // Replaces one axis only, so the horizontal totals are still there after the vertical
        // calculation.
        mTotals[0] = RectTransform.With(mTotals[0], axis, totalMin);
        mTotals[1] = RectTransform.With(mTotals[1], axis, totalPreferred);
        mTotals[2] = RectTransform.With(mTotals[2], axis, totalFlexible);
    }

    /// <summary>0, 0.5 or 1: where along the axis the alignment puts leftover space (vertically measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // Relies on the anchor values running left to right in rows of three from the top. Value 5
        // gives 5 % 3 = 2, so 1 (right), and 5 / 3 = 1 in integer division, so 0.5 (middle).
        var a = (int)mChildAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>The inset from the start edge (left or top) at which content of the given size begins.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? mPadding.horizontal : mPadding.vertical);
        var available = RectTransform.Component(rectTransform.rect.size, axis);
        var surplus = available - required;
        // With width 400, padding 10 on each side and content 300, the surplus is 80, so centred
        // content starts at 10 + 40 = 50. If the content is too large the surplus is negative, and
        // centring lets it overflow on both sides.
        return (axis == 0 ? mPadding.left : mPadding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>
    /// Moves the child but passes its current sizeDelta back as the size, for children whose size
    /// the group does not control.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos,
            RectTransform.Component(rect.sizeDelta, axis));

    protected void SetDirty()
    {
        if (isAttached) UiSystem.MarkLayoutDirty();
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();
}
