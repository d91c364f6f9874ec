/*
 * Projects between degrees and metres in both directions with one shared evaluator. Each
 * ConvertLL2MC or ConvertMC2LL call brings its input into range where it does so, picks a
 * coefficient row by latitude or by y, and hands both to Convertor. The band tables and
 * coefficient tables are parallel arrays: index i of a bound selects row i, so they must be
 * changed together. MapFunction builds its tile and scene positions on these calls.
 */
namespace Kelvane.LBSMap;

/// <summary>
/// BD-09 longitude/latitude ↔ the map provider's Mercator metres, by its published piecewise polynomials: one
/// row of coefficients per latitude band.
/// </summary>
public static class MCTransform
{
    /// <summary>
    /// MaxX is the x of longitude 180 in the 60° row: 0.00083 + 111320.7020463578 × 180 ≈
    /// 20037726.36917.
    /// </summary>
    private const double MaxX = 20037726.3691722;
    private const double MaxY = 12474104.1741421;

    /// <summary>
    /// Lower bounds in degrees, highest first, because the search stops at the first bound that is
    /// reached. The closing 0 catches the equator.
    /// </summary>
    public static readonly int[] LLBAND = { 75, 60, 45, 30, 15, 0 };

    /// <summary>
    /// The same bounds in metres, also descending. MaxY lies below the first one, so the vector
    /// overload, which clamps, never selects row 0; a direct call with raw x and y can.
    /// </summary>
    public static readonly double[] MCBAND = { 12890594.86, 8362377.87, 5591021, 3481989.83, 1678043.12, 0 };

    /// <summary>
    /// Row layout: 0 and 1 are the offset and slope for x, 2 to 8 the coefficients of a
    /// sixth-degree polynomial for y, and 9 the divisor that scales the latitude before it enters
    /// the polynomial.
    /// </summary>
    public static readonly double[][] LL2MC =
    {
        new[] { -0.0015702102444, 111320.7020616939, 1704480524535203, -10338987376042340, 26112667856603880, -35149669176653700, 26595700718403920, -10725012454188240, 1800819912950474, 82.5 },
        new[] { 0.0008277824516172526, 111320.7020463578, 647795574.6671607, -4082003173.641316, 10774905663.51142, -15171875531.51559, 12053065338.62167, -5124939663.577472, 913311935.9512032, 67.5 },
        new[] { 0.00337398766765, 111320.7020202162, 4481351.045890365, -23393751.19931662, 79682215.47186455, -115964993.2797253, 97236711.15602145, -43661946.33752821, 8477230.501135234, 52.5 },
        new[] { 0.00220636496208, 111320.7020209128, 51751.86112841131, 3796837.749470245, 992013.7397791013, -1221952.21711287, 1340652.697009075, -620943.6990984312, 144416.9293806241, 37.5 },
        new[] { -0.0003441963504368392, 111320.7020576856, 278.2353980772752, 2485758.690035394, 6070.750963243378, 54821.18345352118, 9540.606633304236, -2710.55326746645, 1405.483844121726, 22.5 },
        new[] { -0.0003218135878613132, 111320.7020701615, 0.00369383431289, 823725.6402795718, 0.46104986909093, 2351.343141331292, 1.58060784298199, 8.77738589078284, 0.37238884252424, 7.45 },
    };

