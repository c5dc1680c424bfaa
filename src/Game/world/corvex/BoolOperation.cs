using System.Buffers;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// Entry point of the terrain's boolean operations (union, intersection, both differences, exclusive-or)
/// and the winding helpers that tell outer rings from holes. Keeps no state but <see cref="LogContext"/>: a caller
/// holds one instance. Each operation works from both inputs' rings (it makes segments of its own from them, and
/// leaves the inputs' segments as they were), so only their <c>regions</c> and <c>inverted</c> matter; a zero-length
/// segment aborts it with <see cref="ZeroLengthSegmentException"/>.
/// </summary>
public class BoolOperation
{
    /// <summary>The combine pass result: myFill describes the first shape, otherFill the second.</summary>
    public class Combined
    {
        /// <summary>The annotated segments.</summary>
        public List<Segment> segments = new();

        /// <summary>The first input was inverted.</summary>
        public bool inverted1;

        /// <summary>The second input was inverted.</summary>
        public bool inverted2;
    }

    /// <summary>
    /// What the error logged by a failed operation concerns (a degenerate piece, see <see cref="ZeroLengthSegmentException"/>):
    /// the log line names it. The terrain gives itself, so the line names its planet.
    /// </summary>
    public object? LogContext { get; set; }

    /// <summary>poly.segments = a self-intersection pass over poly.regions (in order) with poly.inverted.</summary>
    public void Segments(Polygon poly) => poly.segments = SelfPassOver(poly).Calculate(poly.inverted);

    // Segments with the operation's shared fill records, also giving the order the pass handled its events in.
    // area is twice the area the pass's fills give the shape.
    private List<Segment> SelfPass(Polygon poly, SharedFills fills, out Intersecter.EventOrder order, out double area, bool lookForNearMisses = true, List<Segment>? into = null)
    {
        Intersecter pass = SelfPassOver(poly, fills);
        pass.SkipNearMisses = !lookForNearMisses;
        if (into != null) pass.ResultInto(into);
        List<Segment> segments = pass.Calculate(poly.inverted, out order);
        area = pass.FillArea1;
        _ownPassInDoubt |= pass.MetCloseCall;
        return segments;
    }

    // A self-intersection pass with poly's rings queued, in order.
    private Intersecter SelfPassOver(Polygon poly, SharedFills? fills = null)
    {
        Intersecter intersecter = NewPass(true);
        if (fills != null)
        {
            // An operation's own pass: its segments live only in the operation.
            intersecter.ShareFills(fills);
            intersecter.UseSpareSegments(keepDropped: false);
        }
        foreach (List<Vector2> region in poly.regions) intersecter.AddRegion(region);
        return intersecter;
    }

    /// <summary>Sweeps both shapes' segments together; uses up p1.segments and p2.segments.</summary>
    public Combined Combine(Polygon p1, Polygon p2)
    {
        Intersecter intersecter = NewPass(false);
        return new Combined
        {
            segments = intersecter.Calculate(p1.segments, p1.inverted, p2.segments, p2.inverted),
            inverted1 = p1.inverted,
            inverted2 = p2.inverted,
        };
    }

    /// <summary>Union selection; inverted when either input is.</summary>
    public void SelectUnion(Combined combined, out List<Segment> result, out bool inverted)
    {
        SegmentSelector.Union(combined.segments, out result);
        inverted = UnionInverted(combined.inverted1, combined.inverted2);
    }

    /// <summary>Intersection selection; inverted when both inputs are.</summary>
    public void SelectIntersect(Combined combined, out List<Segment> result, out bool inverted)
    {
        SegmentSelector.Intersect(combined.segments, out result);
        inverted = IntersectInverted(combined.inverted1, combined.inverted2);
    }

    /// <summary>First-minus-second selection.</summary>
    public void SelectDifference(Combined combined, out List<Segment> result, out bool inverted)
    {
        SegmentSelector.Difference(combined.segments, out result);
        inverted = DifferenceInverted(combined.inverted1, combined.inverted2);
    }

