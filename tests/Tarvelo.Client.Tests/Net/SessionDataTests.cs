/*
 * Checks what UserData computes by itself, with no server: deriving client fields from server
 * fields, looking up versions and projects, sorting by distance, persisting the session and
 * handling refused replies. The static InitProjectInfo and InitAppInfo fill a record in place, and
 * the lookups then read what they stored, so a project has to be initialised before its version
 * can be found. Tests use the shared UserData.Instance, and the persistence test creates a second
 * object to stand for the next run.
 */
using OrvexManager;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;
using static Tarvelo.Client.Net.UserData;

namespace Tarvelo.Client.Tests.Net;

/// <summary>The session data's own logic: client fields, lookups, the distance sort, persisted fields, replies.</summary>
public sealed class SessionDataTests : ClientTest
{
    /// <summary>
    /// Keeps the button text with the content, so a test can compare both at once.
    /// </summary>
    private sealed class Boxes : IQuitBox
    {
        public readonly List<(string content, string button)> shown = new();

        public void ShowQuitBox(string content, string button) => shown.Add((content, button));
    }

    /// <summary>
    /// The default coordinates equal the app's default location, so a project made without them
    /// lies at distance zero.
    /// </summary>
    private static ProjectInfo Project(int id, double lat = 39.904987, double lng = 116.40529) =>
        new() { id = id, latitude = lat, longitude = lng };

    /// <summary>
    /// The values 2 and 3 swap into orientations 3 and 2; anything else tried, the unknown 5
    /// included, falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(5, 1)]
    public void Orientation_comes_from_needLogin(int needLogin, int orientation)
    {
        var p = new ProjectInfo { needLogin = needLogin };
        InitProjectInfo(p, AppType.App);
        Assert.Equal(orientation, p.screenOrientation);
    }

    /// <summary>
    /// Unknown values such as 7 fall back to SpatialMap rather than failing.
    /// </summary>
    [Theory]
    [InlineData(0, EProjectType.SpatialMap)]
    [InlineData(1, EProjectType.SpatialMap)]
    [InlineData(2, EProjectType.ImageRecongnizer)]
    [InlineData(3, EProjectType.SpatialMap_ImageRecongnizer)]
    [InlineData(4, EProjectType.OfflineChargingSpatialMap)]
    [InlineData(7, EProjectType.SpatialMap)]
    public void Kind_comes_from_showAssetType(int showAssetType, EProjectType kind)
    {
        var p = new ProjectInfo { showAssetType = showAssetType };
        InitProjectInfo(p, AppType.App);
        Assert.Equal(kind, p.projectType);
    }

    [Fact]
    public void Resources_are_sorted_into_covers_and_gallery_and_the_package_matches_the_device_family()
    {
        var p = new ProjectInfo
        {
            resourceList =
            [
                new() { id = 1, type = 3 }, new() { id = 2, type = 1 }, new() { id = 3, type = 4 },
                new() { id = 4, type = 1 }, new() { id = 5, type = 0 }, new() { id = 6, type = 2 },
            ],
            ossList = [new() { id = 10, modelType = 2 }, new() { id = 11, modelType = 1 }, new() { id = 12, modelType = 1 }],
        };
        InitProjectInfo(p, AppType.App);
        // Two resources have type 1, ids 2 and 4, and the later one wins.
        Assert.Equal(4, p.mBigCoverRes!.id);
        Assert.Equal(6, p.mSmallCoverRes!.id);
        Assert.Equal(1, p.mDetailCoverRes!.id);
        // Type 4 and type 0 both land in the gallery, in list order: whatever is not one of the
        // three cover types goes there.
        Assert.Equal([3, 5], p.mGalleryResList.Select(r => r.id));
        // AppType.App takes the packages with modelType 1, and the first of the two, 11 before 12.
        // For covers it is the last match that counts.
        Assert.Equal(11, p.mOSSInfo!.id);

        var bare = new ProjectInfo { ossList = [new() { modelType = 2 }] };
        InitProjectInfo(bare, AppType.App);
        Assert.Null(bare.mBigCoverRes);
        // With only a modelType 2 package there is no fallback to another device family; the field
        // stays null.
        Assert.Null(bare.mOSSInfo);
    }

    [Fact]
    public void The_app_record_picks_its_content_project()
    {
        var none = new APPInfo();
        InitAppInfo(none, AppType.App);
        // With no model list at all a built-in entry is supplied, so the app still has a content
        // project to load.
        Assert.Equal(("MainArt", "1.0.0"), (none.mAppModelInfo!.assetName, none.mAppModelInfo.assetVersion));
        var listed = new APPInfo { appModelDOList = [new() { id = 1, modelType = 1 }, new() { id = 2, modelType = 2 }] };
        InitAppInfo(listed, AppType.MR);
        Assert.Equal(2, listed.mAppModelInfo!.id);
        var other = new APPInfo { appModelDOList = [new() { id = 1, modelType = 1 }] };
        InitAppInfo(other, AppType.MR);
        // A list that exists but has no entry for this app type gives null, not the built-in entry
        // used for a missing list.
        Assert.Null(other.mAppModelInfo);
    }

