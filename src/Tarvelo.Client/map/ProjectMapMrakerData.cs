/*
 * Sorts the projects into marker groups for four zoom levels: level 4 holds them all under region
 * 0, level 3 groups by a project's own region, level 2 by that region's parent and level 1 by the
 * grandparent. Init rebuilds everything from UserData and RegionNumberForm, so both need their
 * data before it runs. LevelOf turns a zoom into the level whose groups are to be drawn.
 */
using System.Globalization;
using Tarvelo.Client.App;
using Tarvelo.Client.Net;
using Tarvelo.Client.Ui;

namespace Kelvane.LBSMap;

/// <summary>The map's marker groups per level, built once from the catalogue and the region table.</summary>
public sealed class ProjectMapMrakerData : Singleton<ProjectMapMrakerData>
{
    public const string RegionErrorTip = "配置项目地区编码错误 -- 请检测";
    public const float RegionErrorSeconds = 5f;

    public readonly List<LevelMrakerData> mLevelMrakerDataList = new();

    /// <summary>The marker level of a zoom: above 11 → 4, above 9 → 3, above 6 → 2, else 1.</summary>
    public static int LevelOf(float zoom) => zoom > 11 ? 4 : zoom > 9 ? 3 : zoom > 6 ? 2 : 1;

    /// <summary>
    /// Adds an empty level on a miss, so the result is never null, but a miss changes the list and
    /// must not happen while it is being enumerated.
    /// </summary>
    public LevelMrakerData FindLevelMrakerDataByLevel(int level)
    {
        var found = mLevelMrakerDataList.Find(l => l.mLevel == level);
        if (found is not null) return found;
        found = new LevelMrakerData { mLevel = level };
        mLevelMrakerDataList.Add(found);
        return found;
    }

    public void Init()
    {
        mLevelMrakerDataList.Clear();
        var l4 = FindLevelMrakerDataByLevel(4);
        var l3 = FindLevelMrakerDataByLevel(3);
        var l2 = FindLevelMrakerDataByLevel(2);
        var l1 = FindLevelMrakerDataByLevel(1);
        var projects = UserData.Instance.mProjectInfoList ?? new List<UserData.ProjectInfo>();
        var faulty = new List<int>();
        foreach (var p in projects)
        {
            // Region -1 keeps a project off every level without reporting it as faulty.
            if (p.region == -1) continue;
            l4.AddMrakerDataByRegion(0, p.id);
            l3.AddMrakerDataByRegion(p.region, p.id);
            var region = RegionNumberForm.GetRegionNumberDataById(p.region);
            var parent = region is null ? null : RegionNumberForm.GetRegionNumberDataById(region.parentId);
            if (region is not null) l2.AddMrakerDataByRegion(region.parentId, p.id);
            if (parent is not null)
            {
                l1.AddMrakerDataByRegion(parent.parentId, p.id);
                continue;
            }
            // The project's region row or its parent's is missing: it keeps its level 4 and 3
            // groups, and level 2 if only the parent is missing, but gets none on level 1.
            faulty.Add(p.id);
        }
        // Groups drawn without a region row sit at the mean of their projects.
        foreach (var level in mLevelMrakerDataList)
        foreach (var group in level.mMrakerDataList)
        {
            if (group.mRegion == 0 || RegionNumberForm.GetRegionNumberDataById(group.mRegion) is not null) continue;
            var members = projects.Where(p => group.mProjectIdList.Contains(p.id)).ToList();
            if (members.Count == 0) continue;
            // Plain mean of degrees: longitudes 120 and 122 give 121.
            group.mLongitude = members.Average(p => p.longitude);
            group.mLatitude = members.Average(p => p.latitude);
        }
        if (faulty.Count == 0) return;
        Logger.LogWarning(RegionErrorTip + ": " + string.Join(", ", faulty.Select(i => i.ToString(CultureInfo.InvariantCulture))));
        UITextTips.Instance.ShowTextTips(RegionErrorTip, RegionErrorSeconds);
    }
}
