namespace Kelvane.LBSMap;

/// <summary>The marker groups of one zoom band (1 widest … 4 one marker per experience).</summary>
public sealed class LevelMrakerData
{
    public int mLevel;
    public readonly List<MrakerData> mMrakerDataList = new();

    public MrakerData? FindMrakerDataByRegion(int region) => mMrakerDataList.Find(m => m.mRegion == region);

    public void AddMrakerDataByRegion(int region, int id)
    {
        var group = FindMrakerDataByRegion(region);
        if (group is null)
        {
            group = new MrakerData { mRegion = region };
            mMrakerDataList.Add(group);
        }
        group.AddProjectId(id);
    }
}
