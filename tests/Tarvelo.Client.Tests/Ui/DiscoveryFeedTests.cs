/*
 * Tests the tab bar and the discovery feed from a catalogue placed in the session up to taps,
 * scrolling and location handling. Most tests fill the catalogue, open the tab bar, which brings
 * up the feed, and then read the feed's item list or its cells. Cell 0 is the first project's
 * card, followed by the banner, the title and one row per further project; without projects the
 * card is missing. Catalogue, permission and manufacturer have to be set before the feed opens,
 * since it acts on them while opening.
 */
using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.Engine.Ui.Scrolling;
using Tarvelo.Platform.Device;
using ItemType = Tarvelo.Client.Ui.UIDiscovery.ItemType;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The tab bar and the discovery feed on the packed content, with a catalogue placed in the session.</summary>
public sealed class DiscoveryFeedTests : ContentTest
{
    public DiscoveryFeedTests(ContentPack pack) : base(pack)
    {
        Host.StepSeconds(1.1); // clear of the shared tap debounce, which holds taps in a run's first second
        _ = SDKManager.Instance;
        // Granted is the starting point for the whole class; the permission tests switch it to Ask
        // before they open the feed.
        SetLocationPermission(PermissionState.Granted);
        UserData.Instance.mLocationInfo.address = "上海市黄浦区";
    }

    private static void SetLocationPermission(PermissionState state) =>
        PermissionService.Current.SetState("android.permission.ACCESS_FINE_LOCATION", state);

    /// <summary>
    /// Without a factory, or when it returns null, project i gets id 101 + i. The list returned is
    /// the very one the session holds, so changing it later changes what the feed will read.
    /// </summary>
    private static List<UserData.ProjectInfo> Catalogue(int count, Func<int, UserData.ProjectInfo>? make = null)
    {
        var list = new List<UserData.ProjectInfo>();
        for (var i = 0; i < count; i++)
            list.Add(make?.Invoke(i) ?? new UserData.ProjectInfo
            {
                id = 101 + i,
                projectName = "体验" + i,
                projectRemark = "说明" + i,
                projectAddress = "地址" + i,
                distance = 1.5 + i,
            });
        UserData.Instance.mProjectInfoList = list;
        return list;
    }

    /// <summary>
    /// Goes through the tab bar, as a user would, and steps one more frame after both windows
    /// report done so that the cells can be laid out.
    /// </summary>
    private UIDiscovery OpenFeed()
    {
        var tabs = WM.OpenWindow<UIMian>()!;
        Host.StepUntil(() => tabs.mDone && Get<UIDiscovery>() is { mDone: true, mIsOpen: true }, 60, "the feed");
        Host.Step();
        return Get<UIDiscovery>()!;
    }

    /// <summary>
    /// Gives null for a window that was never made. One that has been made can still be found when
    /// closed, so callers also test mIsOpen.
    /// </summary>
    private static T? Get<T>() where T : Window => (T?)WM.Find(typeof(T));

    private static string Types(UIDiscovery feed) =>
        string.Join(",", feed.mDiscoveryItemDataList.Select(d => d.mItemType.ToString()));

    [Theory]
    [InlineData(0, "Recommend,Title")]
    [InlineData(1, "MainProject,Recommend,Title")]
    [InlineData(3, "MainProject,Recommend,Title,ProjectItem,ProjectItem")]
    public void The_feed_is_the_first_project_s_card_the_banner_the_title_and_a_row_per_further_project(int projects, string expected)
    {
        var list = Catalogue(projects);
        var feed = OpenFeed();
        Assert.Equal(expected, Types(feed));
        // Card and rows together must list each project once, in catalogue order.
        Assert.Equal(list.Select(p => (long)p.id), feed.mDiscoveryItemDataList
            .Where(d => d.mItemType is ItemType.MainProject or ItemType.ProjectItem).Select(d => d.mProjectId));
        Assert.Equal(UIDiscovery.FeedTitle, feed.mDiscoveryItemDataList.Single(d => d.mItemType == ItemType.Title).mTitle);
        Assert.Equal(feed.mDiscoveryItemDataList.Count, feed.mScroller!.NumberOfCells);
    }

    /// <summary>
    /// The limit is inclusive: ten characters stay as they are, while an eleventh is replaced by
    /// dots after the first ten.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", "一二三四五六七八九十")]
    [InlineData("一二三四五六七八九十一", "一二三四五六七八九十...")]
    [InlineData("", "")]
    public void Addresses_longer_than_ten_characters_are_cut_to_ten_and_dots(string address, string shown) =>
        Assert.Equal(shown, UIDiscoveryCell.ShortAddress(address));

