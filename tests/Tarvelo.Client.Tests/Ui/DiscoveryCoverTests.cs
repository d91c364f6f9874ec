/*
 * Runs the local services in-process and checks that the feed's card, rows and banner end up with
 * the right pictures. A test fills the session with projects, either made up here or fetched from
 * the server, opens the tab bar and waits for the downloads. Since rows are recycled while
 * scrolling, the checks also tie each visible picture to the project its row currently shows. The
 * server starts in the constructor and is stopped in TearDown.
 */
using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Ui;
using Tarvelo.LocalServices;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>Feed pictures fetched from the local image host through the image cache.</summary>
public sealed class DiscoveryCoverTests : ContentTest
{
    private readonly LocalServicesHost mServer;

    public DiscoveryCoverTests(ContentPack pack) : base(pack)
    {
        // Blocks until the server is listening, because its base address goes into the cover
        // addresses of the catalogue.
        mServer = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            PackagesRoot = Path.Combine(TempRoot, "packages"),
            DataRoot = Path.Combine(TempRoot, "services"),
        }).GetAwaiter().GetResult();
        Host.StepSeconds(1.1); // clear of the shared tap debounce, which holds taps in a run's first second
        _ = SDKManager.Instance;
        // With the permission granted, the feed opens without the page that explains the location
        // request.
        PermissionService.Current.SetState("android.permission.ACCESS_FINE_LOCATION", PermissionState.Granted);
    }

    protected override void TearDown() => mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // Every third project has a cover of its own (the image host draws only the seed's pictures); the rest none.
    private void Catalogue(int count)
    {
        // Sorted by ordinal so that the picture at a given index is the same in each run.
        string[] Known(string kind) => mServer.Images.Known.Where(k => k.EndsWith("/" + kind + ".jpg", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        var (big, small) = (Known("big"), Known("small"));
        UserData.Instance.mProjectInfoList = Enumerable.Range(0, count).Select(i =>
        {
            var p = new UserData.ProjectInfo { id = 101 + i, projectName = "体验" + i, projectAddress = "北京市", distance = i };
            // Projects 1, 4 and 7 take pictures 0, 1 and 2, and so on until the small pictures run
            // out; later ones stay without a cover.
            if (i % 3 == 1 && i / 3 < small.Length)
            {
                if (i / 3 < big.Length) p.mBigCoverRes = new UserData.ProjectResource { ossAddress = mServer.BaseUrl + big[i / 3] };
                p.mSmallCoverRes = new UserData.ProjectResource { ossAddress = mServer.BaseUrl + small[i / 3] };
            }
            return p;
        }).ToList();
    }

    private UIDiscovery OpenFeed()
    {
        var tabs = WM.OpenWindow<UIMian>()!;
        // The tab bar opens the feed by itself, so both windows have to finish loading before
        // cells can be read.
        Host.StepUntil(() => tabs.mDone && WM.Find(typeof(UIDiscovery)) is { mDone: true }, 60, "the feed");
        return (UIDiscovery)WM.Find(typeof(UIDiscovery))!;
    }

    private static RawImage Icon(Component cell) => Tools.Find<RawImage>(cell.transform, "Icon")!;

    /// <summary>
    /// Also true before the first request has been made, so callers step a frame first or wait for
    /// a texture as well.
    /// </summary>
    private static bool Settled() => ImageDownloadCache.Instance.mRequest.Count == 0;

    [Fact]
    public void Card_row_and_banner_show_their_pictures_untinted()
    {
        // Two projects give four cells: card 101, banner, title, and the row of project 102, the
        // only one with a cover.
        Catalogue(2);
        UserData.Instance.mRecommendInfoList =
        [
            new UserData.RecommendInfo { recommendDataType = "AD", imageUrl = mServer.BaseUrl + "/img/ads/winter.jpg", url = "https://example.com/" },
        ];
        var feed = OpenFeed();
        var card = feed.mScroller!.GetCellViewAtDataIndex(0)!;
        var row = feed.mScroller.GetCellViewAtDataIndex(3)!; // project 102
        var banner = (UIRecommendPanel)feed.mScroller.GetCellViewAtDataIndex(1)!;
        // Waits in real time because the pictures arrive over HTTP, which does not follow the
        // host's frame clock.
        Host.StepUntilRealtime(() => Settled() && Icon(row).texture is not null, TimeSpan.FromSeconds(30), "the pictures");
        Host.Step();

        Assert.Null(Icon(card).texture); // project 101 has no cover
        Assert.Equal((240, 240), (Icon(row).texture!.width, Icon(row).texture!.height));
        Assert.Equal(Color.white, Icon(row).color);
        var page = Tools.Find<RawImage>(banner.mRecommendItems[0].transform, "Icon")!;
        Assert.NotNull(page.texture);
        Assert.Equal(Color.white, page.color);
    }

    // What a newcomer sees: the demo catalogue and banner as the local services send them, decoded by the session.
    [Fact]
    public void The_demo_catalogue_gives_the_card_every_row_and_every_banner_page_a_picture()
    {
        // The raw replies go straight into the session's own callbacks, so the decoding of both
        // lists is tested along with the pictures.
        using (var http = new HttpClient())
        {
            string Get(string path)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, mServer.BaseUrl + "/admin-api" + path);
                message.Headers.Add("tenant-id", "1");
                using var res = http.Send(message);
                return res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }
            UserData.Instance.OnFindAllProjectRequestCallBack(null, Get("/mr/project/findAll"), [], false, "");
            UserData.Instance.OnGetRecommendRequestCallBack(null, Get("/mr/recommend/getRecommend?type=RECOMMEND"), [1], false, "");
        }
        // The decoded projects are initialised here, before the feed opens and reads their covers.
        foreach (var project in UserData.Instance.mProjectInfoList!) UserData.InitProjectInfo(project, AppType.App);
        var feed = OpenFeed();
        var scroller = feed.mScroller!;
        var banner = (UIRecommendPanel)scroller.GetCellViewAtDataIndex(1)!;
        var pages = banner.mRecommendItems.Values.Select(i => Tools.Find<RawImage>(i.transform, "Icon")!).ToList();
        Host.StepUntilRealtime(() => Settled() && pages.All(p => p.texture is not null), TimeSpan.FromSeconds(30), "the banner's pictures");

        Assert.Equal(UserData.Instance.mRecommendInfoList!.Count, pages.Count);
        Assert.NotNull(Icon(scroller.GetCellViewAtDataIndex(0)!).texture);
        var rows = new HashSet<long>();
        // The step is clamped so that the very end is visited as well: a scroll size of 800 gives
        // 0, 350, 700 and 800.
        for (var pos = 0f; ; pos = MathF.Min(pos + 350f, scroller.ScrollSize))
        {
            scroller.ScrollPosition = pos;
            Host.Step();
            // Copied to a list so that the wait and the collected ids refer to the same rows.
            var inView = scroller.ActiveCellViews.OfType<UISingleProjectItem>().ToList();
            Host.StepUntilRealtime(() => Settled() && inView.All(r => Icon(r).texture is not null), TimeSpan.FromSeconds(30), "the covers in view at " + pos);
            rows.UnionWith(inView.Select(r => r.mProjectId));
            if (pos >= scroller.ScrollSize) break;
        }
        // The first project is the card, so the rows must have shown all the others; both sides
        // are sorted because only completeness counts.
        Assert.Equal(UserData.Instance.mProjectInfoList!.Skip(1).Select(p => (long)p.id).Order(), rows.Order());
        // This type marks a recommendation that could not be resolved, for example one naming a
        // project outside the catalogue.
        Assert.All(UserData.Instance.mRecommendInfoList, r => Assert.NotEqual(UIRecommendItem.BugType, r.recommendDataType));
    }

    [Fact]
    public void A_recycled_row_never_shows_another_project_s_cover()
    {
        // With 27 projects, rows with and without covers alternate, so a reused view that kept its
        // old picture would be noticed.
        Catalogue(27);
        var feed = OpenFeed();
        var scroller = feed.mScroller!;
        var cache = ImageDownloadCache.Instance;
        for (var pos = 0f; pos <= scroller.ScrollSize; pos += 350f)
        {
            scroller.ScrollPosition = pos;
            Host.Step();
            Host.StepUntilRealtime(Settled, TimeSpan.FromSeconds(30), "the covers in view");
            foreach (var row in scroller.ActiveCellViews.OfType<UISingleProjectItem>())
            {
                var project = UserData.Instance.GetProjectInfoById(row.mProjectId)!;
                // Stays null for a project without a cover, in which case the row must show no
                // texture at all. Otherwise the row must hold the very texture the cache keeps
                // under the hash of the address.
                Texture2D? expected = null;
                if (project.mSmallCoverRes is { } res)
                    Assert.True(cache.mTexCacheDict.TryGetValue(Tools.MD5Encrypt32Small(res.ossAddress), out expected),
                        $"no cover of {project.id} at {pos}: " + string.Join("\n", Host.LogTexts(LogType.Log).TakeLast(30)));
                Assert.Same(expected, Icon(row).texture);
            }
        }
    }
}
