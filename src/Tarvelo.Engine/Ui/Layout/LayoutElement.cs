/*
 * Holds hand-set layout values that LayoutUtility reads together with those of the object's other
 * layout elements. Each setter stores its value and asks for a new layout pass, as do enabling and
 * disabling, since a disabled element is neither read nor able to exclude its object from a group.
 */
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Layout;

/// <summary>Overrides the sizes an object reports to its layout group; -1 leaves a value to the other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] private bool mIgnoreLayout;
    [SerializeField] private float mMinWidth = -1f;
    [SerializeField] private float mMinHeight = -1f;
    [SerializeField] private float mPreferredWidth = -1f;
    [SerializeField] private float mPreferredHeight = -1f;
    [SerializeField] private float mFlexibleWidth = -1f;
    [SerializeField] private float mFlexibleHeight = -1f;
    /// <summary>
    /// Higher than the 0 that layout groups and raw images report, so by default a value set here
    /// beats theirs on the same object.
    /// </summary>
    [SerializeField] private int mLayoutPriority = 1;

    /// <summary>The group leaves this object where it is and does not count it.</summary>
    public bool ignoreLayout { get => mIgnoreLayout; set { mIgnoreLayout = value; Dirty(); } }
    public float minWidth { get => mMinWidth; set { mMinWidth = value; Dirty(); } }
    public float minHeight { get => mMinHeight; set { mMinHeight = value; Dirty(); } }
    public float preferredWidth { get => mPreferredWidth; set { mPreferredWidth = value; Dirty(); } }
    public float preferredHeight { get => mPreferredHeight; set { mPreferredHeight = value; Dirty(); } }
    public float flexibleWidth { get => mFlexibleWidth; set { mFlexibleWidth = value; Dirty(); } }
    public float flexibleHeight { get => mFlexibleHeight; set { mFlexibleHeight = value; Dirty(); } }
    public int layoutPriority { get => mLayoutPriority; set { mLayoutPriority = value; Dirty(); } }

    /// <summary>
    /// The values are stored, not derived, so neither calculation step has work to do.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private void Dirty()
    {
        // While detached nothing is marked; OnEnable asks for the pass later.
        if (isAttached) UiSystem.MarkLayoutDirty();
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