    /// <summary>
    /// Same layout as LL2MC, but the input is metres, the result degrees, and the divisor in slot 9
    /// is in metres too.
    /// </summary>
    public static readonly double[][] MC2LL =
    {
        new[] { 1.410526172116255e-8, 8.98305509648872e-6, -1.9939833816331, 200.9824383106796, -187.2403703815547, 91.6087516669843, -23.38765649603339, 2.57121317296198, -0.03801003308653, 17337981.2 },
        new[] { -7.435856389565537e-9, 8.983055097726239e-6, -0.78625201886289, 96.32687599759846, -1.85204757529826, -59.36935905485877, 47.40033549296737, -16.50741931063887, 2.28786674699375, 10260144.86 },
        new[] { -3.030883460898826e-8, 8.98305509983578e-6, 0.30071316287616, 59.74293618442277, 7.357984074871, -25.38371002664745, 13.45380521110908, -3.29883767235584, 0.32710905363475, 6856817.37 },
        new[] { -1.981981304930552e-8, 8.983055099779535e-6, 0.03278182852591, 40.31678527705744, 0.65659298677277, -4.44255534477492, 0.85341911805263, 0.12923347998204, -0.04625736007561, 4482777.06 },
        new[] { 3.09191371068437e-9, 8.983055096812155e-6, 6.995724062e-5, 23.10934304144901, -0.00023663490511, -0.6321817810242, -0.00663494467273, 0.03430082397953, -0.00466043876332, 2555164.4 },
        new[] { 2.890871144776878e-9, 8.983055095805407e-6, -3.068298e-8, 7.47137025468032, -3.53937994e-6, -0.02145144861037, -1.234426596e-5, 0.00010322952773, -3.23890364e-6, 826088.5 },
    };

    public static Vector2D ConvertLL2MC(Vector2D lngLat) => ConvertLL2MC(lngLat.longitude, lngLat.latitude);

    public static Vector2D ConvertLL2MC(double longitude, double latitude)
    {
        longitude = MathCommon.GetLoop(longitude, -180, 180);
        latitude = MathCommon.GetRange(latitude, -74, 74);
        double[]? row = null;
        for (var i = 0; i < LLBAND.Length; i++)
        {
            // Latitude 39.9 fails 75, 60 and 45 and stops at 30, so it takes row 3, whose divisor
            // is 37.5.
            if (latitude >= LLBAND[i])
            {
                row = LL2MC[i];
                break;
            }
        }
        if (row is null)
        {
            for (var i = LLBAND.Length - 1; i >= 0; i--)
            {
                if (latitude <= -LLBAND[i])
                {
                    row = LL2MC[i];
                    break;
                }
            }
        }
        return Convertor(longitude, latitude, row)!;
    }

    /// <summary>Clamps the vector to the projection's extent (writing the clamped values back into it), then converts.</summary>
    public static Vector2D ConvertMC2LL(Vector2D vector)
    {
        vector.x = Math.Clamp(vector.x, -MaxX, MaxX);
        vector.y = Math.Clamp(vector.y, -MaxY, MaxY);
        return ConvertMC2LL(vector.x, vector.y);
    }

    /// <summary>
    /// Does not clamp; x and y beyond the projection's extent are extrapolated by the polynomial.
    /// </summary>
    public static Vector2D ConvertMC2LL(double x, double y)
    {
        // The sign is dropped for the search only, so north and south share a row; Convertor still
        // gets the signed y. With 0 as the last bound, every y except NaN finds a row.
        var absY = Math.Abs(y);
        double[]? row = null;
        for (var i = 0; i < MCBAND.Length; i++)
        {
            if (absY >= MCBAND[i])
            {
                row = MC2LL[i];
                break;
            }
        }
        return Convertor(x, y, row)!;
    }

    /// <summary>Evaluates one band's row; the results take the signs of the inputs. Null for no row.</summary>
    public static Vector2D? Convertor(double longitude, double latitude, double[]? row)
    {
        // The parameters are degrees or metres depending on which table the row comes from.
        if (row is null) return null;
        // With the 30° row, latitude 39.9 gives t = 39.9 / 37.5 = 1.064.
        var t = Math.Abs(latitude) / row[9];
        // x depends on the longitude alone: 116 in that row gives about 12913201.44.
        var x = row[0] + row[1] * Math.Abs(longitude);
        var y = row[2] + row[3] * t + row[4] * t * t + row[5] * t * t * t + row[6] * t * t * t * t + row[7] * t * t * t * t * t +
                row[8] * t * t * t * t * t * t;
        // The row is evaluated on absolute values, so the signs are put back last; longitude -116
        // gives about -12913201.44.
        if (longitude < 0) x = -x;
        if (latitude < 0) y = -y;
        return new Vector2D(x, y);
    }
}
