/*
 * Runs the whole start-up load, UserData.RequestData, against the local services and checks the
 * state it leaves behind. Place builds the settings and the root component, Run starts the Watch
 * coroutine and steps the host until loading has ended, whether it succeeded or not. Success shows
 * in mIsInitEnd and a request count of zero, failure in the texts collected by Boxes. Faults must
 * be set before Run, because the requests go out as soon as the coroutine starts.
 */
using System.Collections;
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Location;

namespace Tarvelo.Client.Tests.Net;

/// <summary>Start-up loading end to end against the local services.</summary>
public sealed class RequestDataTests : ServerTest
{
    // The catalogue with the edge cases, so that start-up meets a recommendation it has to mark.
    public RequestDataTests() : base(EdgeCaseContent)
    {
    }

    /// <summary>
    /// Records the box texts in order and checks the button on the spot, so a wrong caption fails
    /// even in tests that compare only the texts.
    /// </summary>
    private sealed class Boxes : IQuitBox
    {
        public readonly List<string> shown = new();

        public void ShowQuitBox(string content, string button)
        {
            Assert.Equal("退出", button);
            shown.Add(content);
        }
    }

    private readonly Boxes mBoxes = new();
    private bool mEnded;

    private static UserData Data => UserData.Instance;

    /// <summary>
    /// Settings are applied before the root is built, and the box recorder is attached before
    /// loading starts, so no box is missed. A different server address replaces only the
    /// operator's; the map service still points at the live local one.
    /// </summary>
    private GameManager Place(bool locationGranted, string? server = null)
    {
        var settings = new ClientSettings
        {
            server = server ?? Server.BaseUrl,
            // The WGS-84 point whose BD-09 form is the app's default location, next to the gazetteer's 正义路.
            location = new LocationSettings { startDelaySeconds = 1, latitude = 39.8972348, longitude = 116.3926659 },
            mapService = new MapServiceSettings { webApiUrl = Server.BaseUrl, ak = Server.Geocoder.AccessKey, sk = Server.Geocoder.SecretKey },
        };
        // Without the grant the key is simply absent, which start-up treats as no permission.
        if (locationGranted) settings.device.permissions["ACCESS_FINE_LOCATION"] = PermissionState.Granted;
        ClientStartup.Apply(settings);
        var root = BuildRoot(settings);
        Data.quitBox = mBoxes;
        return root;
    }

    private void Run(GameManager root)
    {
        root.StartCoroutine(Watch());
        Host.StepUntilRealtime(() => mEnded, TimeSpan.FromSeconds(60), "the end of start-up loading");
    }

    /// <summary>
    /// The flag is set after the nested coroutine has finished, so Run also returns when loading
    /// gives up.
    /// </summary>
    private IEnumerator Watch()
    {
        yield return Data.RequestData();
        mEnded = true;
    }

    private int Served(string path) => Answered().Count(p => p == path);

    [Fact]
    public void Loads_everything_and_preloads_the_first_pictures()
    {
        Run(Place(locationGranted: false));
        Assert.True(Data.mIsInitEnd);
        Assert.Empty(mBoxes.shown);
        // Requests that arrived have been counted off; the failure tests below show the number
        // that did not.
        Assert.Equal(0, Data.mRequestCount);
        Assert.Equal("0.1.0", Data.mAPPInfo!.appVersion);
        Assert.Equal("MainArt", Data.mAPPInfo.mAppModelInfo!.assetName);
        var projects = Data.mProjectInfoList!;
        Assert.Equal(9, projects.Count);
        // Pairs each project with its successor, which proves ascending distance without fixing
        // the order of ids.
        Assert.True(projects.Zip(projects.Skip(1)).All(p => p.First.distance <= p.Second.distance));
        Assert.Equal("未授权", Data.mLocationInfo.address);
        Assert.Equal("Demo01", Data.GetProjectInfoById(101)!.mOSSInfo!.projectAssetName);
        // The recommendation of a project that is not in the catalogue is marked.
        Assert.Equal(["PROJECT", "AD", "PROJECT", "BUG", "ACTIVITY"], Data.mRecommendInfoList!.Select(r => r.recommendDataType));
        // The first catalogue entry's big cover, the two projects' first gallery pictures and the advert.
        foreach (var path in new[] { "/img/projects/101/big.jpg", "/img/projects/101/gallery-1.jpg", "/img/projects/102/gallery-1.jpg", "/img/ads/winter.jpg" })
            Assert.Equal(1, Served(path));
        // Exactly the four pictures listed above: nothing else was preloaded.
        Assert.Equal(4, ImageDownloadCache.Instance.mTexCacheDict.Count);
        Assert.Equal(0, Answered().Count(p => p.StartsWith("/reverse_geocoding", StringComparison.Ordinal)));
        Assert.Contains("用户数据请求完毕！:0", Lines(LogType.Log));
    }

