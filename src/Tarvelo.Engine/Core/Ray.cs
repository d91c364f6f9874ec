using System.Globalization;
using System.Numerics;

namespace Tarvelo.Engine.Core;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/>, which is always unit length (or zero).</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 mOrigin;
    private Vector3 mDirection;

    public Ray(Vector3 origin, Vector3 direction)
    {
        mOrigin = origin;
        mDirection = Normalized(direction);
    }

    public Vector3 origin
    {
        readonly get => mOrigin;
        set => mOrigin = value;
    }

    /// <summary>Normalized on every write, so distances along the ray are world distances.</summary>
    public Vector3 direction
    {
        readonly get => mDirection;
        set => mDirection = Normalized(value);
    }

    public readonly Vector3 GetPoint(float distance) => mOrigin + mDirection * distance;

    // A zero or non-finite direction stays zero: such a ray hits nothing.
    private static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > 0f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    public readonly bool Equals(Ray other) => mOrigin == other.mOrigin && mDirection == other.mDirection;

    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(mOrigin, mDirection);

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Origin: {0}, Dir: {1}", mOrigin, mDirection);
}
