namespace Tarvelo.Platform.Location;

/// <summary>One position fix as a phone reports it: single-precision WGS-84 degrees and metres.</summary>
public readonly record struct LocationFix(float latitude, float longitude, float horizontalAccuracy, double timestamp);
