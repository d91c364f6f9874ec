using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>The region-number table, by region number; read once per run into the run's services.</summary>
public static class RegionNumberForm
{
    private static readonly RunLocal<Holder> sRun = new(() => new Holder(), nameof(RegionNumberForm));

    /// <summary>The run's table; null until it is read (or when its asset is missing).</summary>
    public static Dictionary<int, RegionNumberData>? mRegionNumberDataDict
    {
        get => sRun.Value.table;
        set => sRun.Value.table = value;
    }

    public static void Read() => mRegionNumberDataDict = ReadFormTool.ReadFormData<RegionNumberData>("RegionNumber");

    public static RegionNumberData? GetRegionNumberDataById(int id) =>
        mRegionNumberDataDict is { } table && table.TryGetValue(id, out var data) ? data : null;

    private sealed class Holder
    {
        public Dictionary<int, RegionNumberData>? table;
    }
}
