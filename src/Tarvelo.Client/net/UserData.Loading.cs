/*
 * Runs start-up as a coroutine that polls shared counters and flags which the callbacks change.
 * RequestAllAllProject sets mRequestCount to 3, and a request callback lowers it only as its last
 * step on success. RequestData waits for zero, fills the projects' client fields, waits for
 * mLocationState if location access is granted, then waits for mPreloadCount. A reply that fails
 * leaves the count up, so loading ends at the time-out with mIsInitEnd still false. The order
 * matters: PreloadImage reads cover and gallery fields that InitProjectInfo sets.
 */
using System.Collections;
using Kelvane.LBSMap;
using SDK;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Routines;

namespace Tarvelo.Client.Net;

// Start-up loading: the app record, the catalogue and the recommendations, then locating, preloads and the sort.
public sealed partial class UserData
{
    /// <summary>
    /// Compared with summed frame time that starts after the requests are submitted; at 0.02 s a
    /// frame the wait ends after roughly 500 frames.
    /// </summary>
    public const float RequestTimeoutSeconds = 10f;
    public const string QuitButton = "退出";
    public const string TimeoutText = "连接服务器超时，请您重新尝试。";
    public const string NetworkFailedText = "链接服务器失败...请检测网络";
    public const string RefusedText = "链接服务器失败：";

    public readonly WaitForSeconds mWaitForSeconds = new(0.1f);

    /// <summary>Shows the quit boxes of start-up; installed by the page layer. Without one the box is only logged.</summary>
    public IQuitBox? quitBox;

    /// <summary>
    /// Builds a new dictionary on each read, so a change to one request's headers cannot reach
    /// another's.
    /// </summary>
    private static Dictionary<string, string> TenantHeader => new() { ["tenant-id"] = "1" };

