using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Ui.Scrolling;

/// <summary>
/// One view of a <see cref="RecyclingScroller"/>. Views with the same <see cref="mCellIdentifier"/> are
/// interchangeable: a view that scrolled out of sight is parked and handed out again for another index.
/// </summary>
public class RecyclingCellView : Behaviour
{
    /// <summary>Recycling key; views are reused only for a template with the same key.</summary>
    public string mCellIdentifier = "";

    /// <summary>The data index the view shows now, −1 while it is parked.</summary>
    public int dataIndex { get; internal set; } = -1;

    /// <summary>The list position it shows now (differs from the data index only in a looping list).</summary>
    public int cellIndex { get; internal set; } = -1;

    /// <summary>True while the view is in the list, false while parked.</summary>
    public bool active { get; internal set; }

    // The scroller that made or adopted the view; a view belongs to one list only.
    internal RecyclingScroller? mOwner;

    // Placed in this pass and not yet announced through cellViewVisibilityChanged.
    internal bool mJustEntered;

    /// <summary>Called by <see cref="RecyclingScroller.RefreshActiveCellViews"/> to redraw from the data.</summary>
    public virtual void RefreshCellView() { }
}
