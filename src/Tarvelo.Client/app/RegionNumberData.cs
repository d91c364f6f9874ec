namespace Tarvelo.Client.App;

/// <summary>One row of the region-number table; the field names are the table's column headers.</summary>
public sealed class RegionNumberData
{
    public int id;
    public int parentId;
    public int levelType;
    public string name = "";
    public float lng;
    public float lat;
}