    /// <summary>Loads the session data; done when <see cref="mIsInitEnd"/> is true as it ends.</summary>
    public IEnumerator RequestData()
    {
        mIsInitEnd = false;
        yield return null;
        yield return RequestAllAllProject();
        mRequestTime = 0;
        while (mRequestCount > 0)
        {
            if (mRequestTime > RequestTimeoutSeconds)
            {
                mRequestTime = 20;
                ShowQuitBox(TimeoutText);
                yield break;
            }
            mRequestTime += Time.deltaTime;
            yield return null;
        }
        Logger.Log("用户数据请求完毕！:" + mRequestCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var appType = GameManager.Instance.mAppType;
        if (mProjectInfoList is not null)
            foreach (var project in mProjectInfoList) InitProjectInfo(project, appType);
        // Without permission nothing is awaited, and distances are measured from whatever
        // mLocationInfo holds, at first its default coordinates.
        if (SDKManager.Instance.CheckPermission(EPermissionType.Location))
        {
            // Cleared before the call because RefreshLocationInfo may set it while GetLocation
            // runs; clearing it afterwards could lose that report and leave the loop waiting.
            mLocationState = false;
            yield return LocationService.Instance.GetLocation();
            while (!mLocationState) yield return null;
        }
        PreloadImage();
        while (mPreloadCount > 0) yield return null;
        // Needed where location access is not granted, since RefreshLocationInfo, which also
        // sorts, may not have run.
        ProjectListSortByDistance();
        mIsInitEnd = true;
    }

    /// <summary>Submits the three catalogue requests; their replies arrive in any order.</summary>
    public IEnumerator RequestAllAllProject()
    {
        // Set before the first submit, so that even an immediate reply counts down from 3.
        mRequestCount = 3;
        Httper.Instance.ApplyGet(UrlAPPLast, TenantHeader, OnAppLastRequestCallBack, null);
        yield return mWaitForSeconds;
        Httper.Instance.ApplyGet(UrlFindAllProject, TenantHeader, OnFindAllProjectRequestCallBack, null);
        yield return mWaitForSeconds;
        Httper.Instance.ApplyGet(UrlGetRecommend + "?type=RECOMMEND", null, OnGetRecommendRequestCallBack, [1]);
    }

    public void OnAppLastRequestCallBack(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        if (error)
        {
            TransportFailed(errorMsg);
            return;
        }
        try
        {
            Logger.Log(text);
            var reply = Parse<AppLastInfoReceive>(text);
            if (reply.code != 0)
            {
                ShowQuitBox(RefusedText + reply.msg);
                Logger.LogError("请求 app 资源失败:" + reply.msg);
                return;
            }
            // A success code without data is thrown into the catch below, so it ends like an
            // unreadable reply: logged, with the request still counted as open.
            mAPPInfo = reply.data ?? throw new InvalidDataException("app record missing");
            InitAppInfo(mAPPInfo, GameManager.Instance.mAppType);
            Logger.Log("请求 app 资源 成功！");
            // Comes after InitAppInfo, so a throw there also keeps RequestData from going on.
            mRequestCount--;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    public void OnFindAllProjectRequestCallBack(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        if (error)
        {
            TransportFailed(errorMsg);
            return;
        }
        try
        {
            // The catalogue carries positioning credentials: its text is never logged.
            var reply = Parse<ProjectInfoReceive>(text);
            if (reply.code != 0)
            {
                ShowQuitBox(RefusedText + reply.msg);
                Logger.LogError("请求所有项目列表失败:" + reply.msg);
                return;
            }
            // Kept in server order and without client fields until RequestData runs
            // InitProjectInfo over it.
            mProjectInfoList = reply.data ?? throw new InvalidDataException("catalogue missing");
            Logger.Log("请求所有项目列表成功！");
            mRequestCount--;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    /// <summary>
    /// A refusal is only logged here, with no box of its own; the user sees the one RequestData
    /// shows at its time-out.
    /// </summary>
    public void OnGetRecommendRequestCallBack(byte[]? data, string text, object[] param, bool error, string errorMsg)
    {
        if (error)
        {
            TransportFailed(errorMsg);
            return;
        }
        try
        {
            var reply = Parse<GetRecommendReceive>(text);
            if (reply.code != 0)
            {
                Logger.LogError("请求热门项目失败:" + reply.msg);
                return;
            }
            mRecommendInfoList = reply.data ?? throw new InvalidDataException("recommendations missing");
            Logger.Log("请求推荐项目列表成功！");
            mRequestCount--;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
        }
    }

    /// <summary>Warms the image cache with the pictures the first pages show; only what exists is asked for.</summary>
    public void PreloadImage()
    {
        mPreloadCount = 0;
        var cache = ImageDownloadCache.Instance;
        if (mProjectInfoList is { Count: > 0 } list && list[0].mBigCoverRes is { } cover)
        {
            // Counted before Apply, so a callback that runs inside the call still brings the count
            // back to zero.
            mPreloadCount++;
            cache.Apply(cover.ossAddress, OnLoadImageCallBack, null);
        }
        if (mRecommendInfoList is null) return;
        foreach (var info in mRecommendInfoList)
        {
            switch (info.recommendDataType)
            {
                case "PROJECT":
                    // Looks in mProjectInfoList, so the catalogue must have arrived first.
                    var project = GetProjectInfoById(info.projectId);
                    if (project is null)
                    {
                        // The changed kind matches no case, so a later pass over this entry skips
                        // it.
                        info.recommendDataType = "BUG";
                    }
                    else if (project.mGalleryResList.Count > 0)
                    {
                        // A project without gallery images is not counted, as no callback would
                        // lower the count for it.
                        mPreloadCount++;
                        cache.Apply(project.mGalleryResList[0].ossAddress, OnLoadImageCallBack, null);
                    }
                    break;
                case "AD":
                    mPreloadCount++;
                    cache.Apply(info.imageUrl, OnLoadImageCallBack, null);
                    break;
            }
        }
    }

    /// <summary>A failed preload counts as finished too: start-up must not wait for a picture.</summary>
    public void OnLoadImageCallBack(Texture2D? texture, bool error, string errorMsg, object[] param) => mPreloadCount--;

    private void TransportFailed(string errorMsg)
    {
        ShowQuitBox(NetworkFailedText);
        Logger.LogError("请求错误：" + errorMsg);
    }

    private void ShowQuitBox(string content)
    {
        if (quitBox is null)
        {
            Logger.LogWarning("No confirmation box to show: " + content);
            return;
        }
        quitBox.ShowQuitBox(content, QuitButton);
    }

    /// <summary>
    /// Turns a failed parse into an exception, so one catch in each callback covers unreadable text
    /// and missing data. The message names only the type, because the text may hold credentials.
    /// </summary>
    private static T Parse<T>(string text) where T : class =>
        ServerJson.TryParse<T>(text, out var reply) ? reply : throw new InvalidDataException("reply could not be read: " + typeof(T).Name);
}
