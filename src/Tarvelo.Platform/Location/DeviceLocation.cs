using System.Globalization;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Platform.Location;

/// <summary>
/// Desktop stand-in of the device's location service: switched on or off by the user, started and stopped by
/// the app, initialising for a while, then running (with a fix from the settings or a route) or failed.
/// Times are the engine's real-time clock, so headless runs are exact.
/// </summary>
public sealed class DeviceLocation
{
    private static readonly RunLocal<DeviceLocation> sCurrent = new(() => new DeviceLocation());

    private LocationSettings mSettings = new();
    private RoutePoint[] mRoute = [];
    private double mStartedAt = -1;

    /// <summary>The stand-in of the current run.</summary>
    public static DeviceLocation Current => sCurrent.Value;

    /// <summary>Requests to start, in this run.</summary>
    public int startCount { get; private set; }

    /// <summary>Takes new settings; a route file is read now.</summary>
    /// <exception cref="InvalidDataException">The route file is missing or malformed.</exception>
    public void Configure(LocationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        mRoute = string.IsNullOrEmpty(settings.routeFile) ? [] : ReadRoute(settings.routeFile);
        mSettings = settings;
    }

    public bool isEnabledByUser => mSettings.enabled;

    public LocationStatus status
    {
        get
        {
            if (mStartedAt < 0) return LocationStatus.Stopped;
            if (Now - mStartedAt < mSettings.startDelaySeconds) return LocationStatus.Initializing;
            return mSettings.fail ? LocationStatus.Failed : LocationStatus.Running;
        }
    }

    /// <summary>The latest fix; only meaningful while running.</summary>
    public LocationFix lastData
    {
        get
        {
            var (lat, lng) = Position(Now);
            return new LocationFix((float)lat, (float)lng, (float)mSettings.horizontalAccuracy, Now);
        }
    }

    public void Start()
    {
        startCount++;
        if (mStartedAt < 0) mStartedAt = Now;
    }

    public void Stop() => mStartedAt = -1;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private (double lat, double lng) Position(double t)
    {
        if (mRoute.Length == 0) return (mSettings.latitude, mSettings.longitude);
        if (t <= mRoute[0].seconds) return (mRoute[0].latitude, mRoute[0].longitude);
        for (var i = 1; i < mRoute.Length; i++)
        {
            var b = mRoute[i];
            if (t > b.seconds) continue;
            var a = mRoute[i - 1];
            var k = b.seconds > a.seconds ? (t - a.seconds) / (b.seconds - a.seconds) : 1;
            return (a.latitude + (b.latitude - a.latitude) * k, a.longitude + (b.longitude - a.longitude) * k);
        }
        var last = mRoute[^1];
        return (last.latitude, last.longitude);
    }

    /// <summary>Reads "seconds,latitude,longitude" lines in invariant form.</summary>
    public static RoutePoint[] ReadRoute(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"route file {path} does not exist");
        var points = new List<RoutePoint>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(',');
            if (parts.Length != 3 || !TryNumber(parts[0], out var s) || !TryNumber(parts[1], out var lat) || !TryNumber(parts[2], out var lng)
                || lat is < -90 or > 90 || lng is < -180 or > 180 || (points.Count > 0 && s < points[^1].seconds))
                throw new InvalidDataException($"{path}:{lineNo.ToString(CultureInfo.InvariantCulture)}: expected ascending \"seconds,latitude,longitude\"");
            points.Add(new RoutePoint(s, lat, lng));
        }
        if (points.Count == 0) throw new InvalidDataException($"{path}: no route points");
        return points.ToArray();
    }

    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