    [Fact]
    public void With_the_location_permission_it_locates_and_sorts_from_there()
    {
        Run(Place(locationGranted: true));
        Assert.True(Data.mIsInitEnd);
        Assert.Equal("北京市东城区东华门街道正义路", Data.mLocationInfo.address);
        // The configured latitude 39.8972348 is WGS-84 and comes out as 39.904987 in BD-09, so the
        // tolerance of 0.00001 shows that the conversion took place.
        Assert.Equal(39.904987, Data.mLocationInfo.latitude, 1e-5);
        Assert.Equal(1, Answered().Count(p => p.StartsWith("/reverse_geocoding", StringComparison.Ordinal)));
        var projects = Data.mProjectInfoList!;
        Assert.True(projects.Zip(projects.Skip(1)).All(p => p.First.distance <= p.Second.distance));
    }

    // Start-up still ends when neither the address nor any picture comes.
    [Fact]
    public void Failed_preloads_and_a_failed_address_do_not_hold_start_up()
    {
        // Only pictures and the address lookup fail; the operator's own requests still answer, so
        // the load itself can succeed.
        Fault("fail?count=-1&status=503&path=/img/");
        Fault("fail?count=-1&status=503&path=reverse_geocoding");
        Run(Place(locationGranted: true));
        Assert.True(Data.mIsInitEnd);
        Assert.Equal("定位失败", Data.mLocationInfo.address);
        Assert.Empty(ImageDownloadCache.Instance.mTexCacheDict);
        Assert.Empty(mBoxes.shown);
    }

    [Fact]
    public void A_server_that_is_down_gives_the_network_boxes_then_the_time_out_box()
    {
        // Stays open until the test ends, so the address keeps refusing connections throughout the
        // load.
        using var deadServer = new RefusedPort();
        Run(Place(locationGranted: false, server: deadServer.Url));
        Assert.False(Data.mIsInitEnd);
        Assert.Equal(["链接服务器失败...请检测网络", "链接服务器失败...请检测网络", "链接服务器失败...请检测网络", "连接服务器超时，请您重新尝试。"], mBoxes.shown);
        // All three requests are still outstanding, one for each network box; the fourth box comes
        // from the time-out.
        Assert.Equal(3, Data.mRequestCount);
        Assert.Equal(20, Data.mRequestTime);
        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("请求错误：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_recommendation_ends_in_the_time_out_box_alone()
    {
        // The reply is held for 60 seconds, as long as Run is willing to wait, so the test passes
        // only if start-up gives up sooner by itself.
        Fault("delay?count=1&ms=60000&path=getRecommend");
        Run(Place(locationGranted: false));
        Assert.False(Data.mIsInitEnd);
        Assert.Equal(["连接服务器超时，请您重新尝试。"], mBoxes.shown);
        // Just the recommendation is missing; the catalogue had arrived and is kept although
        // start-up failed.
        Assert.Equal(1, Data.mRequestCount);
        Assert.NotNull(Data.mProjectInfoList);
    }
}
