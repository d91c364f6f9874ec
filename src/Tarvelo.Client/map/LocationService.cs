using System.Collections;
using System.Globalization;
using SDK;
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Client.Map;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Routines;
using Tarvelo.Platform.Location;

namespace Kelvane.LBSMap;

/// <summary>
/// Takes one fix from the device's location service, converts it to BD-09 for the session data and asks the
/// map provider's reverse-geocoding service (signed with its SN scheme) for a readable address.
/// </summary>
public sealed class LocationService : Singleton<LocationService>
{
    public const string FailedAddress = "定位失败";

    /// <summary>Seconds to wait for the reverse-geocoding reply before giving up on it.</summary>
    public const float ReplyTimeoutSeconds = 10f;

    private const int MaxWaitSeconds = 20;

    public UserData.LocationInfo mLocationInfo = new();

    /// <summary>Failure report: called with none when no fix could be taken.</summary>
    public Action<UserData.LocationInfo?>? OnCallBack;

    public bool mIsLocation;
    public string ak = "";

    // Only for signing: never sent, logged or shown.
    public string sk = "";

    public string uri = "/reverse_geocoding/v3/";
    public readonly OrderedDictionary<string, string> dictionary = new();
    public BDRoot? mBDRoot;

    private string mWebApiUrl = "";
    private readonly WaitForSeconds mOneSecond = new(1f);
    private int mRequestSerial;
    private bool mAwaitingReply;

    public LocationService()
    {
        var session = UserData.Instance;
        OnCallBack = session.RefreshLocationInfo;
    }

    /// <summary>The provider's address and keys, from the client's settings.</summary>
    public void Configure(MapServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        mWebApiUrl = (settings.webApiUrl ?? "").TrimEnd('/');
        ak = settings.ak ?? "";
        sk = settings.sk ?? "";
    }

    /// <summary>One locating run; ends once the fix is taken or has failed (the address comes later).</summary>
    public IEnumerator GetLocation()
    {
        if (mIsLocation) yield break;
        mIsLocation = true;
        Logger.Log("GPS --------- 请求定位");
        if (!SDKManager.Instance.CheckPermission(EPermissionType.Location))
        {
            mIsLocation = false;
            OnCallBack?.Invoke(null);
            yield break;
        }
        var device = DeviceLocation.Current;
        if (!device.isEnabledByUser)
        {
            OnCallBack?.Invoke(null);
            mIsLocation = false;
            Logger.Log("未获取GPS定位权限，定位失败");
            yield break;
        }
        device.Start();
        var maxWait = MaxWaitSeconds;
        while (device.status == LocationStatus.Initializing && maxWait > 0)
        {
            yield return mOneSecond;
            maxWait--;
        }
        if (maxWait <= 0)
        {
            // A service still without a fix is switched off again rather than left running.
            device.Stop();
            mIsLocation = false;
            OnCallBack?.Invoke(null);
            Logger.Log("GPS --------- 请求超时");
            yield break;
        }
        if (device.status == LocationStatus.Failed)
        {
            device.Stop();
            mIsLocation = false;
            OnCallBack?.Invoke(null);
            Logger.Log("GPS --------- 请求失败");
            yield break;
        }
        Logger.Log("GPS --------- 请求成功：" + maxWait.ToString(CultureInfo.InvariantCulture));
        var fix = device.lastData;
        var lat = Coordinate(fix.latitude);
        var lng = Coordinate(fix.longitude);
        RequestLocationInfo(lat + "," + lng);
        Logger.LogFormat("经度：{0}-纬度：{1}-{2}", lng, lat, fix.horizontalAccuracy.ToString(CultureInfo.InvariantCulture));
        var bd = ConvertGPS.Gps84_To_bd09(new PointLatLng(fix.latitude, fix.longitude));
        // A new record each run: the one the session holds from an earlier run is not changed under it.
        mLocationInfo = new UserData.LocationInfo { longitude = bd.Lng, latitude = bd.Lat };
        Logger.LogFormat("BD - 经度：{0}-纬度：{1}", Coordinate(bd.Lng), Coordinate(bd.Lat));
        device.Stop();
    }

    /// <summary>Submits the signed reverse-geocoding request for "latitude,longitude" in WGS-84 degrees.</summary>
    public void RequestLocationInfo(string pos)
    {
        dictionary.Clear();
        dictionary.Add("ak", ak);
        dictionary.Add("output", "json");
        dictionary.Add("coordtype", "wgs84ll");
        dictionary.Add("extensions_town", "true");
        dictionary.Add("location", pos ?? "");
        var queryString = Tools.HttpBuildQuery(dictionary);
        var sn = Tools.CaculateAKSN(ak, sk, uri, queryString);
        var url = mWebApiUrl + uri + "?" + queryString + "&sn=" + sn;

        var serial = ++mRequestSerial;
        mAwaitingReply = true;
        Httper.Instance.ApplyGet(url, (data, text, param, error, errorMsg) =>
        {
            // A reply after the time-out (or after a newer request) has nothing left to settle.
            if (serial != mRequestSerial || !mAwaitingReply) return;
            OnRequestLocationCallBack(data, text, param, error, errorMsg);
        }, []);
        GameManager.Instance.StartCoroutine(ReplyTimeout(serial));
    }

    /// <summary>
    /// Settles every outcome the same way: the fix is kept, the address is the reply's or "定位失败", and the
    /// session data hears about it exactly once.
    /// </summary>
    public void OnRequestLocationCallBack(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        mAwaitingReply = false;
        mIsLocation = false;
        var address = FailedAddress;
        try
        {
            if (error)
            {
                Logger.LogError("OnRequestLocationCallBack:" + errorMsg);
            }
            else if (!ServerJson.TryParse<BDRoot>(text, out var root))
            {
                Logger.LogError("OnRequestLocationCallBack:" + "unreadable reply");
            }
            else
            {
                mBDRoot = root;
                if (root.status == 0 && root.result?.addressComponent is { } c)
                {
                    address = c.city + c.district + c.town + c.street;
                    Logger.LogFormat("逆地理编码 ====== 经度：{0}-纬度：{1} ======地理位置：{2}",
                        Coordinate(root.result.location?.lng ?? 0), Coordinate(root.result.location?.lat ?? 0), address);
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogError("OnRequestLocationCallBack:" + e.Message);
        }
        mLocationInfo.address = address;
        UserData.Instance.RefreshLocationInfo(mLocationInfo);
    }

    private IEnumerator ReplyTimeout(int serial)
    {
        yield return new WaitForSecondsRealtime(ReplyTimeoutSeconds);
        if (serial == mRequestSerial && mAwaitingReply) OnRequestLocationCallBack(null, "", [], true, "Request timeout");
    }

    /// <summary>At most 7 significant digits, invariant: the form a phone's single-precision fix prints in.</summary>
    public static string Coordinate(double value) => ((float)value).ToString("G7", CultureInfo.InvariantCulture);
}