    [Theory]
    [InlineData(12.34, "12.3千米")]
    [InlineData(0.0, "0.0千米")]
    [InlineData(3456.78, "3,456.8千米")]
    public void Distances_read_with_one_decimal_and_group_separators(double km, string text) =>
        Assert.Equal(text, UIDiscoveryCell.DistanceText(km));

    [Fact]
    public void The_tab_bar_selects_discovery_and_pressing_it_again_does_not_reopen_the_page()
    {
        Catalogue(2);
        var feed = OpenFeed();
        var tabs = Get<UIMian>()!;
        Assert.Equal(UIMian.ClickType.Discovery, tabs.mClickType);
        Assert.Equal("explorebut_click", TabIcon(tabs, "ButDiscovery").sprite!.name);
        Assert.Equal("mapbut_default", TabIcon(tabs, "ButMap").sprite!.name);
        Assert.Equal(Tools.ParseColor("8C8AF1", 1f), TabName(tabs, "ButDiscovery").color);
        Assert.Equal(Tools.ParseColor("A2A2A2", 1f), TabName(tabs, "ButMine").color);

        // Opening the page would log its name again, so an unchanged count after three frames
        // shows that the press on the selected tab did nothing.
        var opens = Lines(LogType.Log).Count(l => l.Contains("UIDiscovery", StringComparison.Ordinal));
        tabs.Find<Button>(tabs.Find("BottomPanel"), "ButDiscovery")!.Press();
        Host.Step(3);
        Assert.Equal(opens, Lines(LogType.Log).Count(l => l.Contains("UIDiscovery", StringComparison.Ordinal)));
        Assert.True(feed.mIsOpen);
    }

    [Fact]
    public void A_tab_whose_page_is_not_in_the_build_shows_the_coming_soon_tip_and_keeps_the_selection()
    {
        Catalogue(1);
        OpenFeed();
        var tabs = Get<UIMian>()!;
        // The account page's place stays empty whatever this build fills it with.
        MainPages.Instance.OpenMine = null;
        // With no page registered for this tab, the press can only end in the tip; the selection
        // and both icons have to stay as they were.
        tabs.Find<Button>(tabs.Find("BottomPanel"), "ButMine")!.Press();
        Host.Step();
        Assert.Equal("敬请期待", UITextTips.Instance.mContent!.text);
        Assert.Equal(UIMian.ClickType.Discovery, tabs.mClickType);
        Assert.Equal("userbut_default", TabIcon(tabs, "ButMine").sprite!.name);
        Assert.Equal("explorebut_click", TabIcon(tabs, "ButDiscovery").sprite!.name);
    }

    [Fact]
    public void The_map_tab_opens_the_map_over_the_feed_and_takes_the_selection()
    {
        Catalogue(1);
        var feed = OpenFeed();
        var tabs = Get<UIMian>()!;
        tabs.Find<Button>(tabs.Find("BottomPanel"), "ButMap")!.Press();
        // The map page loads over several frames, so the selection and the camera are checked only
        // after it reports done.
        Host.StepUntil(() => Get<Kelvane.LBSMap.UIMap>() is { mDone: true, mIsOpen: true }, 60, "the map page");
        Host.Step();
        Assert.Equal(UIMian.ClickType.Map, tabs.mClickType);
        Assert.Equal("mapbut_click", TabIcon(tabs, "ButMap").sprite!.name);
        Assert.Equal("explorebut_default", TabIcon(tabs, "ButDiscovery").sprite!.name);
        Assert.Equal(Tools.ParseColor("8C8AF1", 1f), TabName(tabs, "ButMap").color);
        Assert.True(Kelvane.LBSMap.MapServices.Instance.MapCamera.enabled);
        // Opening the map closes the feed. The way back reopens the same feed instance and
        // switches the map camera off again.
        Assert.False(feed.mIsOpen);

        tabs.Find<Button>(tabs.Find("BottomPanel"), "ButDiscovery")!.Press();
        Host.StepUntil(() => feed is { mDone: true, mIsOpen: true }, 60, "the feed again");
        Host.Step();
        Assert.False(Kelvane.LBSMap.MapServices.Instance.MapCamera.enabled);
        Assert.Equal("mapbut_default", TabIcon(tabs, "ButMap").sprite!.name);
    }

    private static Image TabIcon(UIMian tabs, string button) => tabs.Find<Image>(tabs.Find("BottomPanel", button), "Icon")!;

