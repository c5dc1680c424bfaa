using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The one tolerance of the terrain's boolean operations and the point and line predicates built on it.
/// Points closer than <see cref="eps"/> in both coordinates are the same point. Points are floats, but the
/// line predicates work in doubles: with float products the rounding error of a cross product is already
/// about the size of the tolerance, and near-parallel edges then split at their own end points.
/// </summary>
public static class MathEpsilon
{
    /// <summary>The tolerance, 1e-6 world units; constant.</summary>
    public static readonly float eps = 1e-6f;

    // The tolerance squared, for the distance tests that compare squares.
    private static readonly double EpsSquared = (double)eps * eps;

    // Twice the tolerance: a cross product beyond it has a square clearly above EpsSquared, whatever the rounding.
    private static readonly double ClearOfTolerance = 2.0 * eps;

    /// <summary>|p1.x − p2.x| &lt; eps.</summary>
    public static bool PointsSameX(Vector2 p1, Vector2 p2) => MathF.Abs(p1.x - p2.x) < eps;

    /// <summary>|p1.y − p2.y| &lt; eps.</summary>
    public static bool PointsSameY(Vector2 p1, Vector2 p2) => MathF.Abs(p1.y - p2.y) < eps;

    /// <summary>Same x and same y within eps.</summary>
    public static bool PointsSame(Vector2 p1, Vector2 p2) => PointsSameX(p1, p2) && PointsSameY(p1, p2);

    /// <summary>Sweep order of points: by x, then by y for the same x; 0 for the same point.</summary>
    public static int PointsCompare(Vector2 p1, Vector2 p2)
    {
        if (PointsSame(p1, p2)) return 0;
        // Apart: by x, then by y. The tolerance only makes points equal; ordering points that are merely close in x
        // by y would put the inner points of a nearly vertical edge before its own start.
        if (p1.x != p2.x) return p1.x < p2.x ? -1 : 1;
        return p1.y < p2.y ? -1 : 1;
    }

    /// <summary>pt lies on the left of (or on) the directed line from left to right, within eps.</summary>
    public static bool PointAboveOrOnLine(Vector2 pt, Vector2 left, Vector2 right) =>
        ((double)pt.y - left.y) * ((double)right.x - left.x) - ((double)pt.x - left.x) * ((double)right.y - left.y) >= -eps;

    /// <summary>For a p on the line, true when p lies strictly between left and right.</summary>
    public static bool PointBetween(Vector2 p, Vector2 left, Vector2 right)
    {
        double dx = (double)right.x - left.x, dy = (double)right.y - left.y;
        double dot = ((double)p.x - left.x) * dx + ((double)p.y - left.y) * dy;
        if (dot < eps) return false;
        if (dot - (dx * dx + dy * dy) > -eps) return false;
        return true;
    }

    /// <summary>The three points lie on one line, within eps of the cross-product test.</summary>
    public static bool PointsCollinear(Vector2 pt1, Vector2 pt2, Vector2 pt3) =>
        Math.Abs(((double)pt1.x - pt2.x) * ((double)pt2.y - pt3.y) - ((double)pt1.y - pt2.y) * ((double)pt2.x - pt3.x)) < eps;

    /// <summary>
    /// pt lies on the left of (or on) the directed line from left to right: as <see cref="PointAboveOrOnLine"/>, but
    /// for a segment shorter than a unit the tolerance is the distance from the line, so a short piece still tells
    /// which side a nearby point is on.
    /// </summary>
    public static bool PointAboveOrOnSegmentLine(Vector2 pt, Vector2 left, Vector2 right)
    {
        double dx = (double)right.x - left.x, dy = (double)right.y - left.y;
        double cross = ((double)pt.y - left.y) * dx - ((double)pt.x - left.x) * dy;
        // cross ≥ −eps·min(1, length), compared in squares to spare the root.
        return cross >= 0 || cross * cross <= EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
    }

    /// <summary>
    /// pt lies on the line through a0 and a1: as <see cref="PointsCollinear"/>, but for a segment shorter than a unit
    /// the tolerance is the distance from the line, so a short piece does not count every nearby point as on it.
    /// </summary>
    public static bool PointOnSegmentLine(Vector2 pt, Vector2 a0, Vector2 a1)
    {
        double dx = (double)a1.x - a0.x, dy = (double)a1.y - a0.y;
        double cross = dx * ((double)pt.y - a0.y) - dy * ((double)pt.x - a0.x);
        // |cross| < eps·min(1, length), compared in squares.
        return cross * cross < EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
    }

