namespace Kelvane.LBSMap;

/// <summary>Imagery of the map: street drawing or satellite photographs.</summary>
public enum MapType
{
    Street = 0,
    Satellite = 1,
}
