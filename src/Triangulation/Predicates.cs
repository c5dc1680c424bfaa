using System.Numerics;

namespace Orbitkin.Triangulation;

/// <summary>
/// Exact geometric predicates on double coordinates. Each test first evaluates in floating point with a
/// forward error bound; only when the result is too close to zero to trust is it recomputed exactly with
/// big integers. Every topological decision of the triangulator goes through here, so degenerate input
/// (collinear runs, cocircular points, axis-aligned grids) never makes it loop or build crossing edges.
/// </summary>
internal static class Predicates
{
    // Half a unit in the last place of 1.0 (2^-53).
    private const double Epsilon = 1.1102230246251565e-16;

    // Error bounds for the floating-point stage. The classic bounds are (3 + 16e)e and (10 + 96e)e;
    // we take twice those: a looser filter only sends a few more cases to the exact stage.
    private const double OrientBound = 2.0 * (3.0 + 16.0 * Epsilon) * Epsilon;
    private const double InCircleBound = 2.0 * (10.0 + 96.0 * Epsilon) * Epsilon;

    /// <summary>Sign of the turn a -> b -> c: +1 counter-clockwise (c left of a->b), -1 clockwise, 0 collinear.</summary>
    public static int Orient(double ax, double ay, double bx, double by, double cx, double cy)
    {
        double acx = ax - cx, bcy = by - cy, acy = ay - cy, bcx = bx - cx;

        // A difference of two doubles is zero only when they are equal, so these shortcuts are exact;
        // they keep axis-aligned input (rectangles, grids) out of the slow path.
        bool leftZero = acx == 0.0 || bcy == 0.0;
        bool rightZero = acy == 0.0 || bcx == 0.0;
        if (leftZero && rightZero)
        {
            return 0;
        }

        double detLeft = acx * bcy;
        double detRight = acy * bcx;
        if (rightZero && detLeft != 0.0)
        {
            return Math.Sign(acx) * Math.Sign(bcy);
        }

        if (leftZero && detRight != 0.0)
        {
            return -Math.Sign(acy) * Math.Sign(bcx);
        }

        double det = detLeft - detRight;
        double bound = OrientBound * (Math.Abs(detLeft) + Math.Abs(detRight));
        if (det > bound)
        {
            return 1;
        }

        if (-det > bound)
        {
            return -1;
        }

        return OrientExact(ax, ay, bx, by, cx, cy);
    }

    /// <summary>
    /// +1 when d lies strictly inside the circle through a, b, c (given counter-clockwise), -1 when strictly
    /// outside, 0 when the four points are cocircular.
    /// </summary>
    public static int InCircle(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        double adx = ax - dx, ady = ay - dy;
        double bdx = bx - dx, bdy = by - dy;
        double cdx = cx - dx, cdy = cy - dy;

        double bdxcdy = bdx * cdy, cdxbdy = cdx * bdy;
        double cdxady = cdx * ady, adxcdy = adx * cdy;
        double adxbdy = adx * bdy, bdxady = bdx * ady;

        double alift = adx * adx + ady * ady;
        double blift = bdx * bdx + bdy * bdy;
        double clift = cdx * cdx + cdy * cdy;

        double det = alift * (bdxcdy - cdxbdy) + blift * (cdxady - adxcdy) + clift * (adxbdy - bdxady);
        double permanent = (Math.Abs(bdxcdy) + Math.Abs(cdxbdy)) * alift
                         + (Math.Abs(cdxady) + Math.Abs(adxcdy)) * blift
                         + (Math.Abs(adxbdy) + Math.Abs(bdxady)) * clift;
        double bound = InCircleBound * permanent;
        if (det > bound)
        {
            return 1;
        }

        if (-det > bound)
        {
            return -1;
        }

        return InCircleExact(ax, ay, bx, by, cx, cy, dx, dy);
    }

    private static int OrientExact(double ax, double ay, double bx, double by, double cx, double cy)
    {
        Span<double> values = [ax, ay, bx, by, cx, cy];
        var v = ToScaledIntegers(values);
        BigInteger acx = v[0] - v[4], bcy = v[3] - v[5];
        BigInteger acy = v[1] - v[5], bcx = v[2] - v[4];
        return (acx * bcy - acy * bcx).Sign;
    }

    private static int InCircleExact(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        Span<double> values = [ax, ay, bx, by, cx, cy, dx, dy];
        var v = ToScaledIntegers(values);
        BigInteger adx = v[0] - v[6], ady = v[1] - v[7];
        BigInteger bdx = v[2] - v[6], bdy = v[3] - v[7];
        BigInteger cdx = v[4] - v[6], cdy = v[5] - v[7];
        BigInteger alift = adx * adx + ady * ady;
        BigInteger blift = bdx * bdx + bdy * bdy;
        BigInteger clift = cdx * cdx + cdy * cdy;
        BigInteger det = alift * (bdx * cdy - cdx * bdy)
                       + blift * (cdx * ady - adx * cdy)
                       + clift * (adx * bdy - bdx * ady);
        return det.Sign;
    }

    /// <summary>
    /// Writes every value as an integer times one shared power of two. Both predicates are homogeneous
    /// polynomials in coordinate differences, so the positive common factor does not change their sign.
    /// </summary>
    private static BigInteger[] ToScaledIntegers(ReadOnlySpan<double> values)
    {
        Span<long> mantissas = stackalloc long[values.Length];
        Span<int> exponents = stackalloc int[values.Length];
        int minExponent = int.MaxValue;
        for (int i = 0; i < values.Length; i++)
        {
            Decompose(values[i], out mantissas[i], out exponents[i]);
            if (mantissas[i] != 0 && exponents[i] < minExponent)
            {
                minExponent = exponents[i];
            }
        }

        var result = new BigInteger[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            result[i] = mantissas[i] == 0 ? BigInteger.Zero : new BigInteger(mantissas[i]) << (exponents[i] - minExponent);
        }

        return result;
    }

    /// <summary>Splits a finite double into mantissa * 2^exponent with an integer mantissa.</summary>
    private static void Decompose(double value, out long mantissa, out int exponent)
    {
        long bits = BitConverter.DoubleToInt64Bits(value);
        int biased = (int)((bits >> 52) & 0x7FF);
        long fraction = bits & 0xFFFFFFFFFFFFFL;
        if (biased == 0)
        {
            // Zero or subnormal: no hidden bit.
            mantissa = fraction;
            exponent = -1074;
        }
        else
        {
            mantissa = fraction | (1L << 52);
            exponent = biased - 1075;
        }

        if (bits < 0)
        {
            mantissa = -mantissa;
        }
    }
}
