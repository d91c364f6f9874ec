/*
 * Pins down the numeric helpers of the map: clamping, wrapping, tolerant comparison and vector
 * arithmetic, including their behaviour at the bounds.
 */
using System.Numerics;
using Kelvane.LBSMap;

namespace Tarvelo.Client.Tests.Map;

public class MathCommonTests
{
    /// <summary>
    /// A bound of 0 switches off its side: 15 in -10..0 stays 15, while 20 in -10..10 is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 10, -5)]
    [InlineData(15, -10, 0, 15)]
    [InlineData(-20, -10, 10, -10)]
    [InlineData(-10, -10, 10, -10)]
    [InlineData(20, -10, 10, 10)]
    [InlineData(5, -10, 10, 5)]
    public void Range_treats_a_zero_bound_as_open(double value, double min, double max, double expected) =>
        Assert.Equal(expected, MathCommon.GetRange(value, min, max));

    /// <summary>
    /// 900 loses 360 twice and stops at 180, since the upper bound itself is in range. Equal bounds
    /// leave no period, so 7 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(190, -180, 180, -170)]
    [InlineData(-190, -180, 180, 170)]
    [InlineData(900, -180, 180, 180)]
    [InlineData(180, -180, 180, 180)]
    [InlineData(12, -180, 180, 12)]
    [InlineData(7, 5, 5, 7)]
    public void Loop_wraps_by_whole_periods(double value, double min, double max, double expected) =>
        Assert.Equal(expected, MathCommon.GetLoop(value, min, max));

    [Theory]
    [InlineData(1.0, 1.0 + 1e-9, true)]
    [InlineData(1.0, 1.0 + 1e-7, false)]
    public void Equality_has_a_tolerance_of_1e8(double a, double b, bool equal) => Assert.Equal(equal, MathCommon.DoubleIsEqual(a, b));

    [Fact]
    public void Vector_arithmetic_makes_new_vectors()
    {
        var v = new Vector2D(3, 4);
        Assert.Equal(5, v.Distance(new Vector2D()));
        var scaled = v * 2;
        var halved = v / 2;
        var moved = v + new Vector2(0.5f, -1f);
        Assert.Equal((6.0, 8.0), (scaled.x, scaled.y));
        Assert.Equal((1.5, 2.0), (halved.x, halved.y));
        Assert.Equal((3.5, 3.0), (moved.longitude, moved.latitude));
        // The operators must leave their operand as it was.
        Assert.Equal((3.0, 4.0), (v.x, v.y));
    }
}
