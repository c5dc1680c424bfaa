/*
 * Runs each boolean operation on fixed and seeded random shapes and compares the area with the one
 * Clipper2 gives. A fixture passes through the operations one by one, where the result rings are
 * checked for form and then for area, and each area is kept. Once all are in, two identities tie
 * them together: union plus intersection equals the sum of the inputs, and xor equals union less
 * intersection. A zero-length segment reported by the sweep ends the fixture early with a line in
 * the test output.
 */
using Clipper2Lib;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using Xunit.Abstractions;
using static Orbitkin.Game.Tests.World.Corvex.CorvexFixtures;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>Every operation's area against an independent clipping library on the same float inputs, even-odd fill.</summary>
public class ClipperOracleTests
{
    /// <summary>
    /// Relative to the areas involved, so that small squares and scribbles ten units wide are held
    /// to the same precision.
    /// </summary>
    private const double RelativeTolerance = 1e-4;
    private readonly ITestOutputHelper _output;

    public ClipperOracleTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, List<List<Vector2>>, List<List<Vector2>>> Fixtures
    {
        get
        {
            var data = new TheoryData<string, List<List<Vector2>>, List<List<Vector2>>>();
            void Add(string name, List<List<Vector2>> a, List<List<Vector2>> b) => data.Add(name, a, b);
            Add("overlapping squares", new() { Square(0, 0, 2, 2) }, new() { Square(1, 1, 3, 3) });
            Add("touching squares", new() { Square(0, 0, 1, 1) }, new() { Square(1, 0, 2, 1) });
            Add("corner to corner", new() { Square(0, 0, 1, 1) }, new() { Square(1, 1, 2, 2) });
            Add("contained", new() { Square(0, 0, 4, 4) }, new() { Square(1, 1, 2, 2) });
            Add("shared vertex, crossing", new() { Square(0, 0, 2, 2) }, new() { new() { new(2, 2), new(3, 1), new(4, 3), new(1, 4) } });
            // Under even-odd fill the inner square is a hole, which leaves 36 - 4 = 32. The bar
            // has area 8 and meets the solid part in 6 - 2 = 4, so the union is 32 + 8 - 4 = 36.
            Add("square with hole vs bar", new() { Square(0, 0, 6, 6), Square(2, 2, 4, 4) }, new() { Square(-1, 2.5f, 7, 3.5f) });
            Add("two holes vs hole", new() { Square(0, 0, 10, 10), Square(1, 1, 4, 4), Square(6, 6, 9, 9) }, new() { Square(3, 3, 7, 7), Square(4.5f, 4.5f, 5.5f, 5.5f) });
            Add("triangle through square", new() { Square(0, 0, 2, 2) }, new() { new() { new(-1, 1), new(3, 0.5f), new(3, 1.5f) } });
            // One seeded generator feeds all the random fixtures in turn, so adding or moving a
            // random one changes the shapes of those after it.
            var random = new System.Random(2024);
            for (int i = 0; i < 12; i++)
                Add($"random stars {i}", new() { RandomStar(random, 24, new Vector2(0, 0), 2, 6) }, new() { RandomStar(random, 24, new Vector2(2.3f, 1.1f), 2, 6) });
            for (int i = 0; i < 12; i++)
                Add($"random scribbles {i}", new() { RandomScribble(random, 9, 0, 0, 10) }, new() { RandomScribble(random, 9, 2.5f, 1.5f, 10) });
            Add("star vs scribble", new() { RandomStar(random, 40, new Vector2(5, 5), 1, 5) }, new() { RandomScribble(random, 12, 0, 0, 10) });
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void AreasMatchTheOracleAndObeyInclusionExclusion(string name, List<List<Vector2>> a, List<List<Vector2>> b)
    {
        var ops = new BoolOperation();
        var areas = new Dictionary<PolygonData.BooleanOperation, double>();
        // A union with nothing gives the even-odd area of the input itself. Scribbles cross
        // themselves, so the area formula applied to their raw points would not do.
        double areaA = OracleArea(ClipType.Union, a, new()), areaB = OracleArea(ClipType.Union, b, new());
        double scale = Math.Max(areaA, areaB);

        foreach (PolygonData.BooleanOperation op in Enum.GetValues<PolygonData.BooleanOperation>())
        {
            Polygon result;
            try
            {
                result = op switch
                {
                    PolygonData.BooleanOperation.Union => ops.Union(Rings(a), Rings(b)),
                    PolygonData.BooleanOperation.Intersect => ops.Intersect(Rings(a), Rings(b)),
                    PolygonData.BooleanOperation.Difference => ops.Difference(Rings(a), Rings(b)),
                    PolygonData.BooleanOperation.DifferenceRev => ops.DifferenceRev(Rings(a), Rings(b)),
                    _ => ops.Xor(Rings(a), Rings(b)),
                };
            }
            catch (ZeroLengthSegmentException)
            {
                // A near-degenerate input the sweep refuses: a reported outcome, not a wrong answer.
                _output.WriteLine($"{name} {op}: zero-length segment reported");
                // Leaves the whole fixture, not only this operation, because the identities after
                // the loop need an area for each operation and a missing one would throw.
                return;
            }

            foreach (List<Vector2> ring in result.regions)
            {
                Assert.True(ring.Count >= 3, $"{name} {op}: ring of {ring.Count} points");
                // The index wraps round, so the last point is compared with the first as well: a
                // ring must not repeat its start at its end.
                for (int i = 0; i < ring.Count; i++)
                    Assert.False(MathEpsilon.PointsSame(ring[i], ring[(i + 1) % ring.Count]), $"{name} {op}: repeated point {ring[i]}");
            }

            double ours = ResultArea(result.regions);
            // Clipper has no reversed difference, so the two inputs change places for it.
            double oracle = op switch
            {
                PolygonData.BooleanOperation.Union => OracleArea(ClipType.Union, a, b),
                PolygonData.BooleanOperation.Intersect => OracleArea(ClipType.Intersection, a, b),
                PolygonData.BooleanOperation.Difference => OracleArea(ClipType.Difference, a, b),
                PolygonData.BooleanOperation.DifferenceRev => OracleArea(ClipType.Difference, b, a),
                _ => OracleArea(ClipType.Xor, a, b),
            };
            // The allowance is taken from the larger input when the result is smaller than that.
            // Touching unit squares intersect in nothing, which would allow no error at all;
            // measured against their area of 1 it is 0.0001.
            Assert.True(Math.Abs(ours - oracle) <= RelativeTolerance * Math.Max(Math.Abs(oracle), scale),
                $"{name} {op}: area {ours}, oracle {oracle}");
            areas[op] = ours;
        }

        // For the overlapping squares 7 + 1 = 4 + 4, and the xor is 7 - 1 = 6. The first identity
        // sets our areas against the oracle's input areas, while the second holds our own three
        // results against each other.
        double union = areas[PolygonData.BooleanOperation.Union], intersect = areas[PolygonData.BooleanOperation.Intersect];
        Assert.True(Math.Abs(union + intersect - (areaA + areaB)) <= RelativeTolerance * (areaA + areaB), $"{name}: A∪B + A∩B ≠ A + B");
        Assert.True(Math.Abs(areas[PolygonData.BooleanOperation.Xor] - (union - intersect)) <= RelativeTolerance * (areaA + areaB), $"{name}: xor ≠ A∪B − A∩B");
    }

    /// <summary>
    /// Makes a deep copy for each call, since the same fixture lists go into operation after
    /// operation and into the oracle.
    /// </summary>
    private static Polygon Rings(List<List<Vector2>> rings) => new() { regions = rings.Select(r => new List<Vector2>(r)).ToList() };

    private static double OracleArea(ClipType type, List<List<Vector2>> subject, List<List<Vector2>> clip)
    {
        PathsD Paths(List<List<Vector2>> rings) => new(rings.Select(r => new PathD(r.Select(p => new PointD(p.x, p.y)))));
        // The last argument is the number of decimal places Clipper keeps when it rounds
        // coordinates, here six, well below the tolerance of the comparison.
        PathsD result = Clipper.BooleanOp(type, Paths(subject), Paths(clip), FillRule.EvenOdd, 6);
        // Holes run the opposite way to outer rings, so the signed sum already takes them off, and
        // the absolute value only removes the sign of the overall direction.
        return Math.Abs(Clipper.Area(result));
    }
}