    private static Text TabName(UIMian tabs, string button) => tabs.Find<Text>(tabs.Find("BottomPanel", button), "Name")!;

    [Fact]
    public void Cells_show_their_project_and_a_row_opens_the_detail_page_with_its_id()
    {
        // Ids start at 7 so that they cannot be mistaken for list positions. Only the first
        // address is longer than ten characters, and only the second project has the distance
        // 12.34.
        Catalogue(3, i => new UserData.ProjectInfo
        {
            id = 7 + i,
            projectName = "体验" + i,
            projectRemark = "一段说明",
            projectAddress = i == 0 ? "上海市黄浦区中山东一路外滩" : "北京市",
            distance = i == 1 ? 12.34 : 3456.78,
        });
        var feed = OpenFeed();
        var card = (UIMainProjectPanel)feed.mScroller!.GetCellViewAtDataIndex(0)!;
        Assert.Equal("上海市黄浦区中山东一...", Tools.Find<Text>(card.transform, "Address")!.text);
        Assert.Equal("体验0", Tools.Find<Text>(card.transform, "Name")!.text);
        // Index 3 is the first row, after card, banner and title, and so shows the second project,
        // id 8.
        var row = (UISingleProjectItem)feed.mScroller.GetCellViewAtDataIndex(3)!;
        Assert.Equal("12.3千米", Tools.Find<Text>(row.transform, "Distance")!.text);
        Assert.Equal("北京市", Tools.Find<Text>(row.transform, "Address")!.text);
        Assert.Equal("体验1", Tools.Find<Text>(row.transform, "Name")!.text);

        var asked = new List<object[]>();
        // Puts a recorder in place of the detail page, so each tap can be judged by the parameters
        // it passes.
        MainPages.Instance.OpenProjectInfo = p => asked.Add(p);
        row.GetComponent<Button>()!.Press();
        // 20 frames are about 0.67 s, enough for the shared tap debounce to let the second press
        // through.
        Host.Step(20);
        Tools.Find<Button>(card.transform, "ButEnter")!.Press();
        Assert.Equal(2, asked.Count);
        Assert.Equal(new object[] { 8L }, asked[0]);
        Assert.Equal(new object[] { 7L }, asked[1]);
    }

    [Fact]
    public void Without_a_detail_page_a_card_answers_with_the_coming_soon_tip()
    {
        // Cleared before the feed opens, so the tap finds no detail page to go to.
        MainPages.Instance.OpenProjectInfo = null;
        Catalogue(1);
        var feed = OpenFeed();
        var card = feed.mScroller!.GetCellViewAtDataIndex(0)!;
        Tools.Find<Button>(card.transform, "ButEnter")!.Press();
        Host.Step();
        Assert.Equal("敬请期待", UITextTips.Instance.mContent!.text);
    }

    [Fact]
    public void Scrolling_a_long_feed_reuses_the_rows_and_each_shows_its_own_project()
    {
        // 40 projects make 42 cells: card, banner, title and 39 rows.
        Catalogue(40);
        var feed = OpenFeed();
        var scroller = feed.mScroller!;
        // Collects the distinct view objects met on the way; the size of this set shows how far
        // views are reused.
        var seen = new HashSet<RecyclingCellView>();
        for (var pos = 0f; pos <= scroller.ScrollSize; pos += 300f)
        {
            scroller.ScrollPosition = pos;
            Host.Step();
            foreach (var view in scroller.ActiveCellViews)
            {
                seen.Add(view);
                if (view is not UISingleProjectItem row) continue;
                var data = feed.mDiscoveryItemDataList[view.dataIndex];
                // A reused row must have been bound again to the item at its current index, both
                // in the id it keeps and in the name it shows.
                Assert.Equal(data.mProjectId, row.mProjectId);
                var project = UserData.Instance.GetProjectInfoById(data.mProjectId)!;
                Assert.Equal(project.projectName, Tools.Find<Text>(row.transform, "Name")!.text);
            }
        }
        // The last position may fall short of the end by less than one 300 unit step, yet the last
        // cell must already be active there.
        Assert.Equal(scroller.NumberOfCells - 1, scroller.EndDataIndex);
        // 37 rows scrolled past; only about a screen's worth of row views was ever made.
        Assert.InRange(seen.OfType<UISingleProjectItem>().Count(), 3, 14);
    }

