namespace Tarvelo.Engine.Ui.Scrolling;

/// <summary>What a <see cref="RecyclingScroller"/> asks of the page that fills it.</summary>
public interface IRecyclingScrollerDataSource
{
    /// <summary>How many cells the list has.</summary>
    int GetNumberOfCells(RecyclingScroller scroller);

    /// <summary>The length of cell <paramref name="dataIndex"/> on the scroll axis, in layout units.</summary>
    float GetCellViewSize(RecyclingScroller scroller, int dataIndex);

    /// <summary>
    /// The filled view for <paramref name="dataIndex"/>; normally taken from <see cref="RecyclingScroller.GetCellView"/>
    /// so that views which scrolled out of sight are reused. <paramref name="cellIndex"/> counts the cells in list
    /// order, including the repeats of a looping list.
    /// </summary>
    RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
}
