/*
 * Runs LocationService.GetLocation as a coroutine on the test host and checks what it leaves in
 * UserData, in the log and in the server's list of answered requests. Place builds the settings
 * and the root and counts refresh events in mRefreshes; Locate then starts a run and steps the
 * host until that count leaves zero. Place must therefore come first, and server faults are set
 * between the two. A change to the settings goes through Place's callback.
 */
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Tests.Net;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;
using Tarvelo.Platform.Location;

namespace Tarvelo.Client.Tests.Map;

/// <summary>Locating runs against the stand-in device and the real local reverse geocoder.</summary>
public sealed class LocationServiceTests : ServerTest
{
    private const string GeocodingPath = "/reverse_geocoding/v3/";
    private const string DefaultAddress = "北京市东城区东华门街道正义路";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the count starts at zero every time.
    /// </summary>
    private int mRefreshes;

    private GameManager Place(Action<ClientSettings>? change = null)
    {
        var settings = new ClientSettings
        {
            server = Server.BaseUrl,
            device = new DeviceSettings { permissions = { ["ACCESS_FINE_LOCATION"] = PermissionState.Granted } },
            // The WGS-84 point whose BD-09 form is the app's default location, next to the gazetteer's 正义路.
            location = new LocationSettings { startDelaySeconds = 2, latitude = 39.8972348, longitude = 116.3926659 },
            mapService = new MapServiceSettings { webApiUrl = Server.BaseUrl, ak = Server.Geocoder.AccessKey, sk = Server.Geocoder.SecretKey },
        };
        // Runs before Apply and BuildRoot, so both work with the changed value.
        change?.Invoke(settings);
        ClientStartup.Apply(settings);
        var root = BuildRoot(settings);
        EventManager.Instance.AddListening(EventEnum.LocationInfoRefreshEvent, _ => mRefreshes++);
        return root;
    }

    private int GeocodingRequests() => Answered().Count(p => p.StartsWith(GeocodingPath, StringComparison.Ordinal));

    /// <summary>
    /// The wait ends at the first refresh, and the 30 further steps give a duplicate event time to
    /// show up in mRefreshes. It suits only the first run of a test: later the count is already
    /// above zero and the wait would end at once.
    /// </summary>
    private void Locate(GameManager root)
    {
        root.StartCoroutine(LocationService.Instance.GetLocation());
        Host.StepUntilRealtime(() => mRefreshes > 0, TimeSpan.FromSeconds(30), "the location refresh");
        // Nothing else arrives later.
        Host.Step(30);
    }

