namespace Kelvane.LBSMap;

/// <summary>The map provider's web services: base address and keys. Settings only; the secret key is never logged.</summary>
public sealed class MapServiceSettings
{
    /// <summary>Base address of the provider's web API (reverse geocoding), without a trailing slash.</summary>
    public string webApiUrl { get; set; } = "";

    /// <summary>Access key, sent with each request.</summary>
    public string ak { get; set; } = "";

    /// <summary>Secret key, used only to sign requests.</summary>
    public string sk { get; set; } = "";

    /// <summary>Base address of the street-tile host (plain http), without a trailing slash.</summary>
    public string streetTileUrl { get; set; } = "";

    /// <summary>Base address of the satellite-tile host (plain http), without a trailing slash.</summary>
    public string satelliteTileUrl { get; set; } = "";

    /// <summary>Time limit of one tile request, in seconds.</summary>
    public int tileTimeoutSeconds { get; set; } = 10;

    /// <summary>Cap of the tile disk cache, in MiB; enforced once at start-up.</summary>
    public long tileCacheMb { get; set; } = 500;

    /// <summary>Tile images kept in memory (least recently used go first; shown tiles are kept).</summary>
    public int tileMemoryEntries { get; set; } = 512;
}
