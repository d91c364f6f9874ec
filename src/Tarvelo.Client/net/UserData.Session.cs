/*
 * Keeps the session state the rest of the client reads. The constructor loads the user and consent
 * values from PlayerPrefs, and their setters write each change back at once, so field and stored
 * value stay in step. The catalogue, recommendations and location live only in memory: the request
 * callbacks fill the lists, InitProjectInfo derives the client fields, and RefreshLocationInfo
 * replaces the location, re-sorts the catalogue and announces it. Sorting reorders
 * mProjectInfoList in place, so an index into it does not identify a project; use
 * GetProjectInfoById.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Net;

// The signed-in user and consent flags (persisted), the catalogue with its client fields, the user's location.
public sealed partial class UserData
{
    private const string MainArtProject = "MainArt";

    /// <summary>
    /// Flags are held as 0 or 1, the form in which they are stored through PlayerPrefs.SetInt.
    /// </summary>
    private int mIsConsentClause;
    private int mIsWarmPrompt;
    private int mUserId;
    private string mUserName;
    private string mToken;

    public APPInfo? mAPPInfo;
    public List<ProjectInfo>? mProjectInfoList;
    public ProjectInfo? mCurProjectInfo;
    public List<RecommendInfo>? mRecommendInfoList;
    public LocationInfo mLocationInfo = new();

    // Start-up loading (RequestData).
    public bool mIsInitEnd;
    /// <summary>
    /// Requests not yet answered successfully; RequestData goes on only at zero.
    /// </summary>
    public int mRequestCount;
    /// <summary>
    /// True once the location service has reported, whether or not it found a location.
    /// </summary>
    public bool mLocationState;
    public float mRequestTime;
    public int mPreloadCount;

    public UserData()
    {
        mIsConsentClause = PlayerPrefs.GetInt("IsConsentClause", 0);
        mIsWarmPrompt = PlayerPrefs.GetInt("IsWarmPrompt", 0);
        mUserId = PlayerPrefs.GetInt("UserId", 0);
        mUserName = PlayerPrefs.GetString("UserName", "");
        mToken = PlayerPrefs.GetString("Token", "");
    }

    /// <summary>Agreed to the user agreement and privacy policy on the login page.</summary>
    public bool isConsentClause
    {
        get => mIsConsentClause != 0;
        set
        {
            mIsConsentClause = value ? 1 : 0;
            PlayerPrefs.SetInt("IsConsentClause", mIsConsentClause);
        }
    }

    /// <summary>Accepted the first-run consent page.</summary>
    public bool isWarmPrompt
    {
        get => mIsWarmPrompt != 0;
        set
        {
            mIsWarmPrompt = value ? 1 : 0;
            PlayerPrefs.SetInt("IsWarmPrompt", mIsWarmPrompt);
        }
    }

    /// <summary>0 while nobody is signed in.</summary>
    public int userId
    {
        get => mUserId;
        set
        {
            mUserId = value;
            PlayerPrefs.SetInt("UserId", value);
        }
    }

    public string userName
    {
        get => mUserName;
        set
        {
            // Null becomes an empty string, so the getter never returns null.
            mUserName = value ?? "";
            PlayerPrefs.SetString("UserName", mUserName);
        }
    }

    /// <summary>Bearer token of the last login. A secret: never logged.</summary>
    public string token
    {
        get => mToken;
        set
        {
            mToken = value ?? "";
            PlayerPrefs.SetString("Token", mToken);
        }
    }

    public APPInfo? appInfo => mAPPInfo;
    public List<ProjectInfo>? projectInfoList => mProjectInfoList;
    public List<RecommendInfo>? recommendInfoList => mRecommendInfoList;
    public LocationInfo locationInfo => mLocationInfo;

    public ProjectInfo? curProjectInfo
    {
        get => mCurProjectInfo;
        set => mCurProjectInfo = value;
    }

    /// <summary>The location service's report: the new location, or none when locating failed.</summary>
    public void RefreshLocationInfo(LocationInfo? locationInfo)
    {
        // Set on failure too, otherwise RequestData would wait for a location that never comes.
        mLocationState = true;
        // After a failed fix the previous location stays, which is the LocationInfo default if
        // none ever arrived.
        if (locationInfo is not null) mLocationInfo = locationInfo;
        ProjectListSortByDistance();
        // Sent after the sort, so listeners already see the new distances and order.
        EventManager.Instance.SendListening(EventEnum.LocationInfoRefreshEvent);
    }

    /// <summary>Distances from the user's location (both in BD-09), nearest first.</summary>
    public void ProjectListSortByDistance()
    {
        if (mProjectInfoList is null) return;
        foreach (var p in mProjectInfoList)
            p.distance = Tools.GetDistance(mLocationInfo.latitude, mLocationInfo.longitude, p.latitude, p.longitude);
        // List.Sort is not stable: projects at equal distance may change places between calls.
        mProjectInfoList.Sort(OnProjectInfoListSort);
    }

    public static int OnProjectInfoListSort(ProjectInfo a, ProjectInfo b) =>
        a.distance > b.distance ? 1 : a.distance < b.distance ? -1 : 0;

    /// <summary>
    /// Scans the list and returns null both for an unknown id and before the catalogue has arrived.
    /// </summary>
    public ProjectInfo? GetProjectInfoById(long id)
    {
        if (mProjectInfoList is null) return null;
        foreach (var p in mProjectInfoList)
            if (p.id == id) return p;
        return null;
    }

    /// <summary>The version of a content project as the server offers it; none before the catalogue arrived.</summary>
    public string? GetProjectVersionByArtName(string projectName)
    {
        // The app's own content follows the application's version and needs no catalogue.
        if (projectName == MainArtProject)
        {
            Logger.Log(" ========= Application.version:" + Application.version);
            return Application.version;
        }
        if (mProjectInfoList is null) return null;
        foreach (var p in mProjectInfoList)
            if (p.mOSSInfo is not null && p.mOSSInfo.projectAssetName == projectName) return p.mOSSInfo.projectAssetVersion;
        // Reached when no project's chosen package has this name, which includes the time before
        // InitProjectInfo has set mOSSInfo. With several matches the loop returns the first in the
        // current sort order.
        return "1.0.0";
    }

    /// <summary>Fills a freshly received project's client fields.</summary>
    public static void InitProjectInfo(ProjectInfo project, AppType appType)
    {
        // Run this once per project: gallery images are appended, so a second run would list them
        // twice. If two images share a cover type, the later one wins.
        foreach (var res in project.resourceList)
        {
            switch (res.type)
            {
                case 3: project.mDetailCoverRes = res; break;
                case 2: project.mSmallCoverRes = res; break;
                case 1: project.mBigCoverRes = res; break;
                default: project.mGalleryResList.Add(res); break;
            }
        }
        // Takes the first package whose modelType equals the build's app type, or null if there is
        // none, so readers must check mOSSInfo.
        project.mOSSInfo = project.ossList.FirstOrDefault(o => o.modelType == (int)appType);
        // Selectors 0 and 1 give portrait (1), 2 gives landscape-left (3) and 3 gives upside-down
        // portrait (2); a higher value keeps the current setting.
        project.screenOrientation = project.needLogin switch
        {
            < 2 => 1,
            2 => 3,
            3 => 2,
            _ => project.screenOrientation,
        };
        // Selectors 2 to 4 map to the enum value one lower, so 3 gives 2,
        // SpatialMap_ImageRecongnizer. Above 4 the field keeps its value, SpatialMap on a new
        // project.
        if (project.showAssetType < 2) project.projectType = EProjectType.SpatialMap;
        else if (project.showAssetType <= 4) project.projectType = (EProjectType)(project.showAssetType - 1);
    }

    /// <summary>Picks the app's own content project for this build's device family.</summary>
    public static void InitAppInfo(APPInfo app, AppType appType)
    {
        // Only an absent list falls back to MainArt 1.0.0; a list without an entry for this device
        // family leaves mAppModelInfo null.
        app.mAppModelInfo = app.appModelDOList is null
            ? new AppModelInfo { assetName = MainArtProject, assetVersion = "1.0.0" }
            : app.appModelDOList.FirstOrDefault(m => m.modelType == (int)appType);
    }
}