    /// <summary>Second-minus-first selection.</summary>
    public void SelectDifferenceRev(Combined combined, out List<Segment> result, out bool inverted)
    {
        SegmentSelector.DifferenceRev(combined.segments, out result);
        inverted = DifferenceInverted(combined.inverted2, combined.inverted1);
    }

    /// <summary>Exclusive-or selection.</summary>
    public void selectXor(Combined combined, out List<Segment> result, out bool inverted)
    {
        SegmentSelector.Xor(combined.segments, out result);
        inverted = XorInverted(combined.inverted1, combined.inverted2);
    }

    /// <summary>poly.regions = a new list of the rings chained from poly.segments.</summary>
    public void Regions(Polygon poly) => poly.regions = SegmentChainer.ConvertToRegions(poly.segments);

    /// <summary>
    /// A lone shape cleaned: cut at its crossings, zero-length edges and straight-run points dropped, its rings the
    /// outline its own pass leaves (<see cref="Segments"/>, the pieces with the shape on one side only, then
    /// <see cref="Regions"/>: a spike's or a doubled edge's pieces, inside or outside on both sides, bound nothing); where
    /// the pass went wrong (a chain that never closes) the rings of the slow sure way instead.
    /// </summary>
    public void Clean(Polygon poly)
    {
        List<List<Vector2>> rings = poly.regions;
        _operating = true;
        try
        {
            Segments(poly);
        }
        catch (ZeroLengthSegmentException)
        {
            List<List<Vector2>>? sure = AnswerWithoutSweep(rings, poly.inverted, null, false, SegmentSelector.UnionTable);
            if (sure == null) throw;
            poly.regions = sure;
            poly.segments = new List<Segment>();
            return;
        }
        finally
        {
            _operating = false;
        }
        SegmentSelector.Select(poly.segments, SegmentSelector.UnionTable, out List<Segment> kept);
        poly.segments = kept;
        poly.regions = SegmentChainer.ConvertToRegions(poly.segments, out bool closed);
        if (!closed) poly.regions = Arrangement.Operate(rings, poly.inverted, null, false, SegmentSelector.UnionTable);
    }

    // The result of the kept segments: its rings chained from them, or the slow sure way's rings where the sweep shows it
    // went wrong.
    private static Polygon RegionsOrSureWay(List<Segment> kept, bool inverted, Polygon poly1, Polygon poly2, int[] selection, bool doubtful)
    {
        List<List<Vector2>> rings = SegmentChainer.ConvertToRegions(kept, out bool closed);
        return SureWayWhereWrong(rings, closed, kept, inverted, poly1, poly2, selection, doubtful);
    }

    // The result of the kept segments, whose rings are chained: those, or the slow sure way's where the sweep shows it went
    // wrong.
    private static Polygon SureWayWhereWrong(List<List<Vector2>> rings, bool closed, List<Segment> kept, bool inverted, Polygon poly1, Polygon poly2, int[] selection, bool doubtful)
    {
        rings = Arrangement.WhereSweepWentWrong(rings, closed, doubtful, kept, poly1.regions, poly1.inverted, poly2.regions, poly2.inverted, selection);
        return new Polygon(kept, rings, inverted);
    }

    /// <summary>The area inside either shape.</summary>
    public Polygon Union(Polygon poly1, Polygon poly2) => Operate(poly1, poly2, SegmentSelector.UnionTable, UnionInverted);

    /// <summary>The area inside both shapes.</summary>
    public Polygon Intersect(Polygon poly1, Polygon poly2) => Operate(poly1, poly2, SegmentSelector.IntersectTable, IntersectInverted);

    /// <summary>poly1 minus poly2.</summary>
    public Polygon Difference(Polygon poly1, Polygon poly2) => Operate(poly1, poly2, SegmentSelector.DifferenceTable, DifferenceInverted);

