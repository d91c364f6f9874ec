namespace Tarvelo.Client.App;

/// <summary>The region-number table, by region number.</summary>
public static class RegionNumberForm
{
    public static Dictionary<int, RegionNumberData>? mRegionNumberDataDict;

    public static void Read() => mRegionNumberDataDict = ReadFormTool.ReadFormData<RegionNumberData>("RegionNumber");

    public static RegionNumberData? GetRegionNumberDataById(int id) =>
        mRegionNumberDataDict is not null && mRegionNumberDataDict.TryGetValue(id, out var data) ? data : null;
}
