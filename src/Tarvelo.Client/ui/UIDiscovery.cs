/*
 * Turns the project catalogue into a flat list of feed entries and answers the scroller's
 * questions about count, height and cell by index into that list. OnInitWindow wires the header,
 * registers the page with the scroller and fills the list before the first reload. A location
 * event repeats the rebuild and reload and refreshes the header text. With location permission
 * granted, a tap on the header starts a location coroutine; without it, the stored permission
 * state decides between the permission request and the settings window.
 */
using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Kelvane.LBSMap;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;

namespace Tarvelo.Client.Ui;

/// <summary>
/// The discovery feed: the location header, then one recycled list of the first project's card, the
/// recommendation banner, a section title and a row per further project. The page is the list's data source.
/// </summary>
public sealed partial class UIDiscovery : Window, IRecyclingScrollerDataSource
{
    public const string FeedTitle = "不同地方 发现不同精彩！";
    public const string SetPermissionText = "点击设置定位权限";
    public const string NoPermissionText = "无定位权限";
    public const float LocationClickDelay = 1f;
    public const float LocationRefreshInterval = 2f;

    public Button? mLocationBut;
    public Text? mLocationText;
    public Button? mSearchBut;
    public RecyclingScroller? mScroller;
    public readonly List<DiscoveryItemData> mDiscoveryItemDataList = new();
    /// <summary>When the last accepted location refresh started (real seconds); far in the past at first.</summary>
    public float clickTime = -100f;

    private readonly Dictionary<ItemType, RecyclingCellView?> mCellTemplates = new();

    protected override void OnCtor()
    {
        mWindowType = WindowType.Normal;
        mBundle = nameof(UIDiscovery);
        mHomeExit = true;
    }

    protected override void OnInitWindow()
    {
        var top = Find("TopPanel");
        mLocationBut = Find<Button>(top, "Location");
        mLocationText = Find<Text>(mLocationBut?.transform, "Name");
        mSearchBut = Find<Button>(top, "ButSearch");
        mScroller = Find<RecyclingScroller>(Find("CenterPanel")?.transform, "Scroller");
        mSearchBut?.onClick.AddListener(static () => { });
        mLocationBut?.onClick.AddListener(OnLocationClick);
        if (mScroller is not null) mScroller.Delegate = this;
        else Logger.LogError("UIDiscovery: no feed scroller in the layout");
        // The entries must exist before the reload, because the scroller takes its cell count and
        // sizes from this list.
        DisposalData();
        mScroller?.ReloadData(0f);

        EventManager.Instance.AddListening(EventEnum.LocationInfoRefreshEvent, OnLocationInfoRefresh);

        // Without permission the address field carries a hint instead of a place, and
        // RefreshLocationText shows it like an address. Huawei devices get the tap hint and no
        // request at this point.
        if (!SDKManager.Instance.CheckPermission(EPermissionType.Location))
        {
            var text = SetPermissionText;
            if (!IsHuawei())
            {
                if (PermissionManager.Instance.GetSettingsPermissionState(EApplyPermissionGroup.Location) == 0)
                {
                    RequestLocationPermission();
                    // A request is now pending, so the address is left as it is rather than
                    // replaced by a hint.
                    return;
                }
                text = NoPermissionText;
            }
            UserData.Instance.mLocationInfo.address = text;
        }
    }

    protected override void OnOpenWindow(object[] param) => RefreshLocationText();

    private static bool IsHuawei() =>
        string.Equals(SDKManager.Instance.sdk?.manufacturer, "huawei", StringComparison.OrdinalIgnoreCase);

    // ---- feed ----

    /// <summary>Rebuilds the feed from the catalogue: card of the first project, banner, title, one row per further project.</summary>
    public void DisposalData()
    {
        // The list object is kept and refilled because this runs again on each location event.
        // Three projects give five entries: card, banner, title and two rows. An empty or null
        // catalogue gives only the banner and the title.
        mDiscoveryItemDataList.Clear();
        var projects = UserData.Instance.mProjectInfoList;
        if (projects is { Count: > 0 })
            mDiscoveryItemDataList.Add(new DiscoveryItemData(ItemType.MainProject, projects[0].id));
        mDiscoveryItemDataList.Add(new DiscoveryItemData(ItemType.Recommend));
        mDiscoveryItemDataList.Add(new DiscoveryItemData(ItemType.Title, title: FeedTitle));
        if (projects is null) return;
        // Starts at 1 because project 0 already has the large card at the top.
        for (var i = 1; i < projects.Count; i++)
            mDiscoveryItemDataList.Add(new DiscoveryItemData(ItemType.ProjectItem, projects[i].id));
    }

