/*
 * Resizes the object's own rectangle, one axis at a time, to the minimum or preferred size its
 * layout elements report. A layout pass calls each SetLayout method once that axis has been
 * calculated and before the object's group places its children, so the group works with the fitted
 * size. Changing a mode, enabling or disabling only marks the layout dirty.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what it holds (a list's content, a label).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] private FitMode mHorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode mVerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => mHorizontalFit; set { mHorizontalFit = value; Dirty(); } }
    public FitMode verticalFit { get => mVerticalFit; set { mVerticalFit = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, mHorizontalFit);

    public void SetLayoutVertical() => Fit(1, mVerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The index, 0 for horizontal and 1 for vertical, is cast straight to the enum, so both
        // numberings must agree.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Dirty()
    {
        if (isAttached) UiSystem.MarkLayoutDirty();
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
