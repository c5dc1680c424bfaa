/*
 * Runs Arrangement.Operate on pairs of rings and compares the even-odd area of what it returns
 * with an independent figure. On the degenerate pairs that figure is the clipper's area, or the
 * slab area where those two disagree; in the other tests it is the area of BoolOperation's result
 * for the same input. Both sides select edges by operation, Arrangement through the table from
 * LinearBoolOperation and the sweep through its own methods. Rings are compared by area only, as
 * the two ways may order or split them differently, and the chains must also report themselves
 * closed.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// The slow sure way the operations take where the sweep shows it went wrong: on its own, on the degenerate pairs the
/// sweep finds hardest, and on inverted shapes, every operation's area against the clipper's (or the sweep's).
/// </summary>
public class ArrangementTests
{
    private static int[] Table(PolygonData.BooleanOperation op) => LinearBoolOperation.Table(op);

    private static Polygon Sweep(BoolOperation ops, PolygonData.BooleanOperation op, Polygon p1, Polygon p2) => op switch
    {
        PolygonData.BooleanOperation.Union => ops.Union(p1, p2),
        PolygonData.BooleanOperation.Intersect => ops.Intersect(p1, p2),
        PolygonData.BooleanOperation.Difference => ops.Difference(p1, p2),
        PolygonData.BooleanOperation.DifferenceRev => ops.DifferenceRev(p1, p2),
        _ => ops.Xor(p1, p2),
    };

    [Theory]
    [InlineData(101, 1f)]
    [InlineData(102, 10f)]
    [InlineData(103, 100f)]
    [InlineData(104, 1000f)]
    public void The_sure_way_alone_gives_the_clippers_area_on_random_degenerate_pairs_and_closes_every_chain(int seed, float scale)
    {
        // Areas grow with the square of the scale, so the floor does too: at scale 10 it is 0.01,
        // and the 1% allowance never falls below 0.0001. Without it an empty or sliver result
        // would have to match almost exactly.
        double floor = 1e-4 * scale * scale;
        var failures = new List<string>();
        foreach (var (i, a, b) in DegenerateShapeTests.DegeneratePairs(seed, 1500, scale))
        {
            foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
            {
                double oracle = RandomPairTests.Oracle(op, a, b), slabs = DegenerateShapeTests.SlabArea(op, a, b);
                // Two independent figures are worked out first. Where they differ by more than 1%
                // the slab area is taken as the truth, otherwise the clipper's stands.
                if (Math.Abs(slabs - oracle) > 0.01 * Math.Max(slabs, floor)) oracle = slabs;
                List<List<Vector2>> rings = Arrangement.Operate(new() { a }, false, new() { b }, false, Table(op), out double area, out bool closed);
                double ours = RandomPairTests.EvenOddArea(rings);
                // An open chain is reported in place of the area, since the area of a ring that
                // never closed says little.
                if (!closed) failures.Add($"pair {i} {op}: a chain left open");
                else if (Math.Abs(ours - oracle) > 0.01 * Math.Max(oracle, floor)) failures.Add($"pair {i} {op}: area {ours}, clipper {oracle}");
            }
        }
        // Failures are gathered over the whole run, so the message tells how many operations went
        // wrong as well as the first.
        Assert.True(failures.Count == 0, $"{failures.Count} operations failed; first: {failures.FirstOrDefault()}");
    }

    /// <summary>
    /// At least one shape is inverted in each row. The areas come from the rings alone, so a result
    /// that reaches to infinity is still compared by the finite rings that bound it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_sure_way_bounds_what_the_sweep_bounds_on_inverted_shapes(bool inverted1, bool inverted2)
    {
        var ops = new BoolOperation();
        foreach (var (i, a, b) in RandomPairTests.Pairs(17, 100, 0.125f))
        {
            foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
            {
                // The sweep gets its own copies of the rings, so whatever it does to its lists
                // cannot reach the ones handed to Arrangement below.
                var p1 = new Polygon { regions = new() { new(a) }, inverted = inverted1 };
                var p2 = new Polygon { regions = new() { new(b) }, inverted = inverted2 };
                Polygon swept = Sweep(ops, op, p1, p2);
                List<List<Vector2>> sure = Arrangement.Operate(new() { a }, inverted1, new() { b }, inverted2, Table(op), out _, out bool closed);
                Assert.True(closed, $"pair {i} {op}");
                double expected = RandomPairTests.EvenOddArea(swept.regions);
                // The allowance is relative, but counts an expected area below 0.001 as 0.001,
                // which leaves 1e-7 for results that are empty.
                Assert.True(Math.Abs(RandomPairTests.EvenOddArea(sure) - expected) <= 1e-4 * Math.Max(expected, 1e-3), $"pair {i} {op}: {RandomPairTests.EvenOddArea(sure)} vs {expected}");
            }
        }
    }

    [Fact]
    public void The_sure_way_bounds_what_the_sweep_bounds_on_shapes_of_several_rings()
    {
        var ops = new BoolOperation();
        var random = new System.Random(23);
        foreach (var (i, a, b) in RandomPairTests.Pairs(29, 100, 0.05f))
        {
            // A shape of several rings: two stars apart, one with a hole cut by a third.
            List<Vector2> far = b.Select(p => p + new Vector2(3f, 0f)).ToList();
            Polygon several = ops.Union(new Polygon { regions = { new(a) } }, new Polygon { regions = { far } });
            // Scaling the first star by 0.3 about the origin gives the smaller ring that is cut
            // out of it.
            several = ops.Difference(several, new Polygon { regions = { a.Select(p => p * 0.3f).ToList() } });
            List<Vector2> other = RandomPairTests.Star(random, new Vector2(1.5f, 0.2f), 0.05f);
            foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
            {
                // The shape is used again for each operation, so the sweep works on a deep copy
                // while Arrangement reads the rings themselves.
                var p1 = new Polygon { regions = several.regions.Select(r => new List<Vector2>(r)).ToList() };
                var p2 = new Polygon { regions = { new(other) } };
                Polygon swept = Sweep(ops, op, p1, p2);
                List<List<Vector2>> sure = Arrangement.Operate(several.regions, false, new() { other }, false, Table(op), out _, out bool closed);
                Assert.True(closed, $"pair {i} {op}");
                double expected = RandomPairTests.EvenOddArea(swept.regions);
                Assert.True(Math.Abs(RandomPairTests.EvenOddArea(sure) - expected) <= 1e-4 * Math.Max(expected, 1e-3), $"pair {i} {op}: {RandomPairTests.EvenOddArea(sure)} vs {expected}");
            }
        }
    }
}
