/*
 * Copies the entry's title into the cell's Name label, and does nothing when the layout lacks one.
 */
using Tarvelo.Engine.Ui;

namespace Tarvelo.Client.Ui;

/// <summary>A section title of the feed.</summary>
public sealed class UIDiscoveryTitleItem : UIDiscoveryCell
{
    public override void RefreshData(UIDiscovery.DiscoveryItemData data)
    {
        var name = Child<Text>("Name");
        if (name is not null) name.text = data.mTitle;
    }
}
