/*
 * Resizes its own rectangle to a fixed ratio, either from one of its sides or from the parent's
 * size. Changing a property or enabling the component only marks the layout dirty; the resizing
 * happens when the layout calls SetLayoutVertical.
 */
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Keeps its rectangle at a width-to-height ratio (a cover image), from one side or fitted to the parent.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    [SerializeField] private AspectMode mAspectMode = AspectMode.None;
    [SerializeField] private float mAspectRatio = 1f;

    public AspectMode aspectMode { get => mAspectMode; set { mAspectMode = value; Dirty(); } }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get => mAspectRatio; set { mAspectRatio = MathF.Max(0.001f, value); Dirty(); } }

    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        if (transform is not RectTransform rt) return;
        switch (mAspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / mAspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * mAspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.parent is not RectTransform parent) return;
                var p = parent.rect.size;
                var size = new Vector2(p.X, p.X / mAspectRatio);
                var fitsInside = size.Y <= p.Y;
                // The first try uses the parent's full width. In a 400 by 300 parent, ratio 2
                // gives 400 by 200, which fits: FitInParent keeps it, while EnvelopeParent
                // switches to the full height, 600 by 300.
                if (fitsInside != (mAspectMode == AspectMode.FitInParent)) size = new Vector2(p.Y * mAspectRatio, p.Y);
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                // With stretched anchors sizeDelta is the difference from the parent, here 200 by
                // 0.
                rt.sizeDelta = size - p;
                break;
        }
    }

    private void Dirty()
    {
        if (isAttached) UiSystem.MarkLayoutDirty();
    }

    protected override void OnEnable() => Dirty();
}
