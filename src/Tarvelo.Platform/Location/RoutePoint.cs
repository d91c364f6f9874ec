namespace Tarvelo.Platform.Location;

/// <summary>A point of a route file: where the fix is at a time since the run started.</summary>
public readonly record struct RoutePoint(double seconds, double latitude, double longitude);
