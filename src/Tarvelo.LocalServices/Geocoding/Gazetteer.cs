/*
 * Turns a coordinate into the closest entry of a small fixed table, or null when none is near
 * enough. Nearest measures the distance to each entry with Kilometres and applies the limit once,
 * to the winner. The table is filled at type initialisation and only read afterwards.
 */
namespace Tarvelo.LocalServices.Geocoding;

/// <summary>
/// The demo area around the default location (central Beijing), in WGS-84. A query answers the nearest place
/// within <see cref="MaxKilometres"/>; farther points get no address parts.
/// </summary>
public static class Gazetteer
{
    public const double MaxKilometres = 3;

    public const string Province = "北京市";
    public const string City = "北京市";

    /// <summary>
    /// Latitude comes first in each entry. The order of entries matters only for a tie, where
    /// Nearest keeps the earlier one.
    /// </summary>
    public static readonly IReadOnlyList<Place> Places =
    [
        new(39.8972348, 116.3926659, "东城区", "110101", "东华门街道", "110101001", "正义路", "2号"),
        new(39.8894, 116.3966, "东城区", "110101", "前门街道", "110101010", "前门大街", "8号"),
        new(39.9092, 116.3927, "东城区", "110101", "景山街道", "110101002", "景山前街", "4号"),
        new(39.8753, 116.4047, "东城区", "110101", "天坛街道", "110101011", "天坛东路", "1号"),
        new(39.9322, 116.3927, "东城区", "110101", "交道口街道", "110101005", "南锣鼓巷", "59号"),
        new(39.9292, 116.3807, "西城区", "110102", "什刹海街道", "110102013", "前海西街", "17号"),
        new(39.8972, 116.4127, "东城区", "110101", "建国门街道", "110101008", "东长安街", "1号"),
        new(39.9172, 116.3777, "西城区", "110102", "西长安街街道", "110102001", "文津街", "1号"),
        new(39.9052, 116.4047, "东城区", "110101", "东华门街道", "110101001", "王府井大街", "138号"),
        new(39.9422, 116.3867, "东城区", "110101", "安定门街道", "110101006", "钟楼湾胡同", "9号"),
    ];

    public static Place? Nearest(double lat, double lng)
    {
        Place? best = null;
        var bestKm = double.MaxValue;
        foreach (var p in Places)
        {
            var km = Kilometres(lat, lng, p.lat, p.lng);
            if (km < bestKm)
            {
                best = p;
                bestKm = km;
            }
        }
        return bestKm <= MaxKilometres ? best : null;
    }

    private static double Kilometres(double lat1, double lng1, double lat2, double lng2)
    {
        static double Rad(double d) => d * Math.PI / 180;
        // Haversine great-circle distance, scaled by the earth's radius in kilometres: 0.01
        // degrees of latitude is about 1.11 km, so the 3 km limit is about 0.027 degrees.
        var a = Math.Pow(Math.Sin((Rad(lat1) - Rad(lat2)) / 2), 2) +
                Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Pow(Math.Sin((Rad(lng1) - Rad(lng2)) / 2), 2);
        return 2 * Math.Asin(Math.Sqrt(a)) * 6378.137;
    }
}
