using System.Numerics;
using Kelvane.LBSMap;

namespace Tarvelo.Client.Tests.Map;

public class MercatorTests
{
    // Reference: the provider's JavaScript map API projects the Beijing centre point (116.404, 39.915), the
    // point of its own examples, to 12958175.00, 4825923.77 Mercator metres.
    [Fact]
    public void Beijing_centre_projects_to_the_providers_published_metres()
    {
        var mc = MCTransform.ConvertLL2MC(116.404, 39.915);
        Assert.Equal(12958175.00, mc.x, 0.01);
        Assert.Equal(4825923.77, mc.y, 0.01);
    }

    // The longitude scale of the tables and the projection's extent are separate constants; they must agree.
    [Fact]
    public void Longitude_180_reaches_the_extent_the_inverse_clamps_to()
    {
        Assert.Equal(20037726.3691722, MCTransform.ConvertLL2MC(180, 0).x, 0.01);
    }

    // Points in the catalogue's area come back to 1e-6 degrees; one point in each other northern band of both
    // tables to 3e-5 (the fits are looser there), so a wrong coefficient in either table shows.
    [Theory]
    [InlineData(116.40529, 39.904987, 1e-6)]
    [InlineData(116.39929, 39.949987, 1e-6)]
    [InlineData(116.41729, 39.882987, 1e-6)]
    [InlineData(-73.98, 40.75, 1e-6)]
    [InlineData(121.47, 31.23, 3e-5)]
    [InlineData(114.06, 22.54, 3e-5)]
    [InlineData(110.35, 7.5, 3e-5)]
    [InlineData(126.63, 45.75, 3e-5)]
    [InlineData(30.3, 59.9, 3e-5)]
    [InlineData(25.0, 65.0, 3e-5)]
    [InlineData(-20.0, 72.0, 3e-5)]
    public void Mercator_and_back_returns_the_point(double lng, double lat, double bound)
    {
        var ll = MCTransform.ConvertMC2LL(MCTransform.ConvertLL2MC(lng, lat));
        Assert.Equal(lng, ll.longitude, bound);
        Assert.Equal(lat, ll.latitude, bound);
    }

    [Fact]
    public void Latitudes_beyond_74_are_clamped_and_longitudes_wrapped()
    {
        var at80 = MCTransform.ConvertLL2MC(116, 80);
        var at74 = MCTransform.ConvertLL2MC(116, 74);
        Assert.Equal(at74.x, at80.x);
        Assert.Equal(at74.y, at80.y);
        Assert.Equal(MCTransform.Convertor(116, 74, MCTransform.LL2MC[1])!.y, at74.y);

        var wrapped = MCTransform.ConvertLL2MC(190, 39.9);
        var west = MCTransform.ConvertLL2MC(-170, 39.9);
        Assert.Equal(west.x, wrapped.x, 1e-6);
        Assert.True(wrapped.x < 0);
    }

    [Fact]
    public void Southern_latitudes_use_the_last_row_with_the_sign_applied()
    {
        var south = MCTransform.ConvertLL2MC(116, -30);
        Assert.True(south.y < 0);
        Assert.Equal(-MCTransform.Convertor(116, 30, MCTransform.LL2MC[5])!.y, south.y);
        Assert.Null(MCTransform.Convertor(1, 1, null));
    }

    [Fact]
    public void Inverse_of_a_vector_clamps_it_in_place()
    {
        var v = new Vector2D(-3e7, 2e7);
        var ll = MCTransform.ConvertMC2LL(v);
        Assert.Equal(-20037726.3691722, v.x);
        Assert.Equal(12474104.1741421, v.y);
        Assert.Equal(-180, ll.longitude, 1e-4);
        // The unclamped form leaves its input alone.
        var far = MCTransform.ConvertMC2LL(-3e7, 0);
        Assert.True(far.longitude < -180);
    }
}
