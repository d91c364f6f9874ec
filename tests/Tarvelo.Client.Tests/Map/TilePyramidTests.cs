/*
 * Checks the tile arithmetic of the map: scale and camera height per zoom, tile keys and
 * addresses, and the conversions between longitude/latitude, tiles and scene positions. Tile
 * conversions go through Mercator metres, where one pixel is one metre at zoom 18 and doubles with
 * each level below. The conversion tests therefore use MCTransform to prepare points or to measure
 * the error in metres. Address tests call MapHttpTools.Configure first, because GetTileURL takes
 * its host from those settings.
 */
using System.Numerics;
using Kelvane.LBSMap;

namespace Tarvelo.Client.Tests.Map;

public class TilePyramidTests
{
    /// <summary>
    /// The scale is 2^(10 - zoom): zoom 16 gives 1/64 = 0.015625 and zoom 4 gives 64.
    /// </summary>
    [Theory]
    [InlineData(10, 1f)]
    [InlineData(16, 0.015625f)]
    [InlineData(4, 64f)]
    [InlineData(19, 0.001953125f)]
    public void Tile_scale_halves_with_each_zoom_level(int zoom, float scale) => Assert.Equal(scale, MapFunction.GetTileScale(zoom));

    /// <summary>
    /// The height is 300 times the tile scale, with the zoom allowed to be fractional: 300 / 64 =
    /// 4.6875 at zoom 16.
    /// </summary>
    [Theory]
    [InlineData(16, 4.6875, 1e-12)]
    [InlineData(15.5, 6.6291, 1e-4)]
    [InlineData(4, 19200, 1e-9)]
    [InlineData(19, 0.5859375, 1e-12)]
    public void Camera_height_follows_the_fractional_zoom(double zoom, double height, double tolerance) =>
        Assert.Equal(height, MapFunction.GetCameraHeight(zoom), tolerance);

    [Fact]
    public void Key_and_text_name_zoom_and_tile()
    {
        var t = new TileData(16, 13215, 3026, 12, 200);
        Assert.Equal("16x13215x3026", t.Key);
        Assert.Equal("(16, (13215, 3026), (12, 200))", t.ToString());
    }

    [Fact]
    public void Distance_is_between_global_pixels_each_at_its_own_zoom()
    {
        var a = new TileData(16, 10, 10, 0, 0);
        // The tiles lie 3 and 4 apart, so 768 and 1024 pixels, which makes 1280 = 256 * 5.
        Assert.Equal(256 * 5, a.Distance(new TileData(16, 13, 14, 0, 0)), 1e-9);
        Assert.Equal(Math.Sqrt(3 * 3 + 4 * 4), a.Distance(new TileData(16, 10, 10, 3, 4)), 1e-9);
    }

    /// <summary>
    /// The value 7 has no named map type and falls back to the street template.
    /// </summary>
    [Theory]
    [InlineData(MapType.Street, "/onlinelabel/?qt=vtile&x=1&y=2&z=3&styles=pl&udt=20220114&scaler=1&p=0")]
    [InlineData(MapType.Satellite, "/it/u=x=1;y=2;z=3;v=009;type=sate&fm=46&udt=20210114")]
    [InlineData((MapType)7, "/onlinelabel/?qt=vtile&x=1&y=2&z=3&styles=pl&udt=20220114&scaler=1&p=0")]
    public void Tile_addresses_fill_the_template_of_their_type(MapType type, string path)
    {
        // The street host ends in a slash and the satellite host does not; the address must have a
        // single slash either way.
        MapHttpTools.Configure(new MapServiceSettings { streetTileUrl = "http://street.test/", satelliteTileUrl = "http://sat.test" });
        var host = type == MapType.Satellite ? "http://sat.test" : "http://street.test";
        Assert.Equal(host + path, MapFunction.GetTileURL(new TileData(3, 1, 2, 0, 0), type));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tiles.test")]
    [InlineData("ftp://tiles.test")]
    [InlineData("file:///tmp/tiles")]
    public void An_unusable_host_gives_no_address(string host)
    {
        MapHttpTools.Configure(new MapServiceSettings { streetTileUrl = host, satelliteTileUrl = host });
        Assert.Equal("", MapFunction.GetTileURL(new TileData(3, 1, 2, 0, 0), MapType.Street));
        Assert.False(MapHttpTools.CheckHosts());
    }

    // Northern points only: south of the equator the Mercator tables' band choice is not symmetric.
    [Theory]
    [InlineData(116.404, 39.915, 4)]
    [InlineData(116.404, 39.915, 10)]
    [InlineData(116.404, 39.915, 16)]
    [InlineData(116.404, 39.915, 19)]
    [InlineData(-73.97, 40.78, 16)]
    [InlineData(-58.38, 10.5, 19)]
    [InlineData(-0.0001, 0.0001, 10)]
    public void A_point_and_its_tile_address_agree_within_one_pixel(double lng, double lat, int zoom)
    {
        var point = new Vector2D(lng, lat);
        var tile = MapFunction.LngLat2Tile(point, zoom);
        Assert.InRange(tile.pixel.X, 0f, 255f);
        Assert.InRange(tile.pixel.Y, 0f, 255f);
        var back = MapFunction.Tile2LngLat(tile);
        var metresPerPixel = Math.Pow(2, 18 - zoom);
        var a = MCTransform.ConvertLL2MC(point);
        var b = MCTransform.ConvertLL2MC(back);
        // A tile address names the south-west corner of its pixel, so the original point lies at
        // most one pixel east and north of it, never west or south. The 1e-6 absorbs rounding.
        Assert.InRange(a.x - b.x, -1e-6, metresPerPixel + 1e-6);
        Assert.InRange(a.y - b.y, -1e-6, metresPerPixel + 1e-6);
    }

    // Global pixel -100 at zoom 18 (Mercator metres = pixels there): floored, it lies in tile -1 at pixel 156.
    [Fact]
    public void Negative_pixels_floor_into_the_tile_west_and_south()
    {
        // -100.5 floors to -101, and -101 + 256 = 155 in tile -1. Cutting towards zero would give
        // tile 0 and a negative pixel.
        var lngLat = MCTransform.ConvertMC2LL(-100.5, -100.5);
        var t = MapFunction.LngLat2Tile(lngLat, 18);
        Assert.Equal((-1, -1), t.tile);
        Assert.Equal(new Vector2(155, 155), t.pixel);
        var near = MapFunction.LngLat2Tile(MCTransform.ConvertMC2LL(-99.5, -99.5), 18);
        Assert.Equal((-1, -1), near.tile);
        Assert.Equal(new Vector2(156, 156), near.pixel);
        var east = MapFunction.LngLat2Tile(MCTransform.ConvertMC2LL(300.5, 300.5), 18);
        Assert.Equal((1, 1), east.tile);
        Assert.Equal(new Vector2(44, 44), east.pixel);
    }

    [Fact]
    public void Positions_are_mercator_metres_over_256_and_come_back()
    {
        var point = new Vector2D(116.404, 39.915);
        var p = MapFunction.LngLat2Position(point);
        Assert.Equal(12958175.00 / 256, p.X, 0.01);
        Assert.Equal(4825923.77 / 256, p.Y, 0.01);
        Assert.Equal(0f, p.Z);
        // The way back starts from the D form: near 50618 a float moves in steps of 1/256, which
        // is a whole metre here and too coarse for 1e-7 degrees.
        var back = MapFunction.Position2LngLat(MapFunction.LngLat2PositionD(point));
        Assert.Equal(116.404, back.x, 1e-7);
        Assert.Equal(39.915, back.y, 1e-7);
    }
}
