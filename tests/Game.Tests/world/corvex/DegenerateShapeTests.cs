using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using Xunit.Abstractions;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// Degenerate shapes that snapped or repeated terrain points, a designer's edits or a crater cut make (a ring through
/// one point twice, spikes, an edge on another edge of its ring, collinear overlaps across the shapes, a ring touching
/// itself, nearly parallel edges), at every scale the terrain and the editor use: each operation's area against the
/// clipper's even-odd area.
/// </summary>
public class DegenerateShapeTests
{
    // Area within 1 % of the clipper's, or of a ten-thousandth of the shapes' square for a result near empty.
    private const double Tolerance = 0.01;
    private readonly ITestOutputHelper _output;

    public DegenerateShapeTests(ITestOutputHelper output) => _output = output;

    // Each case drawn in integers, scaled so that its largest coordinate is the scale.
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        // The two failing examples from the terrain: drawn on a 15 and a 7 grid.
        { "a spike out and back across an edge, alone", new[] { 12, 9, 8, 5, 9, 9, 15, 7, 9, 9 }, Array.Empty<int>() },
        { "a ring along a triangle's edge", new[] { 4, 2, 5, 3, 6, 6, 7, 5 }, new[] { 6, 1, 4, 5, 1, 1 } },
        { "a ring through one point twice", new[] { 0, 0, 6, 0, 3, 3, 6, 6, 0, 6, 3, 3 }, new[] { 2, 1, 7, 1, 7, 5, 2, 5 } },
        { "a figure eight touching at a corner", new[] { 0, 0, 3, 3, 6, 0, 6, 6, 3, 3, 0, 6 }, new[] { 1, 2, 5, 2, 5, 4, 1, 4 } },
        { "a spike along an edge", new[] { 0, 0, 9, 0, 9, 6, 3, 6, 6, 6, 0, 6 }, new[] { 2, 2, 7, 2, 7, 8, 2, 8 } },
        { "a spike into the other shape", new[] { 0, 0, 6, 0, 6, 3, 11, 5, 6, 3, 6, 6, 0, 6 }, new[] { 7, 1, 12, 1, 12, 7, 7, 7 } },
        { "an edge back along its own ring", new[] { 0, 0, 8, 0, 8, 4, 2, 4, 6, 4, 4, 8, 0, 4 }, new[] { 1, 1, 7, 1, 4, 7 } },
        { "a slit in and out", new[] { 0, 0, 3, 0, 3, 4, 3, 0, 7, 0, 7, 7, 0, 7 }, new[] { 1, 2, 6, 2, 6, 5, 1, 5 } },
        { "a loop around twice", new[] { 0, 0, 5, 0, 5, 5, 0, 5, 0, 0, 5, 0, 5, 5, 0, 5 }, new[] { 2, 2, 8, 2, 8, 8, 2, 8 } },
        { "a corner on its own edge", new[] { 0, 0, 8, 0, 8, 4, 4, 0, 2, 4, 0, 4 }, new[] { 1, 1, 7, 1, 7, 6, 1, 6 } },
        { "collinear edges overlapping across the shapes", new[] { 0, 0, 6, 0, 6, 6, 0, 6 }, new[] { 3, 0, 9, 0, 9, 6, 3, 6 } },
        { "collinear diagonal edges overlapping", new[] { 0, 0, 7, 7, 0, 7 }, new[] { 2, 2, 9, 9, 9, 2 } },
        { "a diagonal shared in part", new[] { 0, 0, 14, 7, 0, 7 }, new[] { 4, 2, 12, 6, 12, 0 } },
        { "repeated points and a doubled edge", new[] { 0, 0, 0, 0, 7, 0, 7, 0, 7, 7, 0, 7, 7, 7, 0, 7 }, new[] { 3, 3, 10, 3, 10, 10 } },
        { "nearly parallel edges", new[] { 0, 0, 1000, 1, 1000, 400, 0, 400 }, new[] { 0, 1, 1000, 0, 1000, -300, 0, -300 } },
        { "nearly parallel edges crossing inside", new[] { 0, 0, 997, 3, 500, 700 }, new[] { 3, 1, 1000, 0, 400, 500 } },
        { "a thin spike on a diagonal", new[] { 0, 0, 14, 0, 14, 14, 7, 7, 21, 21, 7, 7, 0, 14 }, new[] { 5, 5, 19, 5, 19, 19 } },
        { "two rings touching along an edge", new[] { 0, 0, 6, 0, 6, 3, 0, 3, 0, 0, 6, 0, 6, -3, 0, -3 }, new[] { 2, -5, 4, -5, 4, 5, 2, 5 } },
        // Found by the random sweep below.
        { "a ring through a corner of the other twice", new[] { 2, 5, 6, 1, 3, 4, 6, 4 }, new[] { 2, 5, 4, 3, 4, 7, 6, 4, 3, 3, 6, 1, 3, 4, 5, 2, 0, 0 } },
        { "a repeated corner on the other's spike", new[] { 1, 4, 1, 4, 14, 10, 13, 2, 1, 4 }, new[] { 7, 7, 11, 0, 14, 10, 9, 13, 14, 10, 12, -6, 2, 5, 1, 7, 7, 14, 13, 14 } },
        { "a corner on a crossing of the other's edges, along one of them", new[] { 1, 8, 4, 7, 2, 6, 4, 0 }, new[] { 4, 0, 1, 1, 0, 5, 6, 8, 1, 9, 4, 5, 1, 9, 4, 0 } },
        { "a corner on the other's edge, beside a crossing of a short piece", new[] { 2, 3, 6, 0, 6, 4 }, new[] { 5, 6, 5, 5, 7, 2 } },
        { "a crossing a float step beside the other's corner, on an upright edge", new[] { 3, 0, 1, 3, 1, 0 }, new[] { 3, 0, -1, 6, 4, 3, 0, 3 } },
        { "three edges through one corner, their crossing a little beside it", new[] { 1, 5, 5, 5, 2, 5, 2, 4, 3, 6, 0, 3 }, Array.Empty<int>() },
        { "a slit on an upright edge through a crossing on a whole point", new[] { 2, 4, 2, 1 }, new[] { 0, 2, 4, 0, 2, 0, 2, 2, 1, 1 } },
        { "spikes and an upright edge through shared corners", new[] { 7, 0, 1, 5, 6, 2, 2, 6, 2, 6 }, new[] { 1, 5, 7, 0, 1, 5, 1, 1, 3, 4, 7, 0, 7, 2, 7, 4, 7, 1, 7, 1, 3, 7, 3, 6 } },
        { "a piece starting a float step beside an upright edge it crosses at once", new[] { 4, 0, 0, 1, 4, 4 }, new[] { 2, 5, 5, 0, 2, 3, 5, 1 } },
        { "two pieces starting at one point, one start a float step off the other's line", new[] { 4, 6, 4, 6, 11, 4, 3, 13, 3, 13, 3, 13 }, new[] { 2, 20, 4, 6, 14, 1, 30, 4, 0, 14, 15, 9 } },
        { "a corner that two pieces store a float step apart", new[] { 0, 2, 0, 2, 1, 2, 2, 0, 2, 1, 1, 2, 2, 3, 2, 3, 3, 1, 2, 3, 0, 3, 3, 2, 0, 2 }, new[] { 2, 3, -1, 3, 3, 2, 1, 3, 0, 3, 3, 2, 2, 1, 1, 0, 1, 1, 3, 1, 3, 1 } },
        { "two pieces with the same ends whose lines lean apart", new[] { 0, 3, 4, 5, 1, 0, 6, 5, 3, 4, 1, 5, 0, 1, 0, 1, 1, 2 }, new[] { 2, 1, 0, 3, 0, 3, 2, 1, 4, 5, 0, 1, 5, 2, 5, 5, 1, 0 } },
        { "an edge along the other's long edge, found to meet it behind the sweep", new[] { 1, 6, 6, 0, 3, 1, 6, 1 }, new[] { 5, 2, 4, 3, 6, 4, 3, 5, 0, 6, 2, 1, 1, 3, 2, 1 } },
        { "an edge starting just left of an upright edge and crossing it at once", new[] { 3, 2, 1, 3, 2, 3, 2, 0, 2, 0, 1, -2, 1, 3, 0, 0, 3, 2, 2, 1 }, new[] { 2, 2, 3, 2, 2, 0, 0, 3, 0, 1, 0, 1, 1, 2, 0, 1, 0, 1, 2, 3, 0, 1 } },
        { "an edge a float step off parallel to the other's, one fill read from the wrong one", new[] { 2, 3, 7, 1, 4, 2 }, new[] { 7, 0, 4, 2, 7, 2, 4, 3, 4, 3, -3, 5, 12, -1, 7, 8, 4, 3, 9, 3, 9, 8, 2, 9, 9, 4, 2, 9 } },
        { "a crossing a rounding beside a corner, the events around them ordered in a circle", new[] { 1, 4, 1, 3, 5, -4, 3, 2, 0, 3, 3, 0, 1, 1, 1, 2, 1, 3, 1, 2, 3, 0 }, new[] { 0, 2, 2, 0, 2, 1, 2, 0, -3, 10, 1, 3, 0, 1, 2, 3, 0, 1, 0, 1 } },
        { "edges collinear on the grid that float roundings leave apart", new[] { 7, 4, 1, 7, 4, 5, 3, 11, 8, 3, 0, 9, 0, 9 }, new[] { 0, 7, 8, 4, 2, 9, 7, 4, -7, 14, 6, 1, 8, 4, 5, 2 } },
        { "repeated corners on a crossing a rounding off the grid, pieces cut at points off their lines", new[] { 2, 0, 0, 0, 0, 0, 3, 3 }, new[] { 0, 0, 0, 0, 1, 3, 0, 2, 1, 3, 1, 3, 4, 0, 3, 1, 2, 2, 4, 1, 1, 1, 4, 6, 4, 6 } },
        { "kept pieces chained into rings that bound another area", new[] { 0, 2, 3, 2, 0, 3, 3, 3, 1, 1, 1, 1, 0, 2 }, new[] { 2, 1, 1, 2, 3, 0, 0, 1, 1, 0, 3, 2, 1, 1, 0, 3, 2, 1, 2, 3 } },
        { "a piece the sweep never makes active, on shapes with area", new[] { 3, 6, 1, 2, 1, 0, 2, 3, 0, 3, 3, 0, 2, 3, 3, 0, 0, 1, 2, 3, 3, 1, 2, 3, 1, 2 }, new[] { 3, 1, 2, 1, 1, 2, 2, 1, 0, 3, 1, 2, 2, 3, 2, 2, 2, 3, 0, 2, 3, 4, 3, 4 } },
        { "a crossing inside a piece a float step off upright that no point of it can split", new[] { 10, 1, 4, 7, 3, 10, 9, 0, 6, 3, 6, 3, 6, 10, 2, 2, 2, 1 }, new[] { 7, 9, -4, -1, 6, 9, 4, 5, 0, 8, 2, 9, 1, 4 } },
        { "collinear pieces a rounding apart, one starting on the other's line", new[] { 1, 0, 3, 2, 2, 2, 2, 1, 3, 1, 3, 0, 3, 0, 2, 1, 3, 0, 3, 1 }, new[] { 2, 0, 1, 3, 1, 0, 0, 0, 3, 0, 1, 2, 0, 3, 2, 1 } },
        { "a corner of one shape on a crossing of the other's edges, the two stored a float step apart", new[] { 0, 3, -1, 2, 2, 0, 0, 2, 1, 1, 1, 1, 3, 1, 1, 1, 0, 2, 3, 0 }, new[] { 3, 2, 0, 0, 3, 2, 1, 0, 0, 1, 2, 0, 2, 1, 2, 2, 3, 2 } },
        { "a crossing a float step from the other's corner, an upright column of events between them", new[] { 3, 7, 3, 4, -1, 7, 1, 7, 1, 7, 9, 2, 1, 7, 0, 9 }, new[] { -5, 2, 2, 4, 10, 3, 9, 6, 10, 6, 7, -3, 4, 10, 2, 4, -3, 11, 6, 5 } },
        { "a crossing of one ring's edges a float step from its own corner", new[] { 1, 4, 4, 1, 2, 3, 1, 0, 2, 3, 1, 2, 1, 2, 5, 3, 3, 1, 5, 3, 1, 3, 2, 0 }, new[] { 0, 5, 0, 5, 2, 0, 0, 3, 2, 0, 6, 4, 5, 6, 2, 5, 3, 4, 5, 6 } },
        { "a start a rounding right of an upright piece's column, far below the piece", new[] { 0, 1, 0, 1, 1, 2, 3, 1, 0, 3, 3, 1, 0, 2, 0, 2, 3, 3 }, new[] { 0, 0, 0, 1, 3, 0, 1, 2, 1, 2, 1, 3, 3, 2, 2, 2, 1, 0, 0, 2, 1, 0, 1, 0, 2, 2 } },
        { "a crossing of one shape's edges on the other's corner, stored more than the tolerance apart", new[] { 1, 0, 6, 7, 12, 12, 12, 12, 6, 0, 1, 0, 13, 9, 4, 13, 8, 3 }, new[] { 1, 8, 9, 6, 9, 6, 2, 7, 12, 12, 12, 12, 9, 13, 0, 3, -12, -6 } },
        // A thin ring a few thousand tolerances across, far from the origin: at the largest coordinate 10 a float step is
        // about the tolerance.
        { "a thin self-crossing pentagon far from the origin, alone", new[] { 5048400, 1719180, 5050250, 1717630, 5049070, 1717320, 5049150, 1717200, 5049350, 1717570 }, Array.Empty<int>() },
        { "a thin ring crossing itself twice far from the origin, alone", new[] { -4982341, -404973, -4982848, -405204, -4982281, -404851, -4982834, -403962 }, Array.Empty<int>() },
        { "a small triangle across a thin self-crossing ring far from the origin", new[] { -3263067, -3787820, -3263082, -3788120, -3263596, -3788152 }, new[] { -3262737, -3787967, -3262874, -3788707, -3264103, -3789521, -3264264, -3789129, -3262874, -3788111, -3261585, -3789916, -3264029, -3788712 } },
        { "two thin self-crossing rings across each other far from the origin", new[] { -4999936, 40745, -4999842, 40955, -4999804, 41672, -4999796, 40808, -4999851, 41007 }, new[] { -4999531, 41583, -5000008, 41297, -5000461, 41311, -5000909, 42205, -5000387, 42588, -5000633, 41740, -4999716, 41111, -4999685, 42157 } },
    };

    public static TheoryData<string, int[], int[], float> CasesAtEveryScale => AtEveryScale(Cases);

    // Each row at the largest coordinates 1, 10, 100 and 1,000.
    private static TheoryData<string, int[], int[], float> AtEveryScale(TheoryData<string, int[], int[]> rows)
    {
        var data = new TheoryData<string, int[], int[], float>();
        foreach (object[] row in rows)
            foreach (float scale in new[] { 1f, 10f, 100f, 1000f })
                data.Add((string)row[0], (int[])row[1], (int[])row[2], scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(CasesAtEveryScale))]
    public void Degenerate_shapes_give_the_clippers_area_at_every_scale(string name, int[] a, int[] b, float scale)
    {
        int largest = a.Concat(b).Max(Math.Abs);
        List<Vector2> ringA = Scaled(a, scale / largest), ringB = Scaled(b, scale / largest);
        string? problem = Check(ringA, ringB, scale);
        Assert.True(problem == null, $"{name} at {scale}: {problem}");
    }

    /// <summary>
    /// Null when every operation gives the clipper's area within 1 % (or raises only on shapes of no area), else what went
    /// wrong. On a few degenerate rings the clipper's own area is off (a ring running back along itself): where it
    /// disagrees with an exact slab integration of the same even-odd rule, that integration's area is the one to match.
    /// </summary>
    public static string? Check(List<Vector2> a, List<Vector2> b, float scale, double rounding = 0)
    {
        var ops = new BoolOperation();
        // The floor follows the shapes' own size where they are small against the scale (a thin ring far out).
        double size = Math.Min(scale, Extent(a.Concat(b)));
        double floor = 1e-4 * size * size;
        foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
        {
            double oracle = RandomPairTests.Oracle(op, a, b);
            double slabs = SlabArea(op, a, b);
            if (Math.Abs(slabs - oracle) > Tolerance * Math.Max(slabs, floor)) oracle = slabs;
            Polygon result;
            try
            {
                result = RandomPairTests.Run(ops, op, a, b);
            }
            catch (ZeroLengthSegmentException)
            {
                if (SlabArea(PolygonData.BooleanOperation.Union, a, new()) == 0 && SlabArea(PolygonData.BooleanOperation.Union, b, new()) == 0) continue;
                return $"{op}: zero-length segment";
            }
            catch (Exception e)
            {
                return $"{op}: {e.GetType().Name} {e.Message}";
            }
            double ours = RandomPairTests.EvenOddArea(result.regions);
            // The clipper is off on some rings that touch themselves along straight runs, as on the inputs above.
            double allowed = Tolerance * Math.Max(oracle, floor) + rounding;
            if (Math.Abs(ours - oracle) > allowed) ours = SlabArea(PolygonData.BooleanOperation.Union, result.regions, new());
            if (Math.Abs(ours - oracle) > allowed) return $"{op}: area {ours}, clipper {oracle}";
        }
        return null;
    }

    // The larger side of the points' bounding box.
    private static double Extent(IEnumerable<Vector2> points)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (Vector2 p in points)
        {
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
        }
        return maxX < minX ? 0 : Math.Max(maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The area of an operation on two rings by the even-odd rule, integrated exactly over vertical slabs: between
    /// neighbouring x of the corners and crossings no edge crosses another, so the length inside at the slab's middle
    /// times its width is the slab's area.
    /// </summary>
    public static double SlabArea(PolygonData.BooleanOperation op, List<Vector2> a, List<Vector2> b) => SlabArea(op, new List<List<Vector2>> { a }, new List<List<Vector2>> { b });

    /// <summary>As <see cref="SlabArea(PolygonData.BooleanOperation, List{Vector2}, List{Vector2})"/> for shapes of several rings.</summary>
    public static double SlabArea(PolygonData.BooleanOperation op, List<List<Vector2>> a, List<List<Vector2>> b)
    {
        var edges = new List<(double X0, double Y0, double X1, double Y1, bool First)>();
        void Edges(List<Vector2> ring, bool first)
        {
            for (int i = 0; i < ring.Count; i++)
            {
                Vector2 p = ring[i], q = ring[(i + 1) % ring.Count];
                if (p.x != q.x) edges.Add(p.x < q.x ? (p.x, p.y, q.x, q.y, first) : (q.x, q.y, p.x, p.y, first));
            }
        }
        foreach (List<Vector2> ring in a) Edges(ring, true);
        foreach (List<Vector2> ring in b) Edges(ring, false);
        var xs = new List<double>();
        foreach (var e in edges)
        {
            xs.Add(e.X0);
            xs.Add(e.X1);
        }
        for (int i = 0; i < edges.Count; i++)
            for (int j = i + 1; j < edges.Count; j++)
            {
                var (p, q) = (edges[i], edges[j]);
                double lo = Math.Max(p.X0, q.X0), hi = Math.Min(p.X1, q.X1);
                if (!(lo < hi)) continue;
                double dLo = YAt(p, lo) - YAt(q, lo), dHi = YAt(p, hi) - YAt(q, hi);
                if (dLo * dHi < 0) xs.Add(lo + (hi - lo) * dLo / (dLo - dHi));
            }
        xs.Sort();
        double area = 0;
        var ys = new List<(double Y, bool First)>();
        for (int k = 0; k + 1 < xs.Count; k++)
        {
            double x0 = xs[k], x1 = xs[k + 1];
            if (!(x1 > x0)) continue;
            double xm = (x0 + x1) / 2;
            ys.Clear();
            foreach (var e in edges)
                if (e.X0 < xm && xm < e.X1) ys.Add((YAt(e, xm), e.First));
            ys.Sort((u, v) => u.Y.CompareTo(v.Y));
            bool inA = false, inB = false;
            double length = 0;
            for (int i = 0; i < ys.Count; i++)
            {
                if (ys[i].First) inA = !inA;
                else inB = !inB;
                if (i + 1 < ys.Count && Inside(op, inA, inB)) length += ys[i + 1].Y - ys[i].Y;
            }
            area += length * (x1 - x0);
        }
        return area;

        static double YAt((double X0, double Y0, double X1, double Y1, bool First) e, double x) => e.Y0 + (e.Y1 - e.Y0) * (x - e.X0) / (e.X1 - e.X0);
    }

    private static bool Inside(PolygonData.BooleanOperation op, bool inA, bool inB) => op switch
    {
        PolygonData.BooleanOperation.Union => inA || inB,
        PolygonData.BooleanOperation.Intersect => inA && inB,
        PolygonData.BooleanOperation.Difference => inA && !inB,
        PolygonData.BooleanOperation.DifferenceRev => inB && !inA,
        _ => inA != inB,
    };

    /// <summary>
    /// Random pairs of small rings drawn on integer grids of 3 to 16 steps, with spikes out and back, points repeated
    /// next to each other and elsewhere in the ring, and edges laid along the other ring's edges, at each scale.
    /// </summary>
    public static IEnumerable<(int, List<Vector2>, List<Vector2>)> DegeneratePairs(int seed, int count, float scale)
    {
        var random = new System.Random(seed);
        for (int i = 0; i < count; i++)
        {
            int grid = 3 + random.Next(14);
            List<(int, int)> a = GridRing(random, grid, null), b = GridRing(random, grid, a);
            int largest = Math.Max(1, a.Concat(b).Max(p => Math.Max(Math.Abs(p.Item1), Math.Abs(p.Item2))));
            yield return (i, Scaled(a, scale / largest), Scaled(b, scale / largest));
        }
    }

    // A ring of 3 to 9 grid points with some of the degenerate features; with other, sometimes along its edges.
    private static List<(int, int)> GridRing(System.Random random, int grid, List<(int, int)>? other)
    {
        (int, int) Point() => (random.Next(grid + 1), random.Next(grid + 1));
        var ring = new List<(int, int)>();
        int n = 3 + random.Next(7);
        for (int k = 0; k < n; k++) ring.Add(Point());
        if (other != null && random.Next(2) == 0)
        {
            // Two points on the line of one of the other ring's edges, at whole steps of it.
            int e = random.Next(other.Count);
            (int, int) p = other[e], q = other[(e + 1) % other.Count];
            int dx = q.Item1 - p.Item1, dy = q.Item2 - p.Item2, g = Gcd(Math.Abs(dx), Math.Abs(dy));
            if (g > 0)
            {
                dx /= g;
                dy /= g;
                int s = random.Next(-1, g + 1), t = random.Next(-1, g + 2);
                int at = random.Next(ring.Count + 1);
                ring.Insert(at, (p.Item1 + s * dx, p.Item2 + s * dy));
                ring.Insert(at + 1, (p.Item1 + t * dx, p.Item2 + t * dy));
            }
        }
        int features = random.Next(4);
        for (int f = 0; f < features; f++)
        {
            int at = random.Next(ring.Count);
            switch (random.Next(4))
            {
                case 0:
                    // A spike: out to a point and straight back.
                    ring.Insert(at + 1, Point());
                    ring.Insert(at + 2, ring[at]);
                    break;
                case 1:
                    // A point repeated next to itself.
                    ring.Insert(at, ring[at]);
                    break;
                case 2:
                    // The ring passes through one of its points again.
                    ring.Insert(random.Next(ring.Count + 1), ring[at]);
                    break;
                default:
                    // A point on the line between two others: an edge along another.
                    (int, int) u = ring[at], v = ring[random.Next(ring.Count)];
                    ring.Insert(random.Next(ring.Count + 1), (2 * u.Item1 - v.Item1, 2 * u.Item2 - v.Item2));
                    break;
            }
        }
        return ring;
    }

    private static int Gcd(int x, int y) => y == 0 ? x : Gcd(y, x % y);

    private static List<Vector2> Scaled(List<(int, int)> points, float factor) =>
        points.Select(p => new Vector2((float)(p.Item1 * (double)factor), (float)(p.Item2 * (double)factor))).ToList();

    [Theory]
    [InlineData(101, 1f)]
    [InlineData(102, 10f)]
    [InlineData(103, 100f)]
    [InlineData(104, 1000f)]
    public void Random_degenerate_shapes_give_the_clippers_area(int seed, float scale) =>
        AssertEveryPair(DegeneratePairs(seed, 1500, scale), scale, (a, b) => Check(a, b, scale));

    // Every pair passes its check; the first failures are written out, with their rings.
    private void AssertEveryPair(IEnumerable<(int, List<Vector2>, List<Vector2>)> pairs, float scale, Func<List<Vector2>, List<Vector2>, string?> check)
    {
        int count = 0;
        var failures = new List<string>();
        foreach (var (i, a, b) in pairs)
        {
            count++;
            string? problem = check(a, b);
            if (problem != null) failures.Add($"pair {i}: {problem}\n  a = {Dump(a)}\n  b = {Dump(b)}");
        }
        foreach (string f in failures.Take(5)) _output.WriteLine(f);
        Assert.True(failures.Count == 0, $"at {scale}: {failures.Count} of {count} pairs failed; first: {failures.FirstOrDefault()}");
    }

    /// <summary>
    /// Each ring of the random pairs alone, cleaned as the terrain cleans a lone polygon, keeps its even-odd area: its
    /// spikes and doubled edges bound nothing. So do the thin rings far from the origin (within 1 %, or what moving their
    /// points by the tolerance or a float step changes).
    /// </summary>
    [Theory]
    [InlineData(101, 1f, false)]
    [InlineData(102, 10f, false)]
    [InlineData(103, 100f, false)]
    [InlineData(104, 1000f, false)]
    [InlineData(311, 1f, true)]
    [InlineData(312, 10f, true)]
    [InlineData(313, 100f, true)]
    [InlineData(314, 1000f, true)]
    public void A_lone_degenerate_ring_is_cleaned_to_its_even_odd_area(int seed, float scale, bool thinFar)
    {
        var failures = new List<string>();
        foreach (var (i, a, b) in thinFar ? ThinFarPairs(seed, 1500, scale) : DegeneratePairs(seed, 1500, scale))
            foreach (List<Vector2> ring in new[] { a, b })
            {
                if (ring.Count == 0) continue;
                double truth = SlabArea(PolygonData.BooleanOperation.Union, ring, new());
                var poly = new Polygon { regions = new() { ring } };
                try
                {
                    new BoolOperation().Clean(poly);
                }
                catch (ZeroLengthSegmentException)
                {
                    if (truth != 0) failures.Add($"pair {i}: zero-length segment on {Dump(ring)}");
                    continue;
                }
                double ours = RandomPairTests.EvenOddArea(poly.regions);
                double size = thinFar ? Extent(ring) : scale, rounding = thinFar ? Resolution(scale) * Perimeter(ring) : 0;
                if (Math.Abs(ours - truth) > Tolerance * Math.Max(truth, 1e-4 * size * size) + rounding) failures.Add($"pair {i}: area {ours}, even-odd {truth} of {Dump(ring)}");
            }
        Assert.True(failures.Count == 0, $"{failures.Count} rings failed; first: {failures.FirstOrDefault()}");
    }

    /// <summary>
    /// Random rings of 3 to 8 points a few thousand tolerances across (often squeezed thin and turned), placed at the
    /// scale's distance from the origin, so that a float step there is from a tenth of the tolerance to sixty of them;
    /// half of them alone (a union with an empty shape, as a lone terrain polygon meets), half beside a second such ring
    /// overlapping it.
    /// </summary>
    public static IEnumerable<(int, List<Vector2>, List<Vector2>)> ThinFarPairs(int seed, int count, float scale)
    {
        var random = new System.Random(seed);
        for (int i = 0; i < count; i++)
        {
            double angle = random.NextDouble() * 2 * Math.PI;
            double cx = scale * Math.Cos(angle), cy = scale * Math.Sin(angle);
            double width = Resolution(scale) * (1000 + random.Next(5000));
            List<Vector2> a = ThinRing(random, cx, cy, width);
            List<Vector2> b = random.Next(2) == 0 ? new() : ThinRing(random, cx + (random.NextDouble() - 0.5) * width, cy + (random.NextDouble() - 0.5) * width, width);
            yield return (i, a, b);
        }
    }

    private static List<Vector2> ThinRing(System.Random random, double cx, double cy, double width)
    {
        double squeeze = random.Next(2) == 0 ? 1 : 0.25 + 0.5 * random.NextDouble();
        double turn = random.NextDouble() * Math.PI, cos = Math.Cos(turn), sin = Math.Sin(turn);
        int n = 3 + random.Next(6);
        var ring = new List<Vector2>(n);
        for (int k = 0; k < n; k++)
        {
            double u = (random.NextDouble() - 0.5) * width, v = (random.NextDouble() - 0.5) * width * squeeze;
            ring.Add(new Vector2((float)(cx + u * cos - v * sin), (float)(cy + u * sin + v * cos)));
        }
        return ring;
    }

    [Theory]
    [InlineData(301, 1f)]
    [InlineData(302, 10f)]
    [InlineData(303, 100f)]
    [InlineData(304, 1000f)]
    public void Thin_rings_far_from_the_origin_give_their_even_odd_area(int seed, float scale) =>
        // Within 1 %, or what moving their points by the tolerance (or a float step, where larger) changes.
        AssertEveryPair(ThinFarPairs(seed, 1500, scale), scale, (a, b) => Check(a, b, scale, Resolution(scale) * (Perimeter(a) + Perimeter(b))));

    // How far apart two points must lie to stay apart at coordinates of the scale's size: the tolerance, or the distance
    // between neighbouring floats there where that is larger (from about 8 up).
    private static double Resolution(float scale) => Math.Max(MathEpsilon.eps, MathF.BitIncrement(scale) - scale);

    private static double Perimeter(List<Vector2> ring)
    {
        double length = 0;
        for (int i = 0; i < ring.Count; i++) { Vector2 p = ring[i], q = ring[(i + 1) % ring.Count]; length += Math.Sqrt(((double)q.x - p.x) * ((double)q.x - p.x) + ((double)q.y - p.y) * ((double)q.y - p.y)); }
        return length;
    }

    private static string Dump(List<Vector2> ring) =>
        string.Join(", ", ring.Select(p => $"({p.x.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}, {p.y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)})"));

    private static List<Vector2> Scaled(int[] xy, float factor)
    {
        var ring = new List<Vector2>(xy.Length / 2);
        for (int i = 0; i + 1 < xy.Length; i += 2) ring.Add(new Vector2((float)(xy[i] * (double)factor), (float)(xy[i + 1] * (double)factor)));
        return ring;
    }
}