    /// <summary>A node's rectangle on the screen, in pixels from the lower-left corner.</summary>
    private static Rect OnScreen(Transform node)
    {
        // Corners 0 and 2 are the lower-left and upper-right ones, which is all a rectangle needs.
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// The pointer is moved a frame ahead of the first notch, so the wheel acts on what lies under
    /// it. Each notch then gets a frame of its own and counts as a separate scroll.
    /// </summary>
    private void Wheel(System.Numerics.Vector2 at, int notches)
    {
        Host.Input.SetMousePosition(at);
        Host.Step();
        for (var i = 0; i < notches; i++)
        {
            Host.Input.Scroll(new System.Numerics.Vector2(0, -1)); // towards the user: further down the feed
            Host.Step();
        }
    }

    // The feed on the app's canvas (its screen, its tab bar): a mouse user reaches the rows with the wheel, whether
    // the pointer rests on the card or on the banner (which pages by drags and leaves the wheel to the feed).
    [Theory]
    [InlineData(ItemType.MainProject)]
    [InlineData(ItemType.Recommend)]
    public void Five_wheel_notches_over_the_feed_bring_the_first_row_fully_into_view(ItemType over)
    {
        Catalogue(8);
        // The banner gets one page, so the pointer in the second case rests on real banner
        // content.
        UserData.Instance.mRecommendInfoList = [new UserData.RecommendInfo { recommendDataType = "PROJECT", projectId = 101 }];
        var feed = OpenFeed();
        var scroller = feed.mScroller!;
        var viewport = OnScreen(scroller.ScrollRect!.viewRect);
        var firstRow = feed.mDiscoveryItemDataList.FindIndex(d => d.mItemType == ItemType.ProjectItem);
        // A row that has no view yet counts as out of view. Half a pixel of tolerance on either
        // edge absorbs rounding in the layout.
        bool RowInView()
        {
            var row = scroller.GetCellViewAtDataIndex(firstRow);
            if (row is null) return false;
            var r = OnScreen(row.transform);
            return r.yMin >= viewport.yMin - 0.5f && r.yMax <= viewport.yMax + 0.5f;
        }
        // The test would prove nothing if the row were already fully visible before the wheel
        // turns.
        Assert.False(RowInView());

        // Aims at the middle of the viewport across and the middle of the chosen cell in height.
        var cell = OnScreen(scroller.GetCellViewAtDataIndex(feed.mDiscoveryItemDataList.FindIndex(d => d.mItemType == over))!.transform);
        Wheel(new System.Numerics.Vector2(viewport.center.X, cell.center.Y), 5);

        // The feed may still glide after the last notch, so position and row are read only once
        // its speed is zero.
        Host.StepUntil(() => scroller.ScrollRect.velocity == System.Numerics.Vector2.Zero, 120, "the feed to settle");
        Assert.True(RowInView(), $"scrolled to {scroller.ScrollPosition} of {scroller.ScrollSize}");
        // Every notch moves the same step of the layout's units, whatever the window's size.
        Assert.Equal(5 * ScrollRect.DefaultScrollSensitivity, scroller.ScrollPosition, 1);
    }

    [Fact]
    public void A_location_refresh_recomposes_the_feed_and_shows_the_new_address()
    {
        var list = Catalogue(3);
        var feed = OpenFeed();
        // Starts from the far end, so that the later position of 0 can only come from the refresh.
        feed.mScroller!.ScrollPosition = feed.mScroller.ScrollSize;
        // Reverses the session's own list in place: ids 101, 102, 103 become 103, 102, 101. The
        // feed keeps its old items until the refresh composes it anew, with 103 as the card.
        list.Reverse();
        UserData.Instance.RefreshLocationInfo(new UserData.LocationInfo { address = "杭州市西湖区" });
        Host.Step();
        Assert.Equal(list[0].id, feed.mDiscoveryItemDataList[0].mProjectId);
        Assert.Equal(0f, feed.mScroller.ScrollPosition);
        Assert.Equal(list[0].id, ((UIMainProjectPanel)feed.mScroller.GetCellViewAtDataIndex(0)!).mProjectId);
        Assert.Equal("杭州市西湖区", feed.mLocationText!.text);
    }

    [Fact]
    public void A_recommendation_of_a_project_not_in_the_catalogue_shows_nothing_and_answers_a_tap_with_coming_soon()
    {
        // The catalogue holds only project 101, so the recommendation of 999 cannot be resolved.
        Catalogue(1);
        UserData.Instance.mRecommendInfoList =
        [
            new UserData.RecommendInfo { recommendDataType = "PROJECT", projectId = 999 },
            new UserData.RecommendInfo { recommendDataType = "AD", imageUrl = "file:///etc/passwd", url = "javascript:alert(1)" },
        ];
        var feed = OpenFeed();
        var banner = (UIRecommendPanel)feed.mScroller!.GetCellViewAtDataIndex(1)!;
        Assert.Equal(2, banner.mRecommendItems.Count);
        var missing = banner.mRecommendItems[0];
        // The unresolved entry keeps its place in the banner but is retyped, which leaves its
        // picture empty and turns a tap into the tip.
        Assert.Equal("BUG", missing.mRecommendInfo!.recommendDataType);
        Assert.Null(Tools.Find<RawImage>(missing.transform, "Icon")!.texture);
        Tools.Find<Button>(missing.transform, "Icon")!.Press();
        Host.Step();
        Assert.Equal("敬请期待", UITextTips.Instance.mContent!.text);

        // Script and file addresses are refused, and the return value says so.
        Assert.False(UIRecommendItem.OpenAddress("javascript:alert(1)"));
        Assert.False(UIRecommendItem.OpenAddress("file:///etc/passwd"));
    }

    [Fact]
    public void Location_presses_within_two_seconds_start_one_locating_run()
    {
        Catalogue(1);
        var feed = OpenFeed();
        // Counts locating runs by the line each one logs. The count before the first press is
        // subtracted, since opening the feed may already have started one.
        int Runs() => Lines(LogType.Log).Count(l => l == "GPS --------- 请求定位");
        var before = Runs();

        feed.mLocationBut!.Press();
        Host.Step(45); // 1.5 s: past the tap debounce, inside the refresh interval
        // Comes 1.5 s after the first press, so what stops it is the two second interval and not
        // the debounce.
        feed.mLocationBut.Press();
        Assert.Equal(before + 1, Runs());

        // Allows up to 900 frames, or 30 s on the host's clock, for the first run to end; a run
        // still going could otherwise be the reason a press is ignored.
        Host.StepUntil(() => !Kelvane.LBSMap.LocationService.Instance.mIsLocation, 30 * 30, "the locating run");
        Host.Step(45); // clear of the debounce of the second press and of the interval of the first
        feed.mLocationBut.Press();
        // Three presses make two runs: the second was swallowed, and the third came at least 3 s
        // after the first.
        Assert.Equal(before + 2, Runs());
    }

    [Fact]
    public void On_a_huawei_device_without_permission_the_header_asks_to_set_it_and_nothing_is_requested()
    {
        SetLocationPermission(PermissionState.Ask);
        // The manufacturer is changed before the feed opens, because the choice between asking and
        // only showing the hint is made then.
        SDKManager.Instance.sdk!.mManufacturer = "HUAWEI";
        Catalogue(1);
        var feed = OpenFeed();
        Assert.Equal(UIDiscovery.SetPermissionText, UserData.Instance.mLocationInfo.address);
        Assert.Equal(UIDiscovery.SetPermissionText, feed.mLocationText!.text);
        // On this make the explanation page must not even have been created, so the header text is
        // the only prompt.
        Assert.Null(Get<UIApplyPermission>());
    }

    [Fact]
    public void Without_permission_the_feed_asks_for_it_once_and_after_the_settings_page_says_so()
    {
        SetLocationPermission(PermissionState.Ask);
        Catalogue(1);
        var feed = OpenFeed();
        Host.StepUntil(() => Get<UIApplyPermission>() is { mIsOpen: true }, 60, "the explanation page");
        // While the explanation is up the header still shows the address set in the constructor.
        Assert.Equal("上海市黄浦区", feed.mLocationText!.text);

        // Records that the user has already been sent to the settings for this permission group,
        // which makes the next opening show a text instead of asking again.
        PermissionManager.Instance.SetSettingsPermissionState(EApplyPermissionGroup.Location);
        // Both the label and the session's address are emptied, so the text found later must have
        // been written by the reopened page.
        feed.mLocationText.text = "";
        UserData.Instance.mLocationInfo.address = "";
        WM.CloseWindow(nameof(UIApplyPermission), false);
        WM.CloseWindow(nameof(UIDiscovery), true);
        Host.Step();
        var again = OpenFeedPage();
        Assert.Equal(UIDiscovery.NoPermissionText, again.mLocationText!.text);
    }

    /// <summary>
    /// Opens the feed directly, without the tab bar, for a test that has closed it and needs it to
    /// run its opening steps again.
    /// </summary>
    private UIDiscovery OpenFeedPage()
    {
        var page = WM.OpenWindow<UIDiscovery>()!;
        Host.StepUntil(() => page.mDone, 60, "the feed");
        return page;
    }
}
