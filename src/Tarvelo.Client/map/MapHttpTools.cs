using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Kelvane.LBSMap;

/// <summary>Fetches tile images through the memory cache, the disk cache and the tile hosts.</summary>
public static partial class MapHttpTools
{
    private static readonly RunLocal<TileFetchState> sRun = new(() => new TileFetchState(), "MapHttpTools");

    /// <summary>Takes the tile hosts, time-out and cache sizes of the run from the client's settings.</summary>
    public static void Configure(MapServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        sRun.Value.Configure(settings);
    }

    /// <summary>The run's tile settings (defaults until configured).</summary>
    public static MapServiceSettings Settings => sRun.Value.settings;

    /// <summary>The base address of the host of a map type; null when it is empty or not an absolute http(s) address.</summary>
    public static string? HostFor(MapType mapType) => sRun.Value.HostFor(mapType);

    /// <summary>Logs one error line for each tile host that is unusable; true when both are usable.</summary>
    public static bool CheckHosts()
    {
        var ok = true;
        foreach (var type in new[] { MapType.Street, MapType.Satellite })
        {
            if (HostFor(type) is not null) continue;
            ok = false;
            var name = type == MapType.Satellite ? nameof(MapServiceSettings.satelliteTileUrl) : nameof(MapServiceSettings.streetTileUrl);
            Logger.LogError("mapService." + name + " is not an absolute http(s) address: no " + type.ToString().ToLowerInvariant() + " tiles are fetched");
        }
        return ok;
    }
}