    /// <summary>poly2 minus poly1.</summary>
    public Polygon DifferenceRev(Polygon poly1, Polygon poly2) =>
        Operate(poly1, poly2, SegmentSelector.DifferenceRevTable, (inverted1, inverted2) => DifferenceInverted(inverted2, inverted1));

    /// <summary>The area inside exactly one of the shapes.</summary>
    public Polygon Xor(Polygon poly1, Polygon poly2) => Operate(poly1, poly2, SegmentSelector.XorTable, XorInverted);

    /// <summary>(P1 − P0) × (P2 − P0): positive when P2 lies left of the line from P0 to P1.</summary>
    public float IsLeft(Vector2 P0, Vector2 P1, Vector2 P2) => (P1.x - P0.x) * (P2.y - P0.y) - (P1.y - P0.y) * (P2.x - P0.x);

    /// <summary>Adds the winding contribution of the edge e0 to e1 around P to wn.</summary>
    public void AddWinding(Vector2 P, Vector2 e0, Vector2 e1, ref int wn)
    {
        float isLeft = (e1.x - e0.x) * (P.y - e0.y) - (P.x - e0.x) * (e1.y - e0.y);
        if (e0.y <= P.y)
        {
            if (e1.y > P.y && isLeft > 0f) wn++;
        }
        else if (e1.y <= P.y && isLeft < 0f)
        {
            wn--;
        }
    }

    /// <summary>P lies inside the ring by the non-zero winding rule; false for an empty ring.</summary>
    public bool PointInPoly(Vector2 P, List<Vector2> ring)
    {
        int n = ring.Count;
        if (n == 0) return false;
        int wn = 0;
        for (int i = 1; i < n; i++) AddWinding(P, ring[i - 1], ring[i], ref wn);
        AddWinding(P, ring[n - 1], ring[0], ref wn);
        return wn != 0;
    }

    /// <summary>Every point of region lies inside ring (<see cref="PointInPoly"/>); true for an empty region.</summary>
    public bool IsHoleRegion(List<Vector2> region, List<Vector2> ring)
    {
        foreach (Vector2 p in region)
        {
            if (!PointInPoly(p, ring)) return false;
        }
        return true;
    }