    [Fact]
    public void Versions_come_from_the_catalogue_and_the_app_from_its_build()
    {
        var data = UserData.Instance;
        // Before a catalogue is loaded the version is null; once one is loaded, an unknown name
        // gives "1.0.0" instead, as the last assert shows.
        Assert.Null(data.GetProjectVersionByArtName("Demo01"));
        // MainArt takes the application's own version and needs no catalogue.
        Assert.Equal(Application.version, data.GetProjectVersionByArtName("MainArt"));
        var p = new ProjectInfo { ossList = [new() { projectAssetName = "Demo01", projectAssetVersion = "2.3.4", modelType = 1 }] };
        InitProjectInfo(p, AppType.App);
        // The first project carries the same asset name but was not initialised and has no chosen
        // package, so the lookup must pass over it and reach the second.
        data.mProjectInfoList = [new ProjectInfo { ossList = [new() { projectAssetName = "Demo01", modelType = 2 }] }, p];
        Assert.Equal("2.3.4", data.GetProjectVersionByArtName("Demo01"));
        Assert.Equal("1.0.0", data.GetProjectVersionByArtName("Nobody"));
    }

    [Fact]
    public void The_version_source_answers_a_frame_later_without_errors()
    {
        var source = new GameObject("versions").AddComponent<CustomGetProjectVersion>();
        // Called through the interface, the way a consumer polls it: ask, wait for isDone, then
        // read Result and Error.
        IGetProjectVersion asked = source;
        asked.GetProjectVersion("MainArt");
        Assert.False(asked.isDone());
        Host.Step(2);
        Assert.True(asked.isDone());
        Assert.Equal(Application.version, asked.Result());
        Assert.Equal("", asked.Error());
    }

    [Fact]
    public void Projects_sort_by_distance_from_the_location_and_are_found_by_id()
    {
        var data = UserData.Instance;
        // 0.027° of latitude is about 3 km, 0.009° about 1 km.
        data.mProjectInfoList = [Project(3, 39.904987 + 0.027), Project(1, 39.904987 - 0.009), Project(0)];
        var refreshes = 0;
        EventManager.Instance.AddListening(EventEnum.LocationInfoRefreshEvent, _ => refreshes++);
        // Passing null keeps the current location, here the default one, but still computes
        // distances, sorts and raises the event.
        data.RefreshLocationInfo(null);
        Assert.Equal([0, 1, 3], data.mProjectInfoList.Select(p => p.id));
        // Exact zero is expected because the coordinates are identical; the other two allow 0.05
        // km for the approximation.
        Assert.Equal(0, data.mProjectInfoList[0].distance);
        Assert.Equal(1.0, data.mProjectInfoList[1].distance, 0.05);
        Assert.Equal(3.0, data.mProjectInfoList[2].distance, 0.05);
        Assert.Equal(1, refreshes);
        Assert.True(data.mLocationState);

        // A new location re-sorts.
        data.RefreshLocationInfo(new LocationInfo { latitude = 39.904987 + 0.027, longitude = 116.40529, address = "北" });
        // The location now coincides with project 3. Project 0 is about 3 km away and project 1,
        // on the far side, about 4 km, which gives the order 3, 0, 1.
        Assert.Equal([3, 0, 1], data.mProjectInfoList.Select(p => p.id));
        Assert.Equal("北", data.mLocationInfo.address);
        Assert.Equal(3, data.GetProjectInfoById(3L)!.id);
        Assert.Null(data.GetProjectInfoById(99L));
    }

    [Fact]
    public void Persisted_fields_are_written_at_once_and_read_by_the_next_run()
    {
        var data = UserData.Instance;
        data.userId = 42;
        data.userName = "旅人";
        data.token = "t-1";
        data.isWarmPrompt = true;
        data.isConsentClause = true;
        // Read straight after the setters, with no save call in between; booleans are stored as 1
        // and 0.
        Assert.Equal(42, PlayerPrefs.GetInt("UserId"));
        Assert.Equal(1, PlayerPrefs.GetInt("IsWarmPrompt"));
        // A fresh object has nothing in memory, so its values can only come from the stored
        // preferences.
        var next = new UserData();
        Assert.Equal((42, "旅人", "t-1", true, true), (next.userId, next.userName, next.token, next.isWarmPrompt, next.isConsentClause));
        data.isWarmPrompt = false;
        Assert.Equal(0, PlayerPrefs.GetInt("IsWarmPrompt"));
    }

    // Refusals and unreadable replies never count as arrived; only the app record and the catalogue open a box.
    [Theory]
    [InlineData("app", "{\"code\":500,\"msg\":\"维护中\"}", "链接服务器失败：维护中")]
    [InlineData("catalogue", "{\"code\":500,\"msg\":\"维护中\"}", "链接服务器失败：维护中")]
    [InlineData("recommend", "{\"code\":500,\"msg\":\"维护中\"}", null)]
    [InlineData("app", "<html>", null)]
    [InlineData("catalogue", "{\"code\":0}", null)]
    public void Refused_replies_leave_the_count(string which, string text, string? box)
    {
        var data = UserData.Instance;
        var boxes = new Boxes();
        data.quitBox = boxes;
        // Set by hand to the number of start-up requests, so a callback that wrongly counted its
        // reply as arrived would leave 2.
        data.mRequestCount = 3;
        Httper.Handle callback = which switch
        {
            "app" => data.OnAppLastRequestCallBack,
            "catalogue" => data.OnFindAllProjectRequestCallBack,
            _ => data.OnGetRecommendRequestCallBack,
        };
        // The error flag is false because the transport worked; the refusal or the unreadable text
        // lies in the body, and the callback has to detect it there.
        callback(null, text, [], false, "");
        Assert.Equal(3, data.mRequestCount);
        // A box appears only for a readable refusal; broken text, or code 0 without data, is
        // merely logged as an error.
        Assert.Equal(box is null ? [] : [(box, "退出")], boxes.shown);
        Assert.NotEmpty(Lines(LogType.Error));
    }
}
