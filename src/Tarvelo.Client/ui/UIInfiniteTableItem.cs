using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ui;

/// <summary>One item object of a <see cref="UIInfiniteTable"/> and the data index it shows.</summary>
public sealed class UIInfiniteTableItem
{
    public GameObject mObj = null!;
    public int mChildIndex;
    public int mDataIndex = -1;
}