    /// <summary>
    /// Orientation measure: the sum of cross(previous − p, next − p) over the ring's points. Negative for a
    /// counter-clockwise convex ring (y up), positive for a clockwise one; −6 × area for a counter-clockwise triangle.
    /// </summary>
    public float Winding(List<Vector2> ring)
    {
        int n = ring.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = ring[i];
            Vector2 a = ring[(i - 1 + n) % n] - p;
            Vector2 b = ring[(i + 1) % n] - p;
            sum += a.x * b.y - a.y * b.x;
        }
        return sum;
    }

    // A pass whose failure is logged as concerning LogContext (by the operation, within one).
    private Intersecter NewPass(bool selfIntersection) => new(selfIntersection) { LogContext = LogContext, QuietOnZeroLength = _operating };

    // An operation is running: its passes leave a failure's logging to it.
    private bool _operating;

    // A shape's own pass in this operation met points of its shape a float step apart (see Intersecter.NoteNearMiss).
    private bool _ownPassInDoubt;

    /// <summary>
    /// Which passes of the last operation looked for points a float step apart (<see cref="Intersecter.NoteNearMiss"/>):
    /// each shape's own pass and the combine pass. The tries as simple rings leave the look out; the reference sweep the
    /// tests compare with mirrors it.
    /// </summary>
    internal (bool Own1, bool Own2, bool Combine) NearMissLooks { get; private set; }

    // Whether each operation's result is inverted, from whether its inputs are.
    private static bool UnionInverted(bool inverted1, bool inverted2) => inverted1 || inverted2;
    private static bool IntersectInverted(bool inverted1, bool inverted2) => inverted1 && inverted2;
    private static bool DifferenceInverted(bool inverted1, bool inverted2) => inverted1 && !inverted2;
    private static bool XorInverted(bool inverted1, bool inverted2) => inverted1 != inverted2;

    private Polygon Operate(Polygon poly1, Polygon poly2, int[] selection, Func<bool, bool, bool> inverted)
    {
        _operating = true;
        _ownPassInDoubt = false;
        NearMissLooks = default;
        try
        {
            return OperateBySweep(poly1, poly2, selection, inverted);
        }
        catch (ZeroLengthSegmentException)
        {
            List<List<Vector2>>? rings = AnswerWithoutSweep(poly1.regions, poly1.inverted, poly2.regions, poly2.inverted, selection);
            if (rings == null) throw;
            return new Polygon(new List<Segment>(), rings, inverted(poly1.inverted, poly2.inverted));
        }
        finally
        {
            _operating = false;
        }
    }

    // After the sweep met a piece it never made active: shapes with any area still have an answer, the sure way's; for
    // shapes of no area the failure is logged and null returned (the caller raises it).
    private List<List<Vector2>>? AnswerWithoutSweep(List<List<Vector2>> rings1, bool inverted1, List<List<Vector2>>? rings2, bool inverted2, int[] selection)
    {
        Arrangement.Operate(rings1, false, rings2, false, SegmentSelector.UnionTable, out double area, out _);
        if (area != 0) return Arrangement.Operate(rings1, inverted1, rings2, inverted2, selection);
        Log.Error(ZeroLengthSegmentException.Text, LogContext);
        return null;
    }

    private Polygon OperateBySweep(Polygon poly1, Polygon poly2, int[] selection, Func<bool, bool, bool> inverted)
    {
        // The segments live only in this call (the selection below keeps some in place, or copies them when the shape
        // meets itself), so all passes share fill records instead of making one or two per segment: the one set every
        // operation shares, as none is ever written.
        var fills = new SharedFills();
        OwnPass spare = default;
        if (poly1 != poly2 && OperateOnSimpleRings(poly1, poly2, selection, inverted, fills, ref spare) is Polygon quick) return quick;

        // As Segments and Combine, with the combine pass opening its queue from the first passes' event orders (a shape's
        // own pass that the try ran is not run again).
        Intersecter.EventOrder order1 = spare.order, order2 = spare.order;
        double area1 = spare.area, area2 = spare.area;
        bool spare1 = spare.first && spare.segments != null, spare2 = !spare.first && spare.segments != null;
        // The own passes' lists (and, below, the combine pass's) are the thread's, needed only in this call: the inputs'
        // segments are left as they were (an operation works from their rings).
        List<Segment>[] lists = t_lists ??= new[] { new List<Segment>(), new List<Segment>(), new List<Segment>() };
        List<Segment> segments1 = spare1 ? spare.segments! : SelfPass(poly1, fills, out order1, out area1, into: lists[0]);
        List<Segment> segments2 = spare2 ? spare.segments! : SelfPass(poly2, fills, out order2, out area2, into: lists[1]);
        // A shape combined with itself: both inputs are the second pass's segments, as they always were.
        if (poly1 == poly2) segments1 = segments2;
        NearMissLooks = (!spare1, !spare2, true);
        Intersecter combine = NewPass(false);
        combine.ShareFills(fills);
        // The combine pass's list and segments are this call's own, so it keeps only the selected ones, changed in
        // place, and its list serves as the result's; a shape combined with itself shares its segments between the two
        // inputs, so it gets copies.
        // With many segments (scattered in memory by the own passes) the pass also takes what the chainer reads of each
        // one it keeps, as it keeps it; a chainer over the list would read them all again.
        bool pieces = poly1 != poly2 && segments1.Count + segments2.Count >= PiecesFrom;
        if (poly1 != poly2) combine.SelectAsSegmentsEnd(selection);
        // The segments the selection drops are the own passes' and are not needed again (a shape combined with itself
        // selects after the pass, from copies).
        combine.UseSpareSegments(keepDropped: poly1 != poly2);
        if (pieces)
        {
            combine.TakeKeptPieces();
            // The kept segments become spares once their values are taken (below): their list is needed only here.
            combine.ResultInto(lists[2]);
        }
        List<Segment> kept = combine.Calculate(segments1, poly1.inverted, order1, segments2, poly2.inverted, order2);
        lists[0].Clear();
        lists[1].Clear();
        order1.Return();
        order2.Return();
        if (poly1 == poly2) SegmentSelector.Select(kept, selection, out kept);
        bool doubtful = _ownPassInDoubt || combine.MetCloseCall || FillsLost(combine, area1, area2, poly1, poly2);
        if (!pieces) return RegionsOrSureWay(kept, inverted(poly1.inverted, poly2.inverted), poly1, poly2, selection, doubtful);
        List<List<Vector2>> rings = combine.KeptRings(out bool closed, out KeptSegments values);
        rings = Arrangement.WhereSweepWentWrong(rings, closed, doubtful, kept, poly1.regions, poly1.inverted, poly2.regions, poly2.inverted, selection);
        // The kept segments (thousands on scribbles) are this operation's own and nothing reads them after it: the result
        // keeps their values, and they become spares for the thread's later operations.
        Intersecter.KeepAsSpares(kept);
        kept.Clear();
        return new Polygon(values, rings, inverted(poly1.inverted, poly2.inverted));
    }

    // The thread's lists for the whole way's own passes and its combine pass's kept segments (with many of them).
    [ThreadStatic] private static List<Segment>[]? t_lists;

    // From this many segments of the own passes up, the whole way's combine pass takes what the chainer reads of the
    // segments it keeps; fewer are still at hand when the chainer reads them.
    internal const int PiecesFrom = 1024;

    // The combine pass's fills give a shape another area than its own pass (or its simple ring) did: a piece took a wrong
    // fill of its own shape (at points a rounding apart within the tolerance).
    private static bool FillsLost(Intersecter combine, double area1, double area2, Polygon poly1, Polygon poly2) =>
        Arrangement.AreasDiffer(combine.FillArea1 / 2, area1 / 2, poly1.regions, poly2.regions)
        || Arrangement.AreasDiffer(combine.FillArea2 / 2, area2 / 2, poly1.regions, poly2.regions);

    // A shape's own pass, its segments and the order it handled them in, which a try as simple rings ran and left for
    // the operation's whole way.
    private struct OwnPass
    {
        public bool first;
        // Twice the area its fills give the shape.
        public double area;
        public List<Segment>? segments;
        public Intersecter.EventOrder order;
    }

    // Two shapes of one ring each, most often simple (a planet's outline, a cut): the combine pass runs on the rings
    // themselves and their own passes are left out, as such a ring's own pass keeps its edges and fills them by its
    // orientation. The combine pass checks that as it goes; null when a ring turns out not to be simple (or has no
    // orientation), and the operation then runs the whole way. When one ring certainly is not simple (a figure eight)
    // only its own pass runs, and the combine pass takes the other ring as simple; should that fail too, that own pass is
    // put back as it was and left in spare. The inputs' segments are not used.
    private Polygon? OperateOnSimpleRings(Polygon poly1, Polygon poly2, int[] selection, Func<bool, bool, bool> inverted, SharedFills fills, ref OwnPass spare)
    {
        if (poly1.regions.Count != 1 || poly2.regions.Count != 1) return null;
        List<Vector2> ring1 = poly1.regions[0], ring2 = poly2.regions[0];
        double area1 = Outline(ring1, out bool notSimple1), area2 = Outline(ring2, out bool notSimple2);
        // A counter-clockwise ring (positive area, y up) has its inside on its left; an inverted shape is the outside.
        bool onLeft1 = area1 > 0 != poly1.inverted, onLeft2 = area2 > 0 != poly2.inverted;
        Intersecter combine = NewPass(false);
        combine.ShareFills(fills);
        combine.SelectAsSegmentsEnd(selection);
        List<Segment>? kept;
        // Twice the area each shape's fills should give it: a simple ring's own (the outside's, less, when inverted).
        double expected1 = poly1.inverted ? -Math.Abs(area1) : Math.Abs(area1), expected2 = poly2.inverted ? -Math.Abs(area2) : Math.Abs(area2);
        if (notSimple1 != notSimple2)
        {
            // A ring that certainly is not simple would only stop the run where it crosses itself.
            if (!(notSimple1 ? area2 != 0 : area1 != 0)) return null;
            // Nor is the other one worth the try when two of its edges plainly cross (scribbles): it would stop there.
            if (CrossesItselfPlainly(notSimple1 ? ring2 : ring1)) return null;
            Polygon ownShape = notSimple1 ? poly1 : poly2;
            List<Segment> own = SelfPass(ownShape, fills, out Intersecter.EventOrder order, out double ownArea, false);
            if (notSimple1) expected1 = ownArea;
            else expected2 = ownArea;
            // The combine pass uses up the segments it is given: their values are kept aside to be put back, or, for a
            // short own pass, the pass is run again should the try fail (it nearly always holds, and the copy costs a
            // few percent of the operation at every try).
            Segment.Saved[]? saved = null;
            if (own.Count > RunAgainUpTo)
            {
                saved = ArrayPool<Segment.Saved>.Shared.Rent(own.Count);
                for (int i = 0; i < own.Count; i++) saved[i] = Segment.Saved.Of(own[i]);
            }
            // A short own pass run again should the try fail needs none of its segments afterwards: those the selection
            // drops become spares, as the ring's do.
            kept = notSimple1
                ? combine.CalculateWithOneSimpleRing(false, own, order, ring2, onLeft2, poly1.inverted, poly2.inverted, keepDropped: saved == null)
                : combine.CalculateWithOneSimpleRing(true, own, order, ring1, onLeft1, poly1.inverted, poly2.inverted, keepDropped: saved == null);
            if (kept == null && saved == null)
            {
                // The same pass again gives the same segments, order and area.
                order.Return();
                own = SelfPass(ownShape, fills, out order, out ownArea, false);
                spare = new OwnPass { first = notSimple1, segments = own, order = order, area = ownArea };
            }
            else if (kept == null)
            {
                for (int i = 0; i < own.Count; i++) saved![i].PutBack(own[i], fills);
                spare = new OwnPass { first = notSimple1, segments = own, order = order, area = ownArea };
            }
            else
            {
                order.Return();
            }
            if (saved != null) ArrayPool<Segment.Saved>.Shared.Return(saved);
        }
        else
        {
            if (!(area1 != 0 && area2 != 0) || notSimple1) return null;
            kept = combine.CalculateOnSimpleRings(ring1, onLeft1, poly1.inverted, ring2, onLeft2, poly2.inverted);
        }
        if (kept == null) return null;
        return RegionsOrSureWay(kept, inverted(poly1.inverted, poly2.inverted), poly1, poly2, selection,
            _ownPassInDoubt || combine.MetCloseCall || FillsLost(combine, expected1, expected2, poly1, poly2));
    }

    // An own pass of up to this many segments beside a ring taken as simple is run again where the try fails, instead of
    // having its segments' values kept aside to be put back.
    private const int RunAgainUpTo = 256;

    // Rings up to this many points are looked over for two edges that cross (every pair of edges: a few hundred at most).
    private const int PlainCrossingsUpTo = 32;

    /// <summary>
    /// Whether two edges of a ring of at most <see cref="PlainCrossingsUpTo"/> points plainly cross: each one's ends lie
    /// on either side of the other's line, well clear of it (by several tolerances, also as the cross products the sweep
    /// compares with the tolerance). Such a ring is not simple. False for longer rings, which are not looked at.
    /// </summary>
    internal static bool CrossesItselfPlainly(List<Vector2> ring)
    {
        ReadOnlySpan<Vector2> points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ring);
        int n = points.Length;
        if (n < 4 || n > PlainCrossingsUpTo) return false;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = points[i], b = points[i + 1 == n ? 0 : i + 1];
            double abx = (double)b.x - a.x, aby = (double)b.y - a.y;
            double clearOfAB = 8.0 * MathEpsilon.eps * Math.Max(1.0, Math.Abs(abx) + Math.Abs(aby));
            // Edges sharing an end have a cross product of 0 there, so neighbours never count.
            for (int j = i + 2; j < n; j++)
            {
                Vector2 c = points[j], d = points[j + 1 == n ? 0 : j + 1];
                double sideC = abx * ((double)c.y - a.y) - aby * ((double)c.x - a.x);
                double sideD = abx * ((double)d.y - a.y) - aby * ((double)d.x - a.x);
                if (!(sideC > clearOfAB && sideD < -clearOfAB) && !(sideC < -clearOfAB && sideD > clearOfAB)) continue;
                double cdx = (double)d.x - c.x, cdy = (double)d.y - c.y;
                double clearOfCD = 8.0 * MathEpsilon.eps * Math.Max(1.0, Math.Abs(cdx) + Math.Abs(cdy));
                double sideA = cdx * ((double)a.y - c.y) - cdy * ((double)a.x - c.x);
                double sideB = cdx * ((double)b.y - c.y) - cdy * ((double)b.x - c.x);
                if ((sideA > clearOfCD && sideB < -clearOfCD) || (sideA < -clearOfCD && sideB > clearOfCD)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Twice the ring's area, positive when it runs counter-clockwise (y up; NaN for a non-finite point), and whether the
    /// ring certainly is not simple: how often its edges' direction turns round as it goes is told for sure (no edge
    /// turning straight back, nor nearly so), and it is not once, the way the ring runs. A figure eight turns round
    /// no times, a ring looping round twice two times; a simple ring turns round once.
    /// </summary>
    internal static double Outline(List<Vector2> ring, out bool notSimple)
    {
        notSimple = false;
        ReadOnlySpan<Vector2> points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ring);
        if (points.Length < 3) return 0;
        // The direction of the last edge that has a length, leading into the first point.
        double px = 0, py = 0;
        for (int i = points.Length - 1; i >= 0 && px == 0 && py == 0; i--)
        {
            Vector2 from = points[i == 0 ? points.Length - 1 : i - 1];
            px = (double)points[i].x - from.x;
            py = (double)points[i].y - from.y;
        }
        double sum = 0;
        int turns = 0;
        bool sure = true;
        Vector2 previous = points[^1];
        foreach (Vector2 p in points)
        {
            sum += ((double)previous.x - p.x) * ((double)previous.y + p.y);
            double dx = (double)p.x - previous.x, dy = (double)p.y - previous.y;
            previous = p;
            if (dx == 0 && dy == 0) continue;
            // The edge directions, taken as points, wind round the origin as often as the ring turns round: counted
            // where the step from one direction to the next crosses the positive x axis.
            double cross = px * dy - py * dx;
            if (py <= 0)
            {
                if (dy > 0 && cross > 0) turns++;
            }
            else if (dy <= 0 && cross < 0)
            {
                turns--;
            }
            // A step through (or next to) the origin, an edge turning straight back, leaves the count unsure.
            if (px * dx + py * dy < 0 && Math.Abs(cross) <= 1e-9 * (Math.Abs(px) + Math.Abs(py)) * (Math.Abs(dx) + Math.Abs(dy))) sure = false;
            px = dx;
            py = dy;
        }
        notSimple = sure && turns != (sum > 0 ? 1 : -1);
        return sum;
    }
}
