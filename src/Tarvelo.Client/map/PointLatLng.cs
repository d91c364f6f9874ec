/*
 * Holds a latitude and longitude pair that stays settable and unchecked for range; its text is
 * culture-independent and round-trips, so 31.5 and 121.25 give "31.5,121.25".
 */
namespace Tarvelo.Client.Map;

/// <summary>A geographic point in degrees, latitude first.</summary>
public sealed class PointLatLng
{
    public PointLatLng(double lat, double lng)
    {
        Lat = lat;
        Lng = lng;
    }

    public double Lat { get; set; }

    public double Lng { get; set; }

    public override string ToString() =>
        Lat.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "," + Lng.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