    public int GetNumberOfCells(RecyclingScroller scroller) => mDiscoveryItemDataList.Count;

    /// <summary>
    /// Must agree with the cell that GetCellView returns for the same index; both go by the entry's
    /// type.
    /// </summary>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex) =>
        CellHeight(mDiscoveryItemDataList[dataIndex].mItemType);

    public RecyclingCellView GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        var data = mDiscoveryItemDataList[dataIndex];
        var template = CellTemplate(data.mItemType);
        if (template is null) return null!; // the scroller reports the empty cell
        // The view may have shown another entry before, so it is named and filled again on each
        // request.
        var view = scroller.GetCellView(template);
        // Named after the layout so that scripted runs can address cells by path.
        view.gameObject.name = template.gameObject.name;
        // A layout whose view is not a UIDiscoveryCell is handed out unfilled.
        if (view is UIDiscoveryCell cell) cell.RefreshData(data);
        return view;
    }

    /// <summary>
    /// Fixed heights by type; ProjectItem takes the default of 260. With three projects the cells
    /// add up to 1200 + 360 + 75 + 2 × 260 = 2155, before any spacing.
    /// </summary>
    public static float CellHeight(ItemType type) => type switch
    {
        ItemType.MainProject => 1200f,
        ItemType.Recommend => 360f,
        ItemType.Title => 75f,
        ItemType.Broadcast => 75f,
        _ => 260f,
    };

    /// <summary>
    /// ProjectItem uses the default here too. A new type needs an entry both here and in
    /// CellHeight, or it silently gets the project row's layout and height.
    /// </summary>
    public static string CellAsset(ItemType type) => type switch
    {
        ItemType.MainProject => "UIMainProjectPanel",
        ItemType.Recommend => "UIRecommendPanel",
        ItemType.Title => "UIDiscoveryTitleItem",
        ItemType.Broadcast => "UIBroadcastPanel",
        _ => "UISingleProjectItem",
    };

    private RecyclingCellView? CellTemplate(ItemType type)
    {
        if (mCellTemplates.TryGetValue(type, out var cached)) return cached;
        var asset = CellAsset(type);
        var go = ResourcesManager.Instance.LoadAssetBundleAsset<GameObject>(Config.mMainProjectName, "ui", asset);
        var view = go?.GetComponent<RecyclingCellView>();
        if (view is null) Logger.LogError("UIDiscovery: cell layout missing or without a cell view: " + asset);
        // A failed load is stored as null as well, so a missing layout is logged once per type and
        // not loaded again by this page.
        mCellTemplates[type] = view;
        return view;
    }

    // ---- location ----

    private void OnLocationInfoRefresh(object[] param)
    {
        RefreshLocationText();
        DisposalData();
        mScroller?.ReloadData(0f);
    }

    private void RefreshLocationText()
    {
        if (mLocationText is not null) TextTools.SetTextWithEllipsis(mLocationText, UserData.Instance.mLocationInfo.address ?? "");
    }

    private void OnLocationClick()
    {
        if (!Tools.ButtonDelayEvent(LocationClickDelay)) return;
        if (SDKManager.Instance.CheckPermission(EPermissionType.Location))
        {
            var now = Time.realtimeSinceStartup;
            // A tap accepted at 10.0 s blocks further refreshes up to and including 12.0 s.
            // Refused taps leave clickTime alone, so repeated tapping does not extend the wait.
            // The starting value of -100 lets the first tap through even just after launch.
            if (now - clickTime > LocationRefreshInterval)
            {
                clickTime = now;
                GameManager.Instance.StartCoroutine(LocationService.Instance.GetLocation());
            }
            return;
        }
        // State 0 means the request can still be made from here; any other state sends the user to
        // the settings window.
        if (PermissionManager.Instance.GetSettingsPermissionState(EApplyPermissionGroup.Location) == 0)
            RequestLocationPermission();
        else
            WindowManager.Instance.OpenWindow<UISettingsPermission>(EPermissionType.Location);
    }

    private static void RequestLocationPermission() =>
        PermissionManager.Instance.ApplyPermission(EApplyPermissionGroup.Location, granted =>
        {
            if (granted)
            {
                GameManager.Instance.StartCoroutine(LocationService.Instance.GetLocation());
                return;
            }
            // Records the refusal before opening the settings window, so the state that
            // OnInitWindow and OnLocationClick read reflects it.
            PermissionManager.Instance.SetSettingsPermissionState(EApplyPermissionGroup.Location);
            WindowManager.Instance.OpenWindow<UISettingsPermission>(EPermissionType.Location);
        });
}
