namespace Tarvelo.LocalServices.Geocoding;

/// <summary>One gazetteer entry: a WGS-84 point with its address parts.</summary>
public sealed record Place(double lat, double lng, string district, string adcode, string town, string townCode, string street, string streetNumber);
