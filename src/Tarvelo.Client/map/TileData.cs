using System.Globalization;
using System.Numerics;

namespace Kelvane.LBSMap;

/// <summary>One tile of the pyramid, or one pixel position inside a tile, at a zoom level.</summary>
public sealed class TileData
{
    public int zoom;

    /// <summary>Tile column and row; rows grow northward.</summary>
    public (int x, int y) tile;

    /// <summary>Pixel inside the tile, 0 to 255 on each axis.</summary>
    public Vector2 pixel;

    public TileData(int zoom, int tileX, int tileY, float pixelX, float pixelY)
    {
        this.zoom = zoom;
        tile = (tileX, tileY);
        pixel = new Vector2(pixelX, pixelY);
    }

    /// <summary>"zoom x tileX x tileY": the tile's name in the view's table and in the cache file name.</summary>
    public string Key => string.Format(CultureInfo.InvariantCulture, "{0}x{1}x{2}", zoom, tile.x, tile.y);

    public float GetTileScale() => MapFunction.GetTileScale(zoom);

    /// <summary>Global pixel position at this address's own zoom (tile × 256 + pixel).</summary>
    public Vector2D GlobalPixel => new(tile.x * 256.0 + pixel.X, tile.y * 256.0 + pixel.Y);

    /// <summary>Euclidean distance between the two global pixel positions, each taken at its own zoom.</summary>
    public double Distance(TileData other) => GlobalPixel.Distance(other.GlobalPixel);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", zoom,
            "(" + tile.x.ToString(CultureInfo.InvariantCulture) + ", " + tile.y.ToString(CultureInfo.InvariantCulture) + ")",
            "(" + pixel.X.ToString(CultureInfo.InvariantCulture) + ", " + pixel.Y.ToString(CultureInfo.InvariantCulture) + ")");
}
