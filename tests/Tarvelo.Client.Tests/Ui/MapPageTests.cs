/*
 * Drives the map page through host frames, simulated touches, keys and wheel, and checks its
 * markers, its prompt box and the map's zoom and centre. The constructor fills the shared region
 * table and project list before it initialises the marker data and the map, and each test then
 * opens the page through Open. Tests that change the zoom call DoRender before they read the
 * markers or the centre. The cover test also runs a picture server, whose held answer fixes the
 * order in which downloads finish.
 */
using System.Numerics;
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Input;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>The map page on the packed content, over a small catalogue in the region table the content ships.</summary>
public sealed class MapPageTests : ContentTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the shared singletons are filled again every
    /// time. The tables are assigned before the two Init calls so that they are in place when
    /// markers and map are set up.
    /// </summary>
    public MapPageTests(ContentPack pack) : base(pack)
    {
        Host.StepSeconds(1.1); // clear of the shared tap debounce
        // A chain of three levels linked by parentId: 110101 and 110102 belong to 110100, which
        // belongs to 110000, whose parent 0 has no entry. The region markers for the farther zoom
        // levels follow this chain.
        RegionNumberForm.mRegionNumberDataDict = new Dictionary<int, RegionNumberData>
        {
            [110000] = new() { id = 110000, parentId = 0, name = "北京市", lng = 116.405285f, lat = 39.904989f },
            [110100] = new() { id = 110100, parentId = 110000, name = "北京市市辖区", lng = 116.405285f, lat = 39.904989f },
            [110101] = new() { id = 110101, parentId = 110100, name = "东城区", lng = 116.418757f, lat = 39.917544f },
            [110102] = new() { id = 110102, parentId = 110100, name = "西城区", lng = 116.366794f, lat = 39.915309f },
        };
        // Two projects share 110101 and one is in 110102. Region -1 is not in the table, and the
        // tests expect no marker for 204. The distance 1234.5 is large enough to show the
        // thousands separator.
        UserData.Instance.mProjectInfoList =
        [
            new() { id = 201, projectName = "甲", region = 110101, longitude = 116.41, latitude = 39.91, distance = 1234.5 },
            new() { id = 202, projectName = "乙", region = 110101, longitude = 116.42, latitude = 39.92, distance = 2 },
            new() { id = 203, projectName = "丙", region = 110102, longitude = 116.37, latitude = 39.91, distance = 3 },
            new() { id = 204, projectName = "丁", region = -1, longitude = 116.40, latitude = 39.90, distance = 4 },
        ];
        ProjectMapMrakerData.Instance.Init();
        MapServices.Instance.Init();
    }

    /// <summary>
    /// Waits for both flags, because the window is not taken as ready when OpenWindow returns, then
    /// gives the open page one more frame before a test reads it.
    /// </summary>
    private UIMap Open()
    {
        var page = WM.OpenWindow<UIMap>()!;
        Host.StepUntil(() => page.mDone && page.mIsOpen, 60, "the map page");
        Host.Step();
        return page;
    }

    private static MapServices Map => MapServices.Instance;

    /// <summary>
    /// Sorted, so the tests do not depend on the order of the marker list.
    /// </summary>
    private static int[] ShownProjects(UIMap page) => page.mMapMarkerItemList.Select(m => m.mProjectId).Order().ToArray();

    [Fact]
    public void The_page_shows_the_map_and_one_marker_per_experience_close_in()
    {
        var page = Open();
        Assert.True(Map.MapCamera.enabled);
        Assert.Equal(4, page.mCurLevel);
        Assert.Equal([201, 202, 203], ShownProjects(page));
        var marker = page.mMapMarkerItemList.First(m => m.mProjectId == 201);
        // The expected place is computed with the map's own projection, longitude first, and the
        // marker may be off by half a pixel.
        var expected = Map.LngLat2ScreenPos(new Vector2D(116.41, 39.91));
        Assert.Equal(expected.X, marker.transform!.position.X, 0.5f);
        Assert.Equal(expected.Y, marker.transform.position.Y, 0.5f);
        WM.CloseWindow(nameof(UIMap), false);
        Host.Step();
        Assert.False(Map.MapCamera.enabled);
    }

    [Theory]
    [InlineData(11f, 3, new[] { 110101, 110102 })]
    [InlineData(9f, 2, new[] { 110100 })]
    [InlineData(6f, 1, new[] { 110000 })]
    public void Farther_out_markers_stand_for_regions(float zoom, int level, int[] regions)
    {
        var page = Open();
        Map.SetZoomLevel((int)zoom);
        // Renders directly instead of stepping a frame; the level and the marker list are read
        // right after it.
        Map.DoRender();
        Assert.Equal(level, page.mCurLevel);
        // The three placed projects collapse step by step: two districts at level 3, their common
        // parent 110100 at level 2, and 110000 at level 1.
        Assert.Equal(regions, page.mMapMarkerItemList.Select(m => m.mRegion).Order().ToArray());
        Assert.All(page.mMapMarkerItemList, m => Assert.Equal(0, m.mProjectId));
    }

    [Fact]
    public void A_region_marker_box_counts_its_points_and_a_project_box_shows_its_distance()
    {
        var page = Open();
        Map.SetZoomLevel(11);
        Map.DoRender();
        // The marker for 110101 stands for projects 201 and 202, hence the count of two below.
        page.ShowPromptBox(page.mMapMarkerItemList.First(m => m.mRegion == 110101));
        var box = page.mUIPromptBox!;
        Assert.Equal("2个体验点", box.mExperiencePointText!.text);
        Assert.Equal("东城区", box.mRegionText!.text);
        // Only the unit is checked for a region. The exact figure is checked below for a project,
        // whose distance is set in the constructor.
        Assert.EndsWith("千米", box.mDistanceText!.text);
        Assert.False(box.mDetailsBtn!.gameObject.activeSelf);

        Map.SetZoomLevel(16);
        Map.DoRender();
        page.ShowPromptBox(page.mMapMarkerItemList.First(m => m.mProjectId == 201));
        Assert.Equal("1个体验点", box.mExperiencePointText.text);
        Assert.Equal("甲", box.mRegionText.text);
        Assert.Equal("1,234.5千米", box.mDistanceText.text);
        Assert.True(box.mDetailsBtn.gameObject.activeSelf);
        var asked = new List<object[]>();
        // Replaces the shared page's handler with one that records its arguments, so the press can
        // be checked without opening another page. The first argument is the project id as a long.
        MainPages.Instance.OpenProjectInfo = p => asked.Add(p);
        box.mDetailsBtn.Press();
        Assert.Equal(201L, Assert.Single(asked)[0]);
        box.mButClick!.Press();
        // Closing is recognised by the box being moved to the Hidden position.
        Assert.Equal(UIPromptBox.Hidden, box.transform!.localPosition);
    }

    /// <summary>
    /// A missing texture gives false. The size of 256 also sets the picture apart from the much
    /// smaller covers used in these tests.
    /// </summary>
    private static bool ShowsRegionPicture(UIPromptBox box) =>
        box.mUITexture!.texture is { name: UIPromptBox.RegionPicture, width: 256, height: 256 };

    [Fact]
    public void A_region_marker_box_shows_the_region_picture_of_the_content()
    {
        var page = Open();
        Map.SetZoomLevel(9);
        Map.DoRender();
        // At zoom 9 all placed projects fall under 110100, so Single also confirms that there is
        // just one marker.
        page.ShowPromptBox(page.mMapMarkerItemList.Single());
        Assert.True(ShowsRegionPicture(page.mUIPromptBox!));
    }

    [Fact]
    public void A_project_box_shows_the_region_picture_until_its_own_cover_and_drops_a_late_or_narrow_one()
    {
        using var server = new PictureServer();
        var projects = UserData.Instance.mProjectInfoList!;
        // The covers get different widths, 40, 60 and 10, so that the texture's width tells which
        // one is shown.
        projects[0].mSmallCoverRes = new UserData.ProjectResource { ossAddress = server.Add("/late.jpg", 40) };
        projects[1].mSmallCoverRes = new UserData.ProjectResource { ossAddress = server.Add("/own.jpg", 60) };
        projects[2].mSmallCoverRes = new UserData.ProjectResource { ossAddress = server.Add("/narrow.jpg", 10) };
        // Held before the page opens, so this answer cannot arrive before the second box is shown.
        server.Hold("/late.jpg");
        var page = Open();
        UIMapMarkerItem Marker(int id) => page.mMapMarkerItemList.First(m => m.mProjectId == id);

        page.ShowPromptBox(Marker(201));
        var box = page.mUIPromptBox!;
        Assert.True(ShowsRegionPicture(box));

        // Another project's box opens while the first cover is still on its way.
        page.ShowPromptBox(Marker(202));
        Assert.True(ShowsRegionPicture(box));
        // Waits in real time because the cover comes from a server and not from simulated frames.
        Host.StepUntilRealtime(() => box.mUITexture!.texture?.width == 60, TimeSpan.FromSeconds(30), "the shown project's cover");
        server.Release("/late.jpg");
        // Needs both conditions: an answer from the server alone does not mean the client has
        // finished with it. The three extra frames then give a late cover the chance to appear
        // wrongly before the width is checked.
        Host.StepUntilRealtime(() => server.Answered.Contains("/late.jpg") && ImageDownloadCache.Instance.mRequest.Count == 0, TimeSpan.FromSeconds(30), "the late cover");
        Host.Step(3);
        Assert.Equal(60, box.mUITexture!.texture!.width);

        // A cover of ten pixels or less leaves the region picture, not the previous project's cover.
        page.ShowPromptBox(Marker(203));
        Host.StepUntilRealtime(() => server.Answered.Contains("/narrow.jpg") && ImageDownloadCache.Instance.mRequest.Count == 0, TimeSpan.FromSeconds(30), "the narrow cover");
        Host.Step(3);
        Assert.True(ShowsRegionPicture(box));
        Assert.Equal("丙", box.mRegionText!.text);
    }

    [Fact]
    public void A_pinch_zooms_by_the_ratio_and_recentres_once()
    {
        Open();
        Map.SetZoomLevel(12);
        Map.DoRender();
        var before = Map.centerLngLat;
        // The midpoint of the two touches at x 100 and 200. It is read before the fingers move,
        // since zooming changes what lies under that point.
        var under = Map.ScreenPos2LngLat(150, 300);
        Host.Input.TouchBegin(0, new Vector2(100, 300));
        Host.Input.TouchBegin(1, new Vector2(200, 300));
        Host.Step();
        // The fingers spread from 100 to 110 pixels around the same midpoint. The ratio 1.1 adds
        // 0.1 to the zoom, giving 12.1.
        Host.Input.TouchMove(0, new Vector2(95, 300));
        Host.Input.TouchMove(1, new Vector2(205, 300));
        Host.Step();
        Assert.Equal(12.1f, Map.MapZoomLevel, 1e-4f);
        var centre = Map.centerLngLat;
        // Re-centred on the ground that was under the pinch's midpoint, south-west of the screen centre.
        Assert.True(centre.x < before.x && centre.y < before.y);
        Assert.Equal(under.x, centre.x, 1e-9);
        Assert.Equal(under.y, centre.y, 1e-9);
        Host.Input.TouchMove(0, new Vector2(90, 300));
        Host.Input.TouchMove(1, new Vector2(210, 300));
        Host.Step();
        Assert.True(Map.MapZoomLevel > 12.15f);
        // The pinch goes on and the zoom grows, but the centre stays where the first movement put
        // it.
        Assert.Equal(centre.x, Map.centerLngLat.x, 1e-12);
        Host.Input.TouchEnd(0);
        Host.Input.TouchEnd(1);
        Host.Step();
    }

    [Fact]
    public void Ctrl_wheel_zooms_a_tenth_a_frame_and_re_anchors_after_ctrl_is_let_go()
    {
        Open();
        Map.SetZoomLevel(14);
        Map.DoRender();
        Host.Input.SetMousePosition(new Vector2(100, 200));
        Host.Input.KeyDown(KeyCode.LeftControl);
        Host.Step();
        // Read before the wheel turns, because the zoom and the new centre change what is under
        // the pointer.
        var under = Map.ScreenPos2LngLat(100, 200);
        // Only the direction of the wheel counts: 3 raises the zoom by 0.1, and the -1 further
        // down lowers it by 0.1.
        Host.Input.Scroll(new Vector2(0, 3));
        Host.Step();
        Assert.Equal(14.1f, Map.MapZoomLevel, 1e-4f);
        var first = Map.centerLngLat;
        // The ground that was under the pointer is the new centre.
        Assert.Equal(under.x, first.x, 1e-9);
        Assert.Equal(under.y, first.y, 1e-9);
        Host.Input.Scroll(new Vector2(0, -1));
        Host.Step();
        Assert.Equal(14.0f, Map.MapZoomLevel, 1e-4f);
        // While Ctrl stays down, a further wheel turn changes the zoom but keeps the centre.
        Assert.Equal(first.x, Map.centerLngLat.x, 1e-12);
        // Letting go for a frame ends the anchoring. The next press happens with the pointer
        // elsewhere, so the next wheel turn has to move the centre again.
        Host.Input.KeyUp(KeyCode.LeftControl);
        Host.Step();
        Host.Input.SetMousePosition(new Vector2(400, 900));
        Host.Input.KeyDown(KeyCode.LeftControl);
        Host.Step();
        Host.Input.Scroll(new Vector2(0, 1));
        Host.Step();
        Assert.NotEqual(first.x, Map.centerLngLat.x);
        Host.Input.KeyUp(KeyCode.LeftControl);
        Host.Step();
    }

    [Fact]
    public void The_location_button_returns_to_the_user_at_zoom_16()
    {
        var page = Open();
        // Starts from another zoom and a distant centre, so that the button has to change both for
        // the checks to pass.
        Map.SetZoomLevel(8);
        Map.SetMapCenter(new Vector2D(100, 30));
        Map.DoRender();
        page.mButLocation!.Press();
        var here = UserData.Instance.mLocationInfo;
        Assert.Equal(16, Map.MapZoomLevel);
        Assert.Equal(here.longitude, Map.centerLngLat.x, 1e-9);
        Assert.Equal(here.latitude, Map.centerLngLat.y, 1e-9);
    }
}