    private void AssertNoSecretLogged()
    {
        // Takes the key the service holds, not the server's, so the case with a changed key
        // searches the log for the key in use.
        var sk = LocationService.Instance.sk;
        Assert.All(Host.Logs, l => Assert.DoesNotContain(sk, l.text, StringComparison.Ordinal));
        Assert.All(Host.Logs, l => Assert.DoesNotContain("sn=", l.text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_signed_request_gives_the_address_and_the_bd09_fix()
    {
        Locate(Place());
        var location = UserData.Instance.mLocationInfo;
        Assert.Equal(DefaultAddress, location.address);
        Assert.Equal(39.904987, location.latitude, 1e-5);
        Assert.Equal(116.40529, location.longitude, 1e-5);
        Assert.Equal(1, mRefreshes);
        Assert.True(UserData.Instance.mLocationState);
        Assert.False(LocationService.Instance.mIsLocation);
        Assert.Equal(0, LocationService.Instance.mBDRoot!.status);
        Assert.Contains("GPS --------- 请求成功：18", Lines(LogType.Log));
        // Coordinates print with at most 7 significant digits, the form of a single-precision fix.
        Assert.Contains("经度：116.3927-纬度：39.89724-10", Lines(LogType.Log));
        // The log carries the fix as the device gave it, 116.3926659 cut to 116.3927, while the
        // stored record holds the BD-09 longitude 116.40529.
        Assert.Contains("逆地理编码 ====== 经度：116.3927-纬度：39.89724 ======地理位置：" + DefaultAddress, Lines(LogType.Log));
        AssertNoSecretLogged();
    }

    // Every way the address can fail keeps the fix, says "定位失败" and settles the location once.
    // A generated key may already start with any character: change the first one to something it is not.
    private static string Changed(string key) => (key[0] == 'X' ? "Y" : "X") + key[1..];

    [Theory]
    [InlineData("wrong secret key")]
    [InlineData("unknown access key")]
    [InlineData("server failing")]
    [InlineData("no reply within 10 s")]
    [InlineData("no service address")]
    public void A_failed_address_keeps_the_fix(string failure)
    {
        var root = Place(s =>
        {
            if (failure == "wrong secret key") s.mapService.sk = Changed(s.mapService.sk);
            if (failure == "unknown access key") s.mapService.ak = Changed(s.mapService.ak);
            if (failure == "no service address") s.mapService.webApiUrl = "";
        });
        if (failure == "server failing") Fault("fail?count=3&status=503&path=reverse_geocoding");
        // The 60 s delay outlasts Locate's 30 s wait, so the refresh has to come from the
        // request's time limit and not from the late reply.
        if (failure == "no reply within 10 s") Fault("delay?count=1&ms=60000&path=reverse_geocoding");
        var previous = UserData.Instance.mLocationInfo;
        Locate(root);
        var location = UserData.Instance.mLocationInfo;
        Assert.Equal(LocationService.FailedAddress, location.address);
        Assert.Equal(39.904987, location.latitude, 1e-5);
        // The default record already has latitude 39.904987, so the check on the value alone would
        // pass without a fix. Only a different record object shows that this run stored its own.
        Assert.NotSame(previous, location);
        Assert.Equal(1, mRefreshes);
        Assert.False(LocationService.Instance.mIsLocation);
        AssertNoSecretLogged();
    }

    /// <summary>
    /// A null line means that the case has no log text to check.
    /// </summary>
    [Theory]
    [InlineData("no permission", null)]
    [InlineData("switched off", "未获取GPS定位权限，定位失败")]
    [InlineData("device fails", "GPS --------- 请求失败")]
    [InlineData("no fix in 20 s", "GPS --------- 请求超时")]
    public void Without_a_fix_the_previous_location_stays(string failure, string? line)
    {
        var root = Place(s =>
        {
            if (failure == "no permission") s.device.permissions.Clear();
            if (failure == "switched off") s.location.enabled = false;
            if (failure == "device fails") s.location.fail = true;
            // A start delay of 25 s outlasts the 20 s the case is named after.
            if (failure == "no fix in 20 s") s.location.startDelaySeconds = 25;
        });
        Locate(root);
        var location = UserData.Instance.mLocationInfo;
        Assert.Equal("未授权", location.address);
        Assert.Equal(39.904987, location.latitude);
        // The refresh is sent even when there is no fix; without it Locate would run into its time
        // limit.
        Assert.Equal(1, mRefreshes);
        Assert.True(UserData.Instance.mLocationState);
        Assert.False(LocationService.Instance.mIsLocation);
        Assert.Equal(0, GeocodingRequests());
        if (line is not null) Assert.Contains(line, Lines(LogType.Log));
    }

    [Fact]
    public void A_second_run_while_one_is_on_does_nothing()
    {
        var root = Place();
        // Both runs start before the host is stepped, so the second meets one in progress. The
        // counts of one start, one request and one refresh show that it gave up.
        root.StartCoroutine(LocationService.Instance.GetLocation());
        root.StartCoroutine(LocationService.Instance.GetLocation());
        Host.StepUntilRealtime(() => mRefreshes > 0, TimeSpan.FromSeconds(30), "the location refresh");
        Host.Step(30);
        Assert.Equal(1, DeviceLocation.Current.startCount);
        Assert.Equal(1, GeocodingRequests());
        Assert.Equal(1, mRefreshes);

        // A later run fills a new record and asks again.
        var first = UserData.Instance.mLocationInfo;
        root.StartCoroutine(LocationService.Instance.GetLocation());
        Host.StepUntilRealtime(() => mRefreshes > 1, TimeSpan.FromSeconds(30), "the second refresh");
        Assert.NotSame(first, UserData.Instance.mLocationInfo);
        // The first record still has its address, so the second run did not write into it.
        Assert.Equal(DefaultAddress, first.address);
        Assert.Equal(2, GeocodingRequests());
    }
}