    /// <summary>
    /// Both segment-line tests of pt against the line through a0 and a1 in one: 0 when <see cref="PointOnSegmentLine"/>
    /// holds, otherwise 1 when <see cref="PointAboveOrOnSegmentLine"/> (from a0 to a1) does and −1 when it does not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SideOfSegmentLine(Vector2 pt, Vector2 a0, Vector2 a1)
    {
        double dx = (double)a1.x - a0.x, dy = (double)a1.y - a0.y;
        // The same cross product and tolerance both tests work out.
        double cross = dx * ((double)pt.y - a0.y) - dy * ((double)pt.x - a0.x);
        // Well clear of the tolerance (its square is at most EpsSquared), the sign alone decides: the same answer as
        // below without the squares.
        if (cross > ClearOfTolerance) return 1;
        if (cross < -ClearOfTolerance) return -1;
        double square = cross * cross, tolerance = EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
        if (square < tolerance) return 0;
        return cross >= 0 || square <= tolerance ? 1 : -1;
    }

    /// <summary>
    /// Crossing of the lines through segment A (a0 to a1) and segment B (b0 to b1). False for parallel lines
    /// (pt = (0, 0), both positions 0). Otherwise pt is the crossing and alongA / alongB say where it lies on
    /// each segment: −2 before the first end, −1 on it, 0 strictly inside, 1 on the second end, 2 after it.
    /// </summary>
    public static bool LinesIntersect(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 pt, out int alongA, out int alongB) =>
        LinesIntersect(a0, a1, b0, b1, out pt, out alongA, out alongB, false);

    /// <summary>
    /// As <see cref="LinesIntersect(Vector2, Vector2, Vector2, Vector2, out Vector2, out int, out int)"/>; with
    /// farOutsideCounts, a crossing that lies far beyond either segment (its position there below −0.5 or above 1.5,
    /// so certainly −2 or 2) is reported with both positions 2 and pt (0, 0), without working it out. The sweep splits
    /// nothing for such a crossing, and most pairs of neighbouring segments have one.
    /// </summary>
    internal static bool LinesIntersect(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 pt, out int alongA, out int alongB, bool farOutsideCounts)
    {
        double adx = (double)a1.x - a0.x, ady = (double)a1.y - a0.y;
        double bdx = (double)b1.x - b0.x, bdy = (double)b1.y - b0.y;
        double axb = adx * bdy - ady * bdx;
        // Parallel within the tolerance. The cross product grows with both lengths, so for pieces shorter than a
        // unit the test is on the sine of the angle instead: a split leaves short pieces, and two of those meeting
        // at a clear angle are not parallel however small their product is.
        // Compared in squares: |axb| < eps·min(1, |A|·|B|).
        double lengths = (adx * adx + ady * ady) * (bdx * bdx + bdy * bdy);
        if (axb * axb < EpsSquared * Math.Min(1.0, lengths))
        {
            pt = Vector2.Zero;
            alongA = 0;
            alongB = 0;
            return false;
        }
        double dx = (double)a0.x - b0.x, dy = (double)a0.y - b0.y;
        double aNum = bdx * dy - bdy * dx, bNum = adx * dy - ady * dx;
        if (farOutsideCounts && (FarOutside(aNum, axb) || FarOutside(bNum, axb)))
        {
            pt = Vector2.Zero;
            alongA = 2;
            alongB = 2;
            return true;
        }
        double a = aNum / axb;
        double b = bNum / axb;
        pt = new Vector2((float)(a0.x + a * adx), (float)(a0.y + a * ady));
        alongA = Classify(a);
        alongB = Classify(b);
        return true;
    }

    /// <summary>
    /// True when the lines through segment A (a0 to a1) and segment B (b0 to b1) are clearly not parallel and cross far
    /// beyond either segment, so that <see cref="LinesIntersect(Vector2, Vector2, Vector2, Vector2, out Vector2, out int, out int, bool)"/>
    /// with farOutsideCounts reports both positions 2: the same products, with the parallel test decided by the cross
    /// product alone where it is well clear of the tolerance. False says nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool CrossingFarOutside(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        double adx = (double)a1.x - a0.x, ady = (double)a1.y - a0.y;
        double bdx = (double)b1.x - b0.x, bdy = (double)b1.y - b0.y;
        double axb = adx * bdy - ady * bdx;
        if (!(Math.Abs(axb) > ClearOfTolerance)) return false;
        double dx = (double)a0.x - b0.x, dy = (double)a0.y - b0.y;
        return FarOutside(bdx * dy - bdy * dx, axb) || FarOutside(adx * dy - ady * dx, axb);
    }

    // num / den lies below −0.5 or above 1.5 (den is not 0).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FarOutside(double num, double den)
    {
        if (den < 0)
        {
            num = -num;
            den = -den;
        }
        return num < -0.5 * den || num > 1.5 * den;
    }

    private static int Classify(double along)
    {
        if (along <= -eps) return -2;
        if (along < eps) return -1;
        if (along - 1 <= -eps) return 0;
        if (along - 1 < eps) return 1;
        return 2;
    }
}
