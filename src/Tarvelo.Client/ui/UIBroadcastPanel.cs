namespace Tarvelo.Client.Ui;

/// <summary>A broadcast strip; it has no content of its own.</summary>
public sealed class UIBroadcastPanel : UIDiscoveryCell
{
    public override void RefreshData(UIDiscovery.DiscoveryItemData data) { }
}
