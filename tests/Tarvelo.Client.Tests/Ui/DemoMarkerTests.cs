/*
 * Rebuilds the expected marker groups from the demo catalogue with plain grouping and compares
 * them with what ProjectMapMrakerData makes of the same projects. The region table is read first,
 * then the projects go into the session, and only then are the markers built.
 */
using System.Globalization;
using System.Text.Json;
using Kelvane.LBSMap;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Tests.Ui;

/// <summary>
/// The map markers of the demo catalogue (content/catalogue/seed.json) over the region table MainArt ships: every
/// experience has its district, city and province, so the start-up raises no configuration tip.
/// </summary>
public sealed class DemoMarkerTests : ContentTest
{
    public DemoMarkerTests(ContentPack pack) : base(pack)
    {
    }

    /// <summary>
    /// The list is built in full before the method returns, because the parsed document is disposed
    /// on the way out.
    /// </summary>
    private static List<UserData.ProjectInfo> Seed()
    {
        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPack.ContentFolder(), "catalogue", "seed.json")));
        return seed.RootElement.GetProperty("projects").EnumerateArray().Select(p => new UserData.ProjectInfo
        {
            id = p.GetProperty("id").GetInt32(),
            projectName = p.GetProperty("projectName").GetString() ?? "",
            region = p.GetProperty("region").GetInt32(),
            longitude = p.GetProperty("longitude").GetDouble(),
            latitude = p.GetProperty("latitude").GetDouble(),
        }).ToList();
    }

    private static List<MrakerData> Groups(int level) => ProjectMapMrakerData.Instance.FindLevelMrakerDataByLevel(level).mMrakerDataList;

    [Fact]
    public void Each_level_groups_the_demo_experiences_by_their_regions_and_leaves_out_region_minus_one()
    {
        RegionNumberForm.Read();
        var projects = Seed();
        UserData.Instance.mProjectInfoList = projects;
        ProjectMapMrakerData.Instance.Init();

        var placed = projects.Where(p => p.region != -1).ToList();
        Assert.NotEmpty(placed);
        Assert.Contains(projects, p => p.region == -1);
        // A region missing from the table throws here, so a gap in the shipped data fails the test
        // at once.
        int Parent(int region) => RegionNumberForm.GetRegionNumberDataById(region)!.parentId;
        // Level by level: the group of each region in catalogue order, holding its projects in catalogue order.
        var expected = new Dictionary<int, Func<UserData.ProjectInfo, int>>
        {
            [4] = _ => 0,
            [3] = p => p.region,
            [2] = p => Parent(p.region),
            [1] = p => Parent(Parent(p.region)),
        };
        foreach (var (level, groupOf) in expected)
        {
            // GroupBy keeps groups in order of first appearance: projects 1, 2, 3 in regions 7, 9,
            // 7 give "7: 1, 3" and then "9: 2".
            var want = placed.GroupBy(groupOf).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}: {string.Join(", ", g.Select(p => p.id))}"));
            Assert.Equal(want, Groups(level).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.mRegion}: {string.Join(", ", g.mProjectIdList)}")));
        }
        Assert.DoesNotContain(Lines(LogType.Warning), l => l.StartsWith(ProjectMapMrakerData.RegionErrorTip, StringComparison.Ordinal));
    }
}
