using Tarvelo.Client.Map;

namespace Tarvelo.Client.Tests.Map;

public class DatumConversionTests
{
    private static double Metres(PointLatLng p, PointLatLng q) => Tarvelo.Client.Account.Tools.GetDistance(p.Lat, p.Lng, q.Lat, q.Lng) * 1000;

    // Reference: the map provider's coordinate-conversion web API documentation ("geoconv/v1", from=1 to=5)
    // converts WGS-84 114.21892734521,29.575429778924 to BD-09 114.23074871003,29.579084787368. The service is
    // not bound to our closed form to the last digit, so the bound is 2e-5 degrees (about 2 m).
    [Fact]
    public void Wgs84_to_bd09_matches_the_providers_published_example()
    {
        var bd = ConvertGPS.Gps84_To_bd09(new PointLatLng(29.575429778924, 114.21892734521));
        Assert.Equal(29.579084787368, bd.Lat, 2e-5);
        Assert.Equal(114.23074871003, bd.Lng, 2e-5);
    }

    [Fact]
    public void The_stand_in_default_fix_lands_on_the_default_bd09_location()
    {
        var bd = ConvertGPS.Gps84_To_bd09(new PointLatLng(39.8972348, 116.3926659));
        Assert.Equal(39.904987, bd.Lat, 1e-5);
        Assert.Equal(116.40529, bd.Lng, 1e-5);
    }

    // Beijing, Shanghai, Shenzhen, Chengdu, Urumqi, Harbin.
    [Theory]
    [InlineData(39.9, 116.4)]
    [InlineData(31.23, 121.47)]
    [InlineData(22.54, 114.06)]
    [InlineData(30.66, 104.06)]
    [InlineData(43.82, 87.61)]
    [InlineData(45.75, 126.63)]
    public void Round_trips_stay_within_bounds_and_the_offset_has_its_known_size(double lat, double lng)
    {
        var wgs = new PointLatLng(lat, lng);
        var gcj = ConvertGPS.gps84_To_Gcj02(wgs);
        // The national offset is a few hundred metres, never zero and never kilometres.
        Assert.InRange(Metres(wgs, gcj), 50, 1500);
        // The one-step inverse is good to a few metres.
        Assert.InRange(Metres(wgs, ConvertGPS.gcj02_To_Gps84(gcj)), 0, 5);
        var bd = ConvertGPS.gcj02_To_Bd09(gcj);
        // BD-09 sits about 0.006° north and 0.0065° east of GCJ-02.
        Assert.InRange(bd.Lat - gcj.Lat, 0.004, 0.008);
        Assert.InRange(bd.Lng - gcj.Lng, 0.004, 0.009);
        var back = ConvertGPS.bd09_To_Gcj02(bd);
        Assert.Equal(gcj.Lat, back.Lat, 2e-6);
        Assert.Equal(gcj.Lng, back.Lng, 2e-6);
        Assert.InRange(Metres(wgs, ConvertGPS.bd09_To_Gps84(ConvertGPS.Gps84_To_bd09(wgs))), 0, 5);
    }

    [Theory]
    [InlineData(55.8271, 116.0, false)]
    [InlineData(55.8272, 116.0, true)]
    [InlineData(0.8293, 100.0, false)]
    [InlineData(0.8292, 100.0, true)]
    [InlineData(39.9, 72.004, false)]
    [InlineData(39.9, 72.0039, true)]
    [InlineData(39.9, 137.8347, false)]
    [InlineData(39.9, 137.8348, true)]
    public void The_box_edges_count_as_inside(double lat, double lng, bool outside) =>
        Assert.Equal(outside, ConvertGPS.outOfChina(lat, lng));

    // Outside the box no national offset applies: the fix is kept and BD-09 only adds its small shift.
    [Theory]
    [InlineData(60.0, 116.4)]
    [InlineData(51.5074, -0.1278)]
    [InlineData(-33.8688, 151.2093)]
    public void Foreign_points_are_not_offset(double lat, double lng)
    {
        var gcj = ConvertGPS.gps84_To_Gcj02(new PointLatLng(lat, lng));
        Assert.Equal(lat, gcj.Lat);
        Assert.Equal(lng, gcj.Lng);
        var bd = ConvertGPS.Gps84_To_bd09(new PointLatLng(lat, lng));
        Assert.Equal(lat, bd.Lat, 0.01);
        Assert.Equal(lng, bd.Lng, 0.01);
    }

    [Fact]
    public void Conversions_return_new_points()
    {
        var p = new PointLatLng(39.9, 116.4);
        Assert.NotSame(p, ConvertGPS.gps84_To_Gcj02(p));
        Assert.NotSame(p, ConvertGPS.transform(new PointLatLng(60, 116)));
        Assert.Equal(39.9, p.Lat);
    }
}
