namespace Kelvane.LBSMap;

/// <summary>Small numeric helpers of the map module.</summary>
public static class MathCommon
{
    private const double Epsilon = 1e-8;

    public static bool FloatIsEqual(float a, float b) => Math.Abs(a - b) <= Epsilon;

    public static bool DoubleIsEqual(double a, double b) => Math.Abs(a - b) <= Epsilon;

    /// <summary>Clamps to [min, max]; a bound of exactly 0 means that side is open.</summary>
    public static double GetRange(double value, double min, double max)
    {
        if (min != 0 && value <= min) value = min;
        if (max != 0 && value > max) value = max;
        return value;
    }

    /// <summary>Wraps into [min, max] by whole periods of (max − min).</summary>
    public static double GetLoop(double value, double min, double max)
    {
        var period = max - min;
        // An empty range has no period to wrap by.
        if (!(period > 0)) return value;
        while (value > max) value -= period;
        while (value < min) value += period;
        return value;
    }
}
