using System.Globalization;
using System.Numerics;

namespace Kelvane.LBSMap;

/// <summary>
/// The provider's 256-pixel tile pyramid over its BD-09 Mercator: tile addresses, pixels, scene positions
/// (Mercator metres / 256) and tile addresses on the provider's tile hosts.
/// </summary>
public static class MapFunction
{
    public const double EARTH_RADIUS = 6378.137;

    /// <summary>Street tiles: path and query after the host; {0} tile x, {1} tile y, {2} zoom.</summary>
    public const string MapUrlSrc_0 = "/onlinelabel/?qt=vtile&x={0}&y={1}&z={2}&styles=pl&udt=20220114&scaler=1&p=0";

    /// <summary>Satellite tiles: path and query after the host; {0} tile x, {1} tile y, {2} zoom.</summary>
    public const string MapUrlSrc_1 = "/it/u=x={0};y={1};z={2};v=009;type=sate&fm=46&udt=20210114";

    /// <summary>One position unit is this many Mercator metres.</summary>
    public const double PositionUnit = 256.0;

    /// <summary>Scale of a tile's display object (256 × 256 at one unit a pixel) at a zoom.</summary>
    public static float GetTileScale(int zoom) => (float)Math.Pow(2, 10 - zoom);

    /// <summary>Height of the map camera above the tile plane for a (possibly fractional) zoom.</summary>
    public static double GetCameraHeight(double zoom) => Math.Pow(2, 10 - zoom) * 300.0;

    public static TileData LngLat2Tile(Vector2D lngLat, int zoom) => LngLat2Tile(lngLat, zoom, Vector2.Zero);

    /// <summary>
    /// The tile holding a BD-09 point and the pixel inside it. Global pixels are floored, so a point west of 0° or
    /// south of the equator lands in the tile <see cref="Tile2LngLat"/> places around it (pixel 0…255 always).
    /// </summary>
    public static TileData LngLat2Tile(Vector2D lngLat, int zoom, Vector2 pixelOffset)
    {
        var m = MCTransform.ConvertLL2MC(lngLat);
        var s = Math.Pow(2, zoom - 18);
        var px = Math.Floor(m.x * s + pixelOffset.X);
        var py = Math.Floor(m.y * s + pixelOffset.Y);
        var tx = Math.Floor(px / 256.0);
        var ty = Math.Floor(py / 256.0);
        return new TileData(zoom, ToInt(tx), ToInt(ty), (float)(px - tx * 256.0), (float)(py - ty * 256.0));
    }

    /// <summary>The BD-09 point of an address (the tile's south-west corner moved by its pixel).</summary>
    public static Vector2D Tile2LngLat(TileData tileData)
    {
        var s = Math.Pow(2, tileData.zoom - 18);
        var p = Tile2Pixel(tileData);
        return MCTransform.ConvertMC2LL(new Vector2D(p.x / s, p.y / s));
    }

    public static Vector2D Tile2Pixel(TileData tileData) => tileData.GlobalPixel;

    /// <summary>Scene position (single precision) of a BD-09 point; far from the origin prefer <see cref="LngLat2PositionD"/>.</summary>
    public static Vector3 LngLat2Position(Vector2D lngLat)
    {
        var p = LngLat2PositionD(lngLat);
        return new Vector3((float)p.x, (float)p.y, 0f);
    }

    /// <summary>Scene position in double precision, for arithmetic relative to a nearby origin.</summary>
    public static Vector2D LngLat2PositionD(Vector2D lngLat) => MCTransform.ConvertLL2MC(lngLat) * (1.0 / PositionUnit);

    public static Vector2D Position2LngLat(Vector3 position) => Position2LngLat(new Vector2D(position.X, position.Y));

    public static Vector2D Position2LngLat(Vector2D position) =>
        MCTransform.ConvertMC2LL(new Vector2D(position.x * PositionUnit, position.y * PositionUnit));

    /// <summary>Path and query of a tile on its host (street for any type other than satellite).</summary>
    public static string GetTilePath(TileData tileData, MapType mapType) =>
        string.Format(CultureInfo.InvariantCulture, mapType == MapType.Satellite ? MapUrlSrc_1 : MapUrlSrc_0, tileData.tile.x, tileData.tile.y, tileData.zoom);

    /// <summary>The tile's address on the configured host of its type; empty when that host is not configured.</summary>
    public static string GetTileURL(TileData tileData, MapType mapType)
    {
        var host = MapHttpTools.HostFor(mapType);
        return host is null ? "" : host + GetTilePath(tileData, mapType);
    }

    public static string GetTileURL(Vector2D lngLat, int zoom, MapType mapType) => GetTileURL(LngLat2Tile(lngLat, zoom), mapType);

    private static int ToInt(double v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
