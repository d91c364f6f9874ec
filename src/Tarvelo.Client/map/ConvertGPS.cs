namespace Tarvelo.Client.Map;

/// <summary>
/// Datum conversions between WGS-84 (what the device reports), GCJ-02 (the national offset datum) and BD-09
/// (what the map provider and the catalogue use). Pure and stateless; every call returns a new point.
/// </summary>
public static class ConvertGPS
{
    public const double pi = 3.141592653589793;

    /// <summary>Semi-major axis of the Krasovsky 1940 ellipsoid, metres.</summary>
    public const double a = 6378245;

    /// <summary>First eccentricity squared of that ellipsoid.</summary>
    public const double ee = 0.006693421622965943;

    /// <summary>π × 3000 / 180.</summary>
    public const double bd_pi = 52.35987755982988;

    /// <summary>True outside the rough box where the GCJ-02 offset applies; the edges count as inside.</summary>
    public static bool outOfChina(double lat, double lon) =>
        lat < 0.8293 || lat > 55.8271 || lon < 72.004 || lon > 137.8347;

    /// <summary>WGS-84 → GCJ-02. Outside the box the offset does not apply and the point comes back unchanged.</summary>
    public static PointLatLng gps84_To_Gcj02(PointLatLng point) => transform(point);

    /// <summary>The GCJ-02 offset applied to the point; unchanged outside the box.</summary>
    public static PointLatLng transform(PointLatLng point)
    {
        var lat = point.Lat;
        var lng = point.Lng;
        if (outOfChina(lat, lng)) return new PointLatLng(lat, lng);
        var dLat = transformLat(lng - 105.0, lat - 35.0);
        var dLng = transformLon(lng - 105.0, lat - 35.0);
        var radLat = lat / 180.0 * pi;
        var magic = Math.Sin(radLat);
        magic = 1 - ee * magic * magic;
        var sqrtMagic = Math.Sqrt(magic);
        dLat = dLat * 180.0 / (a * (1 - ee) / (magic * sqrtMagic) * pi);
        dLng = dLng * 180.0 / (a / sqrtMagic * Math.Cos(radLat) * pi);
        return new PointLatLng(lat + dLat, lng + dLng);
    }

    /// <summary>GCJ-02 → WGS-84 by one step back along the offset at the given point (metre-level error).</summary>
    public static PointLatLng gcj02_To_Gps84(PointLatLng point)
    {
        var t = transform(point);
        return new PointLatLng(point.Lat * 2 - t.Lat, point.Lng * 2 - t.Lng);
    }

    public static PointLatLng gcj02_To_Bd09(PointLatLng point)
    {
        var x = point.Lng;
        var y = point.Lat;
        var z = Math.Sqrt(x * x + y * y) + 0.00002 * Math.Sin(y * bd_pi);
        var theta = Math.Atan2(y, x) + 0.000003 * Math.Cos(x * bd_pi);
        return new PointLatLng(z * Math.Sin(theta) + 0.006, z * Math.Cos(theta) + 0.0065);
    }

    public static PointLatLng bd09_To_Gcj02(PointLatLng point)
    {
        var x = point.Lng - 0.0065;
        var y = point.Lat - 0.006;
        var z = Math.Sqrt(x * x + y * y) - 0.00002 * Math.Sin(y * bd_pi);
        var theta = Math.Atan2(y, x) - 0.000003 * Math.Cos(x * bd_pi);
        return new PointLatLng(z * Math.Sin(theta), z * Math.Cos(theta));
    }

    public static PointLatLng bd09_To_Gps84(PointLatLng point) => gcj02_To_Gps84(bd09_To_Gcj02(point));

    /// <summary>WGS-84 → BD-09: the conversion of every device fix.</summary>
    public static PointLatLng Gps84_To_bd09(PointLatLng point) => gcj02_To_Bd09(gps84_To_Gcj02(point));

    private static double transformLat(double x, double y)
    {
        var ret = -100.0 + 2.0 * x + 3.0 * y + 0.2 * y * y + 0.1 * x * y + 0.2 * Math.Sqrt(Math.Abs(x));
        ret += (20.0 * Math.Sin(6.0 * x * pi) + 20.0 * Math.Sin(2.0 * x * pi)) * 2.0 / 3.0;
        ret += (20.0 * Math.Sin(y * pi) + 40.0 * Math.Sin(y / 3.0 * pi)) * 2.0 / 3.0;
        ret += (160.0 * Math.Sin(y / 12.0 * pi) + 320 * Math.Sin(y * pi / 30.0)) * 2.0 / 3.0;
        return ret;
    }

    private static double transformLon(double x, double y)
    {
        var ret = 300.0 + x + 2.0 * y + 0.1 * x * x + 0.1 * x * y + 0.1 * Math.Sqrt(Math.Abs(x));
        ret += (20.0 * Math.Sin(6.0 * x * pi) + 20.0 * Math.Sin(2.0 * x * pi)) * 2.0 / 3.0;
        ret += (20.0 * Math.Sin(x * pi) + 40.0 * Math.Sin(x / 3.0 * pi)) * 2.0 / 3.0;
        ret += (150.0 * Math.Sin(x / 12.0 * pi) + 300.0 * Math.Sin(x / 30.0 * pi)) * 2.0 / 3.0;
        return ret;
    }
}
