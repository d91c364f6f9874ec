namespace Kelvane.LBSMap;

/// <summary>One marker group: a region and the projects in it (region 0: the group of single experiences).</summary>
public sealed class MrakerData
{
    public int mRegion;
    public readonly List<int> mProjectIdList = new();

    /// <summary>Where a group without a region row is drawn: the mean of its projects' places.</summary>
    public double mLongitude;
    public double mLatitude;
    public double mDistance;

    public void AddProjectId(int id)
    {
        if (!mProjectIdList.Contains(id)) mProjectIdList.Add(id);
    }
}
