/*
 * Shares the length of a row or column among children, and fits each child separately on the other
 * axis. Derived groups pass the axis being processed and whether they stack vertically.
 * CalcAlongAxis must run first for an axis, because it stores the totals that SetChildrenAlongAxis
 * compares with the real size to decide between shrinking towards minimum sizes, handing out
 * surplus and aligning the block. Both read child sizes through GetChildSizes, so the totals and
 * the placement follow the same rules.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Places children in one row or one column, sharing space by their min, preferred and flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float mSpacing;
    [SerializeField] private bool mChildForceExpandWidth = true;
    [SerializeField] private bool mChildForceExpandHeight = true;
    [SerializeField] private bool mChildControlWidth = true;
    [SerializeField] private bool mChildControlHeight = true;

    public float spacing { get => mSpacing; set { mSpacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => mChildForceExpandWidth; set { mChildForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => mChildForceExpandHeight; set { mChildForceExpandHeight = value; SetDirty(); } }

    /// <summary>Whether the group sets its children's widths (else it only places them).</summary>
    public bool childControlWidth { get => mChildControlWidth; set { mChildControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => mChildControlHeight; set { mChildControlHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? mPadding.horizontal : mPadding.vertical;
        var controlSize = axis == 0 ? mChildControlWidth : mChildControlHeight;
        var forceExpand = axis == 0 ? mChildForceExpandWidth : mChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the stacking direction: a vertical group on axis 0, or a
        // horizontal group on axis 1.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the stack children do not add up, so the neediest one plus the padding
                // sets the total.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + mSpacing;
                totalPreferred += preferred + mSpacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // Each child added one spacing, but gaps lie only between children: 50 and 70 with
            // spacing 10 reach 140, and 130 is right.
            totalMin -= mSpacing;
            totalPreferred -= mSpacing;
        }
        // Keeps preferred at or above the minimum, so the interpolation range used in placement is
        // not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Component(rectTransform.rect.size, axis);
        var controlSize = axis == 0 ? mChildControlWidth : mChildControlHeight;
        var forceExpand = axis == 0 ? mChildForceExpandWidth : mChildForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? mPadding.horizontal : mPadding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A child takes the inner size, but no less than its minimum and no more than its
                // preferred size unless it is flexible. With inner size 200, minimum 50 and
                // preferred 120 it gets 120, or 200 if flexible. The inner Max keeps the upper
                // bound from falling below the lower one, which would make Math.Clamp throw.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is aligned inside its slot: 60 in a slot of
                    // 100, centred, is shifted by 20.
                    var offsetInCell = (required - RectTransform.Component(child.sizeDelta, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        var pos = axis == 0 ? mPadding.left : (float)mPadding.top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // When no child is flexible, surplus space moves the whole block by the alignment. The
            // padding is taken off the total here because GetStartOffset adds it back. Otherwise
            // the surplus is split by flexible weight: 90 over weights 1 and 2 gives 30 per unit,
            // so 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? mPadding.horizontal : mPadding.vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Finds how far between minimum and preferred the group can go: totals of 100 and 200 in a
        // size of 150 give 0.5, so each child lands halfway. Equal totals are skipped to avoid
        // dividing by zero. Below the total minimum the factor stays 0 and the children overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Component(child.sizeDelta, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // get evenly spaced slots.
            pos += childSize + mSpacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child's current size serves as both minimum and preferred, so it is
        // never squeezed.
        if (!controlSize)
        {
            min = RectTransform.Component(child.sizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force expand gives a weight of at least 1 even to an uncontrolled child; its slot then
        // grows while the child keeps its size.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
