using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Ui;

/// <summary>The feed's banner: a carousel with one page per server recommendation.</summary>
public sealed class UIRecommendPanel : UIDiscoveryCell
{
    public UIPageView? mPageView;
    public readonly Dictionary<int, UIRecommendItem> mRecommendItems = new();

    protected override void Awake()
    {
        mPageView = Child<UIPageView>("UIPageView");
        mPageView?.OnItemInit.AddListener(OnItemInit);
    }

    /// <summary>Pages are built when the number of recommendations differs from the carousel's; otherwise a fill refreshes them.</summary>
    public override void RefreshData(UIDiscovery.DiscoveryItemData data)
    {
        if (mPageView is null) return;
        var count = UserData.Instance.mRecommendInfoList?.Count ?? 0;
        if (mPageView.ItemsCount == count)
        {
            foreach (var item in mRecommendItems.Values) item.Refresh();
            return;
        }
        mRecommendItems.Clear();
        mPageView.ItemsCount = count;
    }

    private void OnItemInit(Transform page, int index)
    {
        var item = ItemComponentManager.Instance.TryGetItemComponent<UIRecommendItem>(page.gameObject);
        if (item is null) return;
        item.mIndex = index;
        item.Refresh();
        mRecommendItems[index] = item;
    }
}
