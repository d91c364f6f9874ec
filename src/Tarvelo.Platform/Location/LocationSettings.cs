namespace Tarvelo.Platform.Location;

/// <summary>What the stand-in location service reports: a fixed WGS-84 fix or a route, and how it behaves.</summary>
public sealed class LocationSettings
{
    /// <summary>Whether the user has the device's location service switched on.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>
    /// WGS-84 degrees. The default stands a new user near Qianmen, about 240 m from the nearest demo experience,
    /// so the first map view at zoom 16 has a marker in it.
    /// </summary>
    public double latitude { get; set; } = 39.8910;

    public double longitude { get; set; } = 116.3950;

    /// <summary>Horizontal accuracy in metres.</summary>
    public double horizontalAccuracy { get; set; } = 10;

    /// <summary>Seconds the service spends initialising after it is started.</summary>
    public double startDelaySeconds { get; set; } = 1;

    /// <summary>The service fails once initialised instead of delivering a fix.</summary>
    public bool fail { get; set; }

    /// <summary>
    /// A route file that moves the fix over time: lines "seconds,latitude,longitude" (seconds since the run
    /// started, ascending; '#' starts a comment). Between points the fix moves in a straight line; after the last
    /// it stays there. Null uses <see cref="latitude"/> and <see cref="longitude"/>.
    /// </summary>
    public string? routeFile { get; set; }
}
