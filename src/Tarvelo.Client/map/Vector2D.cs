using System.Numerics;
using Tarvelo.Platform.Location;

namespace Kelvane.LBSMap;

/// <summary>
/// A pair of doubles: longitude (x) and latitude (y) in degrees, or metres east (x) and north (y) in the
/// map provider's Mercator.
/// </summary>
public sealed class Vector2D
{
    public double x;
    public double y;

    public Vector2D()
    {
    }

    public Vector2D(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Longitude and latitude of a device fix.</summary>
    public Vector2D(LocationFix fix)
    {
        x = fix.longitude;
        y = fix.latitude;
    }

    public double longitude
    {
        get => x;
        set => x = value;
    }

    public double latitude
    {
        get => y;
        set => y = value;
    }

    public double Distance(Vector2D other) => Math.Sqrt((x - other.x) * (x - other.x) + (y - other.y) * (y - other.y));

    public static Vector2D operator *(Vector2D v, double s) => new(v.x * s, v.y * s);

    public static Vector2D operator /(Vector2D v, double s) => new(v.x / s, v.y / s);

    public static Vector2D operator +(Vector2D v, Vector2 offset) => new(v.x + offset.X, v.y + offset.Y);

    public override string ToString() =>
        x.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "," + y.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
