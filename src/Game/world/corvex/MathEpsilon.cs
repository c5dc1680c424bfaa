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

    /// <summary>Twice the tolerance: a cross product beyond it has a square clearly above the tolerance's, whatever the rounding.</summary>
    internal static readonly double ClearOfTolerance = 2.0 * eps;

    /// <summary>|p1.x − p2.x| &lt; eps.</summary>
    public static bool PointsSameX(Vector2 p1, Vector2 p2) => MathF.Abs(p1.x - p2.x) < eps;

    /// <summary>|p1.y − p2.y| &lt; eps.</summary>
    public static bool PointsSameY(Vector2 p1, Vector2 p2) => MathF.Abs(p1.y - p2.y) < eps;

    /// <summary>Same x and same y within eps.</summary>
    public static bool PointsSame(Vector2 p1, Vector2 p2) => PointsSameX(p1, p2) && PointsSameY(p1, p2);

    /// <summary>As <see cref="PointsSame(Vector2, Vector2)"/> in doubles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool PointsSame(SweepPoint p1, SweepPoint p2) => Math.Abs(p1.x - p2.x) < eps && Math.Abs(p1.y - p2.y) < eps;

    /// <summary>As <see cref="PointsCompare(Vector2, Vector2)"/> in doubles.</summary>
    internal static int PointsCompare(SweepPoint p1, SweepPoint p2)
    {
        if (PointsSame(p1, p2)) return 0;
        if (p1.x != p2.x) return p1.x < p2.x ? -1 : 1;
        return p1.y < p2.y ? -1 : 1;
    }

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
    public static bool PointBetween(Vector2 p, Vector2 left, Vector2 right) => PointBetween(SweepPoint.Of(p), SweepPoint.Of(left), SweepPoint.Of(right));

    /// <summary>As <see cref="PointBetween(Vector2, Vector2, Vector2)"/> in doubles.</summary>
    internal static bool PointBetween(SweepPoint p, SweepPoint left, SweepPoint right)
    {
        double dx = right.x - left.x, dy = right.y - left.y;
        double dot = (p.x - left.x) * dx + (p.y - left.y) * dy;
        if (dot < eps) return false;
        if (dot - (dx * dx + dy * dy) > -eps) return false;
        return true;
    }

    /// <summary>How a segment splits at a point found to lie on it (see <see cref="SplitPoint"/>).</summary>
    internal enum SplitKind
    {
        /// <summary>Not at all: the point is one of its ends.</summary>
        None,

        /// <summary>Into a piece from the start to the point and one from the point to the end.</summary>
        Forwards,

        /// <summary>Into a piece from the start to the point and one from the end back to the point, which comes after
        /// the end in point order.</summary>
        Backwards,
    }

    /// <summary>
    /// How a segment from start to end splits at pt, a point found to lie on it, within the tolerance. Most often pt
    /// comes strictly between the ends in point order. A point beside a nearly vertical segment may come after its end
    /// all the same (it lies a little to the right, and points order by x first): the second piece then runs from the
    /// end back to it, so that every segment meeting there meets at the one point. One that comes before its start (a
    /// little to the left, where the sweep has passed already) is moved onto the segment, level with where it was.
    /// </summary>
    internal static SplitKind SplitPoint(SweepPoint start, SweepPoint end, ref SweepPoint pt)
    {
        if (PointsCompare(start, pt) < 0)
        {
            int beyond = PointsCompare(pt, end);
            return beyond < 0 ? SplitKind.Forwards : beyond > 0 ? SplitKind.Backwards : SplitKind.None;
        }
        double dx = end.x - start.x, dy = end.y - start.y;
        if (!(Math.Abs(dx) < eps) || !(Math.Abs(dy) > 2 * eps)) return SplitKind.None;
        double t = (pt.y - start.y) / dy;
        var onSegment = new SweepPoint(start.x + t * dx, pt.y);
        if (!(Math.Abs(onSegment.x - pt.x) < eps) || PointsCompare(start, onSegment) >= 0 || PointsCompare(onSegment, end) >= 0) return SplitKind.None;
        pt = onSegment;
        return SplitKind.Forwards;
    }

    /// <summary>The three points lie on one line, within eps of the cross-product test.</summary>
    public static bool PointsCollinear(Vector2 pt1, Vector2 pt2, Vector2 pt3) =>
        Math.Abs(((double)pt1.x - pt2.x) * ((double)pt2.y - pt3.y) - ((double)pt1.y - pt2.y) * ((double)pt2.x - pt3.x)) < eps;

    /// <summary>
    /// The joint pt2 between the edges from pt1 and to pt3 runs straight on: as <see cref="PointsCollinear"/>, but where
    /// both edges are shorter than a unit the tolerance is the distance of the shorter edge's far end from the longer
    /// one's line, so the corners of a ring a few thousand tolerances across are not taken for points on a straight run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PointsCollinearAtJoint(Vector2 pt1, Vector2 pt2, Vector2 pt3)
    {
        double ax = (double)pt1.x - pt2.x, ay = (double)pt1.y - pt2.y, bx = (double)pt2.x - pt3.x, by = (double)pt2.y - pt3.y;
        double cross = ax * by - ay * bx;
        // Most joints are corners well clear of the cross-product test: told here, where the call is inlined.
        return Math.Abs(cross) < eps && StraightOnShortEdges(ax, ay, bx, by, cross);
    }

    // PointsCollinearAtJoint for a joint within the cross-product test, from its edges (ax, ay) and (bx, by) and their
    // cross product: |cross| < eps·min(1, longer edge), compared in squares.
    private static bool StraightOnShortEdges(double ax, double ay, double bx, double by, double cross)
    {
        double longer = Math.Max(ax * ax + ay * ay, bx * bx + by * by);
        return longer >= 1.0 || cross * cross < EpsSquared * longer;
    }

    /// <summary>
    /// pt lies on the left of (or on) the directed line from left to right: as <see cref="PointAboveOrOnLine"/>, but
    /// for a segment shorter than a unit the tolerance is the distance from the line, so a short piece still tells
    /// which side a nearby point is on.
    /// </summary>
    public static bool PointAboveOrOnSegmentLine(Vector2 pt, Vector2 left, Vector2 right) =>
        PointAboveOrOnSegmentLine(SweepPoint.Of(pt), SweepPoint.Of(left), SweepPoint.Of(right));

    /// <summary>As <see cref="PointAboveOrOnSegmentLine(Vector2, Vector2, Vector2)"/> in doubles.</summary>
    internal static bool PointAboveOrOnSegmentLine(SweepPoint pt, SweepPoint left, SweepPoint right)
    {
        double dx = right.x - left.x, dy = right.y - left.y;
        double cross = (pt.y - left.y) * dx - (pt.x - left.x) * dy;
        // cross ≥ −eps·min(1, length), compared in squares to spare the root.
        return cross >= 0 || cross * cross <= EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
    }

    /// <summary>
    /// How far apart two points of the sweep may lie and still be taken for one point stored apart: the tolerance, or at
    /// large coordinates (from about 4 up) a few float steps of p's size, where rounding the ends of the edges a crossing
    /// is worked out from moves it that far off a corner it lies on.
    /// </summary>
    internal static double NearMissTolerance(SweepPoint p) => Math.Max(eps, (Math.Abs(p.x) + Math.Abs(p.y)) * NearMissSteps);

    // Four float steps of a coordinate's size (a float has 24 bits of mantissa).
    private const double NearMissSteps = 4.0 / (1 << 24);

    /// <summary>p and q lie within tolerance of each other in x and in y.</summary>
    internal static bool WithinEach(SweepPoint p, SweepPoint q, double tolerance) => Math.Abs(p.x - q.x) < tolerance && Math.Abs(p.y - q.y) < tolerance;

    /// <summary>
    /// For a pt on the line through a segment's ends a0 and a1: 1 when it lies above both by more than the tolerance, −1
    /// when below both so, else 0. Off 0 only for a nearly upright segment, whose line the sweep meets far from its ends.
    /// </summary>
    internal static int BeyondInY(SweepPoint pt, SweepPoint a0, SweepPoint a1)
    {
        if (pt.y - Math.Max(a0.y, a1.y) >= eps) return 1;
        if (Math.Min(a0.y, a1.y) - pt.y >= eps) return -1;
        return 0;
    }

    /// <summary>
    /// pt lies on the line through a0 and a1: as <see cref="PointsCollinear"/>, but for a segment shorter than a unit
    /// the tolerance is the distance from the line, so a short piece does not count every nearby point as on it.
    /// </summary>
    public static bool PointOnSegmentLine(Vector2 pt, Vector2 a0, Vector2 a1) =>
        PointOnSegmentLine(SweepPoint.Of(pt), SweepPoint.Of(a0), SweepPoint.Of(a1));

    /// <summary>As <see cref="PointOnSegmentLine(Vector2, Vector2, Vector2)"/> in doubles.</summary>
    internal static bool PointOnSegmentLine(SweepPoint pt, SweepPoint a0, SweepPoint a1)
    {
        double dx = a1.x - a0.x, dy = a1.y - a0.y;
        double cross = dx * (pt.y - a0.y) - dy * (pt.x - a0.x);
        // |cross| < eps·min(1, length), compared in squares.
        return cross * cross < EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
    }

    /// <summary>
    /// Both segment-line tests of pt against the line through a0 and a1 in one: 0 when <see cref="PointOnSegmentLine"/>
    /// holds, otherwise 1 when <see cref="PointAboveOrOnSegmentLine"/> (from a0 to a1) does and −1 when it does not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SideOfSegmentLine(SweepPoint pt, SweepPoint a0, SweepPoint a1)
    {
        double dx = a1.x - a0.x, dy = a1.y - a0.y;
        // The same cross product and tolerance both tests work out.
        double cross = dx * (pt.y - a0.y) - dy * (pt.x - a0.x);
        // Well clear of the tolerance (its square is at most EpsSquared), the sign alone decides: the same answer as
        // below without the squares.
        if (cross > ClearOfTolerance) return 1;
        if (cross < -ClearOfTolerance) return -1;
        return SideOfSegmentLine(cross, dx, dy);
    }

    /// <summary>
    /// As <see cref="SideOfSegmentLine(SweepPoint, SweepPoint, SweepPoint)"/> from its cross product, dx · (pt.y − a0.y)
    /// − dy · (pt.x − a0.x), and the line's direction (dx, dy) = a1 − a0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SideOfSegmentLine(double cross, double dx, double dy)
    {
        double square = cross * cross, tolerance = EpsSquared * Math.Min(1.0, dx * dx + dy * dy);
        if (square < tolerance) return 0;
        return cross >= 0 || square <= tolerance ? 1 : -1;
    }

    /// <summary>
    /// Crossing of the lines through segment A (a0 to a1) and segment B (b0 to b1). False for parallel lines
    /// (pt = (0, 0), both positions 0). Otherwise pt is the crossing and alongA / alongB say where it lies on
    /// each segment: −2 before the first end, −1 on it, 0 strictly inside, 1 on the second end, 2 after it.
    /// </summary>
    public static bool LinesIntersect(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 pt, out int alongA, out int alongB)
    {
        bool crosses = LinesIntersect(SweepPoint.Of(a0), SweepPoint.Of(a1), SweepPoint.Of(b0), SweepPoint.Of(b1), out _, out alongA, out alongB, false);
        pt = crosses ? CrossingAlongFirst(a0, a1, b0, b1) : Vector2.Zero;
        return crosses;
    }

    /// <summary>
    /// The crossing of the lines through a0, a1 and b0, b1 (not parallel) as a0 + A·(a1 − a0) rounded to floats: where
    /// the sweep stores a crossing.
    /// </summary>
    internal static Vector2 CrossingAlongFirst(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        double adx = (double)a1.x - a0.x, ady = (double)a1.y - a0.y;
        double bdx = (double)b1.x - b0.x, bdy = (double)b1.y - b0.y;
        double axb = adx * bdy - ady * bdx;
        double dx = (double)a0.x - b0.x, dy = (double)a0.y - b0.y;
        double a = (bdx * dy - bdy * dx) / axb;
        return new Vector2((float)(a0.x + a * adx), (float)(a0.y + a * ady));
    }

    /// <summary>
    /// As <see cref="LinesIntersect(Vector2, Vector2, Vector2, Vector2, out Vector2, out int, out int)"/>; with
    /// farOutsideCounts, a crossing that lies far beyond either segment (its position there below −0.5 or above 1.5,
    /// so certainly −2 or 2) is reported with both positions 2 and pt (0, 0), without working it out. The sweep splits
    /// nothing for such a crossing, and most pairs of neighbouring segments have one.
    /// </summary>
    internal static bool LinesIntersect(SweepPoint a0, SweepPoint a1, SweepPoint b0, SweepPoint b1, out SweepPoint pt, out int alongA, out int alongB, bool farOutsideCounts)
    {
        double adx = a1.x - a0.x, ady = a1.y - a0.y;
        double bdx = b1.x - b0.x, bdy = b1.y - b0.y;
        double axb = adx * bdy - ady * bdx;
        if (Parallel(axb, adx, ady, bdx, bdy))
        {
            pt = default;
            alongA = 0;
            alongB = 0;
            return false;
        }
        double dx = a0.x - b0.x, dy = a0.y - b0.y;
        double aNum = bdx * dy - bdy * dx, bNum = adx * dy - ady * dx;
        if (farOutsideCounts && (FarOutside(aNum, axb) || FarOutside(bNum, axb)))
        {
            pt = default;
            alongA = 2;
            alongB = 2;
            return true;
        }
        double a = aNum / axb;
        double b = bNum / axb;
        pt = new SweepPoint(a0.x + a * adx, a0.y + a * ady);
        alongA = Classify(a);
        alongB = Classify(b);
        return true;
    }

    /// <summary>The lines through segment A (a0 to a1) and segment B (b0 to b1) are parallel within the tolerance, as
    /// <see cref="LinesIntersect(SweepPoint, SweepPoint, SweepPoint, SweepPoint, out SweepPoint, out int, out int, bool)"/>
    /// tells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool LinesParallel(SweepPoint a0, SweepPoint a1, SweepPoint b0, SweepPoint b1)
    {
        double adx = a1.x - a0.x, ady = a1.y - a0.y;
        double bdx = b1.x - b0.x, bdy = b1.y - b0.y;
        return Parallel(adx * bdy - ady * bdx, adx, ady, bdx, bdy);
    }

    // Parallel within the tolerance, from the cross product axb of the directions (adx, ady) and (bdx, bdy). It grows
    // with both lengths, so for pieces shorter than a unit the test is on the sine of the angle instead: a split leaves
    // short pieces, and two of those meeting at a clear angle are not parallel however small their product is.
    // Compared in squares: |axb| < eps·min(1, |A|·|B|).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Parallel(double axb, double adx, double ady, double bdx, double bdy)
    {
        double lengths = (adx * adx + ady * ady) * (bdx * bdx + bdy * bdy);
        return axb * axb < EpsSquared * Math.Min(1.0, lengths);
    }

    /// <summary>
    /// True when the lines through segment A (a0 to a1) and segment B (b0 to b1) are clearly not parallel and cross
    /// certainly beyond one of the segments, so nothing is split there: far beyond (<see cref="LinesIntersect(SweepPoint, SweepPoint, SweepPoint, SweepPoint, out SweepPoint, out int, out int, bool)"/>
    /// with farOutsideCounts reports both positions 2), or beyond where that gives its position −2 or 2 and
    /// <see cref="CrossingOnEnds"/> keeps it so (the crossing lies further than the tolerance from both its ends). The
    /// same products, compared without the divisions, each with twice the margin that rounding could need; false says
    /// nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool CrossingOutside(SweepPoint a0, SweepPoint a1, SweepPoint b0, SweepPoint b1)
    {
        double adx = a1.x - a0.x, ady = a1.y - a0.y;
        double bdx = b1.x - b0.x, bdy = b1.y - b0.y;
        double axb = adx * bdy - ady * bdx;
        if (!(Math.Abs(axb) > ClearOfTolerance)) return false;
        double dx = a0.x - b0.x, dy = a0.y - b0.y;
        double aNum = bdx * dy - bdy * dx, bNum = adx * dy - ady * dx;
        if (axb < 0)
        {
            axb = -axb;
            aNum = -aNum;
            bNum = -bNum;
        }
        // Far beyond either (most neighbours) first, as LinesIntersect has it; then just beyond one.
        return aNum < -0.5 * axb || aNum > 1.5 * axb || bNum < -0.5 * axb || bNum > 1.5 * axb ||
            Outside(aNum, axb, Math.Max(Math.Abs(adx), Math.Abs(ady))) || Outside(bNum, axb, Math.Max(Math.Abs(bdx), Math.Abs(bdy)));
    }

    // The position num / den (den > 0) along a segment whose larger extent is reach lies at least twice the tolerance
    // before 0 or beyond 1, and the point there lies at least twice the tolerance from both ends in one coordinate.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Outside(double num, double den, double reach)
    {
        double margin = 2.0 * eps * den, beyond = num - den;
        return (num < -margin || beyond > margin) && Math.Abs(num) * reach >= margin && Math.Abs(beyond) * reach >= margin;
    }

    /// <summary>
    /// A crossing that lies on an end of either segment within the tolerance (the same point) counts as on that end,
    /// whatever its position along the segment says: a short piece makes a crossing a little way from its end look
    /// inside it, a long one makes one close beyond it look outside. Splitting there at the end itself keeps every
    /// segment through that point meeting at the one point, not at two points that are the same but apart.
    /// </summary>
    internal static void CrossingOnEnds(SweepPoint pt, SweepPoint a0, SweepPoint a1, SweepPoint b0, SweepPoint b1, ref int alongA, ref int alongB)
    {
        if (alongA is 0 or 2 or -2)
        {
            if (PointsSame(pt, a0)) alongA = -1;
            else if (PointsSame(pt, a1)) alongA = 1;
        }
        if (alongB is 0 or 2 or -2)
        {
            if (PointsSame(pt, b0)) alongB = -1;
            else if (PointsSame(pt, b1)) alongB = 1;
        }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Classify(double along)
    {
        if (along <= -eps) return -2;
        if (along < eps) return -1;
        if (along - 1 <= -eps) return 0;
        if (along - 1 < eps) return 1;
        return 2;
    }

    /// <summary>
    /// Whether a segment from start to end arriving beside the active one from otherStart to otherEnd is a close call for
    /// the status order: the two run within about a float step of parallel (a rounding apart from collinear), and both
    /// start at one point or start lies within about a float step of the other's line away from its ends. Only nearly
    /// parallel pieces are looked at further, which keeps the test to a few products for any other neighbour.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool CloseCall(SweepPoint start, SweepPoint end, SweepPoint otherStart, SweepPoint otherEnd)
    {
        double ax = end.x - start.x, ay = end.y - start.y, bx = otherEnd.x - otherStart.x, by = otherEnd.y - otherStart.y;
        double cross = ax * by - ay * bx, dot = ax * bx + ay * by;
        // Most neighbours are nowhere near parallel: told here, where the call is inlined.
        return Math.Abs(cross) <= 1e-4 * Math.Abs(dot) && NearlyParallelCloseCall(start, otherStart, otherEnd, cross, dot);
    }

    // CloseCall for two segments within a ten-thousandth of parallel, from the cross and dot products of their directions.
    private static bool NearlyParallelCloseCall(SweepPoint start, SweepPoint otherStart, SweepPoint otherEnd, double cross, double dot)
    {
        double bx = otherEnd.x - otherStart.x, by = otherEnd.y - otherStart.y;
        if (PointsSame(start, otherStart)) return dot > 0 && Math.Abs(cross) <= 1e-5 * dot;
        if (PointsSame(start, otherEnd)) return false;
        double off = bx * (start.y - otherStart.y) - by * (start.x - otherStart.x);
        double near = Math.Max(4 * eps, 1e-7 * (Math.Abs(start.x) + Math.Abs(start.y) + 1));
        return off * off <= (bx * bx + by * by) * near * near;
    }
}
