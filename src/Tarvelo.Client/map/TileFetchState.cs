/*
 * Turns the configured tile URLs into one checked base per map type, beside the image cache and
 * the running transfers. Until Configure has run, HostFor answers null for both types.
 */
namespace Kelvane.LBSMap;

/// <summary>The run's tile settings, image cache and transfers.</summary>
internal sealed class TileFetchState
{
    public MapServiceSettings settings = new();
    public readonly TileImageCache cache = new();
    public readonly Dictionary<string, TileTransfer> transfers = new(StringComparer.Ordinal);
    private string? mStreetHost;
    private string? mSatelliteHost;

    public void Configure(MapServiceSettings s)
    {
        settings = s;
        mStreetHost = Normalise(s.streetTileUrl);
        mSatelliteHost = Normalise(s.satelliteTileUrl);
        // Zero or less falls back to the default; a lower cap evicts only at the cache's next Add
        // or Unpin.
        cache.Capacity = s.tileMemoryEntries > 0 ? s.tileMemoryEntries : new MapServiceSettings().tileMemoryEntries;
    }

    public string? HostFor(MapType type) => type == MapType.Satellite ? mSatelliteHost : mStreetHost;

    /// <summary>
    /// Null for blank, relative or non-HTTP text; otherwise trailing slashes are dropped.
    /// </summary>
    private static string? Normalise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return url.TrimEnd('/');
    }
}
