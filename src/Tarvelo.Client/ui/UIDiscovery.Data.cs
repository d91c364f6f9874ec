/*
 * Holds the feed's entries: each pairs a cell kind, which picks its layout and height, with the
 * project id or title that kind needs.
 */
namespace Tarvelo.Client.Ui;

public sealed partial class UIDiscovery
{
    public enum ItemType
    {
        MainProject = 0,
        Recommend = 1,
        Title = 2,
        Broadcast = 3,
        ProjectItem = 4,
    }

    /// <summary>One entry of the feed.</summary>
    public sealed class DiscoveryItemData(ItemType itemType, long projectId = 0, string title = "")
    {
        public ItemType mItemType = itemType;
        public long mProjectId = projectId;
        public string mTitle = title;
    }
}
