/*
 * Checks how projects become map markers: level 4 puts them in one group, level 3 groups by
 * region, and levels 2 and 1 by that region's parent and grandparent. The grouping tests first
 * fill the static region dictionary and the project list, and only then call Init, which builds
 * the groups from both. Groups reads the result back from the ProjectMapMrakerData singleton. The
 * last test works on a LevelMrakerData alone.
 */
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Map;

/// <summary>Marker groups built from a small catalogue and region table.</summary>
public sealed class MarkerGroupTests : ClientTest
{
    private static UserData.ProjectInfo Project(int id, int region, double lng = 116.4, double lat = 39.9) =>
        new() { id = id, region = region, longitude = lng, latitude = lat, projectName = "P" + id };

    /// <summary>
    /// The parent chain runs 110101 to 110100 to 110000 to 0, and 0 has no row, so a walk upwards
    /// ends there.
    /// </summary>
    private static void Regions() =>
        RegionNumberForm.mRegionNumberDataDict = new Dictionary<int, RegionNumberData>
        {
            [110000] = new() { id = 110000, parentId = 0, name = "北京市" },
            [110100] = new() { id = 110100, parentId = 110000, name = "市辖区" },
            [110101] = new() { id = 110101, parentId = 110100, name = "东城区" },
            [110102] = new() { id = 110102, parentId = 110100, name = "西城区" },
        };

    private static MrakerData[] Groups(int level) =>
        ProjectMapMrakerData.Instance.FindLevelMrakerDataByLevel(level).mMrakerDataList.ToArray();

    /// <summary>
    /// Each threshold belongs to the lower level: 11 still gives level 3, and only a zoom above it
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(11.01f, 4)]
    [InlineData(11f, 3)]
    [InlineData(9.01f, 3)]
    [InlineData(9f, 2)]
    [InlineData(6.01f, 2)]
    [InlineData(6f, 1)]
    [InlineData(4f, 1)]
    [InlineData(19f, 4)]
    public void The_zoom_picks_the_marker_level(float zoom, int level) => Assert.Equal(level, ProjectMapMrakerData.LevelOf(zoom));

    [Fact]
    public void Projects_group_by_region_parent_and_grandparent_and_region_minus_one_is_left_out()
    {
        Regions();
        UserData.Instance.mProjectInfoList = [Project(1, 110101), Project(2, 110101), Project(3, 110102), Project(4, -1)];
        ProjectMapMrakerData.Instance.Init();

        Assert.Equal([4, 3, 2, 1], ProjectMapMrakerData.Instance.mLevelMrakerDataList.Select(l => l.mLevel));
        var single = Assert.Single(Groups(4));
        Assert.Equal(0, single.mRegion);
        Assert.Equal([1, 2, 3], single.mProjectIdList);
        Assert.Equal([110101, 110102], Groups(3).Select(g => g.mRegion));
        Assert.Equal([1, 2], Groups(3)[0].mProjectIdList);
        // Regions 110101 and 110102 share the parent 110100, so three projects fall into one group
        // here.
        Assert.Equal(110100, Assert.Single(Groups(2)).mRegion);
        Assert.Equal(110000, Assert.Single(Groups(1)).mRegion);
        Assert.Equal([1, 2, 3], Groups(1)[0].mProjectIdList);
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith(ProjectMapMrakerData.RegionErrorTip, StringComparison.Ordinal));
    }

    // A project placed on a province has no grandparent row; an unknown region has no row at all.
    [Fact]
    public void Missing_regions_keep_the_lower_levels_raise_one_tip_and_place_the_group_at_its_projects()
    {
        Regions();
        UserData.Instance.mProjectInfoList =
        [
            Project(5, 110000),
            Project(6, 999999, 116.0, 39.0),
            Project(7, 999999, 117.0, 40.0),
        ];
        ProjectMapMrakerData.Instance.Init();

        Assert.Equal([5, 6, 7], Assert.Single(Groups(4)).mProjectIdList);
        // Level 3 is keyed by the project's own region id, so 999999 forms a group without having
        // a row.
        Assert.Equal([110000, 999999], Groups(3).Select(g => g.mRegion));
        Assert.Equal(0, Assert.Single(Groups(2)).mRegion); // the province's parent
        // Project 5 stops at parent 0, which has no row to supply a grandparent; 6 and 7 stop one
        // level earlier.
        Assert.Empty(Groups(1));
        var unknown = Groups(3)[1];
        // With no row for the region, the group sits at the mean of its projects: (116 + 117) / 2
        // = 116.5.
        Assert.Equal(116.5, unknown.mLongitude, 1e-9);
        Assert.Equal(39.5, unknown.mLatitude, 1e-9);
        var tip = Assert.Single(Lines(LogType.Warning), l => l.StartsWith(ProjectMapMrakerData.RegionErrorTip, StringComparison.Ordinal));
        Assert.EndsWith(": 5, 6, 7", tip);
    }

    [Fact]
    public void A_group_lists_each_project_once()
    {
        var level = new LevelMrakerData { mLevel = 3 };
        level.AddMrakerDataByRegion(110101, 8);
        level.AddMrakerDataByRegion(110101, 8);
        level.AddMrakerDataByRegion(110102, 9);
        Assert.Equal([8], level.FindMrakerDataByRegion(110101)!.mProjectIdList);
        Assert.Null(level.FindMrakerDataByRegion(1));
        Assert.Equal(2, level.mMrakerDataList.Count);
    }
}
